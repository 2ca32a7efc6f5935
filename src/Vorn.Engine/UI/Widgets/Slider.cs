using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider (left to right,
/// or bottom to top). The fill rectangle grows to the value and the handle sits at it.
/// </summary>
public class Slider : InteractiveWidget, IDragMoveHandler, IDragPrepareHandler
{
    public enum Direction { LeftToRight = 0, RightToLeft = 1, BottomToTop = 2, TopToBottom = 3 }
    public sealed class SliderEvent : UiEvent<float> { }

    private float _min, _max = 1, _value;
    private bool _wholeNumbers;

    /// <summary>The rectangle that fills up to the value.</summary>
    public RectTransform FillRect;
    /// <summary>The handle's rectangle.</summary>
    public RectTransform HandleRect;
    /// <summary>Which way the value grows: left to right, right to left, bottom to top or top to bottom.</summary>
    public Direction FillDirection = Direction.LeftToRight;
    /// <summary>Called with the value when it changes.</summary>
    public SliderEvent OnValueChanged { get; set; } = new();

    /// <summary>The smallest value.</summary>
    public float MinValue { get => _min; set { _min = value; Set(_value, true); UpdateVisuals(); } }
    /// <summary>The largest value.</summary>
    public float MaxValue { get => _max; set { _max = value; Set(_value, true); UpdateVisuals(); } }
    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers { get => _wholeNumbers; set { _wholeNumbers = value; Set(_value, true); UpdateVisuals(); } }
    /// <summary>The slider's value; setting it calls onValueChanged.</summary>
    public float Value { get => Clamp(_value); set => Set(value, true); }

    /// <summary>The value as a fraction from minValue (0) to maxValue (1).</summary>
    public float NormalizedValue
    {
        // An empty range gives 0 instead of dividing by zero. Swapped bounds work too: from 10 to
        // 0, a value of 2.5 gives 0.75.
        get => MathF.Abs(_max - _min) < 1e-9f ? 0 : (Value - _min) / (_max - _min);
        set => this.Value = _min + (_max - _min) * Math.Clamp(value, 0, 1);
    }

    /// <summary>Sets the value without calling onValueChanged.</summary>
    public void SetValueWithoutNotify(float v) => Set(v, false);

    private float Clamp(float v)
    {
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        return _wholeNumbers ? MathF.Round(v) : v;
    }

    private void Set(float v, bool notify)
    {
        v = Clamp(v);
        if (v == _value) return;
        _value = v;
        UpdateVisuals();
        if (notify) OnValueChanged?.Invoke(v);
    }

    /// <summary>
    /// Direction and the two rectangles are plain fields that redraw nothing when set, so enabling
    /// brings the visuals in line with them.
    /// </summary>
    protected internal override void OnEnabled() { base.OnEnabled(); UpdateVisuals(); }

    private bool Vertical => FillDirection is Direction.BottomToTop or Direction.TopToBottom;
    private bool Reversed => FillDirection is Direction.RightToLeft or Direction.TopToBottom;

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        if (Reversed) n = 1 - n;
        int axis = Vertical ? 1 : 0;
        if (IsAlive(FillRect))
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (Reversed) { if (axis == 0) min.X = n; else min.Y = n; }
            else { if (axis == 0) max.X = n; else max.Y = n; }
            FillRect.AnchorMin = min; FillRect.AnchorMax = max;
        }
        if (IsAlive(HandleRect))
        {
            var min = Vector2.Zero; var max = Vector2.One;
            if (axis == 0) { min.X = max.X = n; } else { min.Y = max.Y = n; }
            HandleRect.AnchorMin = min; HandleRect.AnchorMax = max;
        }
    }

    /// <summary>Sets the value from where the pointer is along the slider's area.</summary>
    private void UpdateDrag(PointerEvent e)
    {
        var area = (HandleRect?.Parent ?? FillRect?.Parent ?? Transform) as RectTransform ?? Transform as RectTransform;
        if (area is null) return;
        if (!ScreenPoints.ScreenToLocalPoint(area, e.Position, e.PressCamera, out var local)) return;
        var r = area.Rect;
        float n = Vertical ? (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0) : (r.Width > 0 ? (local.X - r.X) / r.Width : 0);
        n = Math.Clamp(n, 0, 1);
        NormalizedValue = Reversed ? 1 - n : n;
    }

    /// <summary>Sets the value at the pointer.</summary>
    public override void OnPointerDown(PointerEvent eventData)
    {
        base.OnPointerDown(eventData);
        if (!IsActive() || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    /// <summary>Moves the value with the pointer.</summary>
    public virtual void OnDrag(PointerEvent eventData)
    {
        if (!IsActive() || !IsInteractable()) return;
        UpdateDrag(eventData);
    }

    /// <summary>Lets a drag start without the drag threshold.</summary>
    public virtual void OnInitializePotentialDrag(PointerEvent eventData) => eventData.ApplyDragThreshold = false;
}
