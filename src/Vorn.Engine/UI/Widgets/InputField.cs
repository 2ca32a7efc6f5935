using System.Numerics;
using System.Text;

namespace Vorn.Engine.UI;

/// <summary>
/// A one-line text field. Pressing it gives it the focus; typed characters go in at the caret, Backspace
/// and Delete remove, Left, Right, Home and End move the caret, Ctrl+V pastes, Enter (or pressing
/// elsewhere) ends the editing. The text never grows past <see cref="CharacterLimit"/> UTF-16 units
/// (0: no limit). Every change raises value-changed; the end of editing raises end-edit.
/// </summary>
public class InputField : InteractiveWidget, IClickHandler, IFocusUpdateHandler
{
    public sealed class OnChangeEvent : UiEvent<string> { }
    public sealed class SubmitEvent : UiEvent<string> { }

    private string _text = "";
    private int _characterLimit;
    private bool _focused;
    private int _caret;
    private Image _caretImage;
    private float _blinkStart;

    /// <summary>The text component that shows the text.</summary>
    public Text TextComponent;
    /// <summary>The graphic shown while the text is empty.</summary>
    public Graphic Placeholder;
    /// <summary>The caret's colour.</summary>
    public Color CaretColor = new(0.2f, 0.2f, 0.2f, 1f);
    /// <summary>The caret's width in pixels.</summary>
    public float CaretWidth = 3f;
    /// <summary>Caret blinks per second.</summary>
    public float CaretBlinkRate = 0.85f;
    /// <summary>Called with the text whenever it changes.</summary>
    public OnChangeEvent OnValueChanged { get; set; } = new();
    /// <summary>Called with the text when editing ends.</summary>
    public SubmitEvent OnEndEdit { get; set; } = new();

    /// <summary>Whether the field is being edited.</summary>
    public bool IsFocused => _focused;
    /// <summary>The caret's place in the text (from 0).</summary>
    public int CaretPosition { get => _caret; set { _caret = Math.Clamp(value, 0, _text.Length); ShowCaret(); } }

    /// <summary>Limit in UTF-16 code units; 0 or less means none. Setting it cuts a longer text.</summary>
    public int CharacterLimit
    {
        get => _characterLimit;
        // The cut goes through Text, so it raises OnValueChanged: with a limit of 3, "abcde"
        // becomes "abc".
        set { _characterLimit = Math.Max(0, value); if (_characterLimit > 0 && _text.Length > _characterLimit) Text = _text[.._characterLimit]; }
    }

    /// <summary>The field's text; setting it calls onValueChanged.</summary>
    public string Text { get => _text; set => SetText(value, true); }

    /// <summary>Sets the text without calling onValueChanged.</summary>
    public void SetTextWithoutNotify(string value) => SetText(value, false);

    private void SetText(string value, bool notify)
    {
        value ??= "";
        if (_characterLimit > 0 && value.Length > _characterLimit) value = value[.._characterLimit];
        // An equal text stops here, with no redraw and no event.
        if (value == _text) return;
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        if (_focused) _caret = Math.Clamp(_caret, 0, _text.Length);
        UpdateLabel();
        if (notify) OnValueChanged?.Invoke(_text);
    }

    protected internal override void OnEnabled() { base.OnEnabled(); UpdateLabel(); }
    protected internal override void OnDisabled() { if (_focused) Deactivate(); base.OnDisabled(); }

    /// <summary>Starts editing and places the caret.</summary>
    public override void OnPointerDown(PointerEvent eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActive() || !IsInteractable()) return;
        if (!_focused) Focus();
        if (IsAlive(TextComponent) && TextComponent.RectTransform is { } rt
            && ScreenPoints.ScreenToLocalPoint(rt, eventData.Position, eventData.PressCamera, out var local))
            CaretPosition = TextComponent.GetIndexAt(local);
    }

    /// <summary>Handles a click on the field (editing starts on press).</summary>
    public virtual void OnPointerClick(PointerEvent eventData) { }

    /// <summary>Takes the focus: the caret shows at the end of the text.</summary>
    public void Focus()
    {
        if (!IsActive() || !IsInteractable()) return;
        _focused = true;
        _caret = _text.Length;
        if (!ReferenceEquals(EventSystem.SelectedObject, SceneObject)) EventSystem.SetSelected(SceneObject);
        UpdateLabel();
    }

    /// <summary>Ends editing.</summary>
    public void Unfocus() { if (_focused) Deactivate(); }

    private void Deactivate()
    {
        // Cleared before the redraw and the event, so the caret hides, an empty field shows its
        // placeholder and listeners see IsFocused as false.
        _focused = false;
        UpdateLabel();
        OnEndEdit?.Invoke(_text);
    }

    /// <summary>Ends editing when the field loses the selection.</summary>
    public override void OnDeselect(EventInfo eventData) { if (_focused) Deactivate(); }

    /// <summary>Takes the frame's typed text and keys while the field is focused.</summary>
    public virtual void OnUpdateSelected(EventInfo eventData)
    {
        if (!_focused) return;
        var chars = Input.TypedCharacters;
        if (chars.Count > 0)
        {
            var sb = new StringBuilder();
            // Control codes are dropped, since Backspace, Delete and Enter are handled as keys
            // below; a code point above 0xFFFF becomes two UTF-16 units.
            for (int i = 0; i < chars.Count; i++)
                if (chars[i] >= 32 && chars[i] != 127) sb.Append(char.ConvertFromUtf32(chars[i]));
            if (sb.Length > 0) Insert(sb.ToString());
        }
        if (Input.IsKeyPressed(Key.V) && Input.ControlHeld) Insert(Input.Clipboard.Replace("\r", "").Replace("\n", ""));
        if (Input.IsKeyPressed(Key.C) && Input.ControlHeld) Input.Clipboard = _text;
        if (Input.IsKeyPressed(Key.Backspace) && _caret > 0)
        {
            // A surrogate pair goes as a whole: one letter and one emoji have length 3, so at
            // caret 3 n is 2, the caret goes to 1 and the letter stays.
            int n = _caret >= 2 && char.IsLowSurrogate(_text[_caret - 1]) && char.IsHighSurrogate(_text[_caret - 2]) ? 2 : 1;
            // Moved before SetText, which redraws at _caret and only lowers a caret that lies
            // beyond the end.
            _caret -= n;
            SetText(_text.Remove(_caret, n), true);
        }
        if (Input.IsKeyPressed(Key.Delete) && _caret < _text.Length)
        {
            int n = _caret + 1 < _text.Length && char.IsHighSurrogate(_text[_caret]) ? 2 : 1;
            SetText(_text.Remove(_caret, n), true);
        }
        if (Input.IsKeyPressed(Key.Left)) CaretPosition = _caret - 1;
        if (Input.IsKeyPressed(Key.Right)) CaretPosition = _caret + 1;
        if (Input.IsKeyPressed(Key.Home)) CaretPosition = 0;
        if (Input.IsKeyPressed(Key.End)) CaretPosition = _text.Length;
        // Both keys keep the text as typed, and come last so that characters of the same update
        // are in before OnEndEdit. Deactivate runs before the selection is cleared, so an
        // OnDeselect that follows finds _focused false and raises nothing.
        if (Input.IsKeyPressed(Key.Enter) || Input.IsKeyPressed(Key.Escape))
        {
            Deactivate();
            EventSystem.SetSelected(null);
            return;
        }
        ShowCaret();
    }

    /// <summary>Inserts at the caret as much of <paramref name="s"/> as the limit allows.</summary>
    private void Insert(string s)
    {
        if (string.IsNullOrEmpty(s)) return;
        if (_characterLimit > 0)
        {
            int room = _characterLimit - _text.Length;
            if (room <= 0) return;
            // Cuts to the room left: a limit of 5 with "abc" leaves 2, so "xyz" goes in as "xy". A
            // cut that would keep only the first half of a surrogate pair drops that half too,
            // which can leave nothing to insert.
            if (s.Length > room) s = s[..(char.IsHighSurrogate(s[room - 1]) ? room - 1 : room)];
            if (s.Length == 0) return;
        }
        int at = Math.Clamp(_caret, 0, _text.Length);
        _caret = at + s.Length;
        SetText(_text.Insert(at, s), true);
        _caret = Math.Min(_caret, _text.Length);
    }

    private void UpdateLabel()
    {
        if (IsAlive(TextComponent)) TextComponent.Content = _text;
        if (IsAlive(Placeholder)) Placeholder.SetTint(_text.Length == 0 && !_focused ? Color.White : Color.Clear);
        _blinkStart = (float)Time.UnscaledTime;
        ShowCaret();
    }

    /// <summary>The caret: a thin image beside the text, shown while focused, blinking.</summary>
    private void ShowCaret()
    {
        if (!IsAlive(TextComponent) || TextComponent.RectTransform is null) return;
        if (_caretImage is null || !IsAlive(_caretImage))
        {
            if (!_focused) return;
            var o = new SceneObject("Caret", typeof(RectTransform));
            o.Transform.SetParent(TextComponent.Transform, false);
            _caretImage = o.AddComponent<Image>();
            _caretImage.RaycastTarget = false;
        }
        bool on = _focused && (CaretBlinkRate <= 0 || ((float)Time.UnscaledTime - _blinkStart) * CaretBlinkRate % 1f < 0.5f);
        _caretImage.Color = CaretColor;
        _caretImage.SetTint(on ? Color.White : Color.Clear);
        if (!_focused) return;
        TextComponent.RebuildIfNeeded();
        var p = TextComponent.GetCaretPosition(_caret);
        var rt = _caretImage.RectTransform;
        float h = TextComponent.FontSize * TextLayout.LineHeightFactor;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(CaretWidth, h);
        rt.LocalPosition = new Vector3(p.X, p.Y, 0);
    }
}
