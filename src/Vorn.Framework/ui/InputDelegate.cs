using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>
/// Hands a text field's value changes and end of editing to scripts. The first time a callback is set,
/// this component's handler joins the field's event. While a callback runs, changes it causes itself
/// (the script rewriting the text) are not reported again; one guard covers both events.
/// </summary>
public sealed class InputDelegate : Component
{
    public delegate void ValueChangedDelegate(string text);
    public delegate void EndEditDelegate(string text);

    private readonly ValueRelay<ValueChangedDelegate, string> _valueChanged;
    private readonly ValueRelay<EndEditDelegate, string> _endEdit;

    public InputDelegate()
    {
        var guard = new RelayGuard();
        _valueChanged = new(static (del, text) => del(text), guard);
        _endEdit = new(static (del, text) => del(text), guard);
    }

    /// <summary>Callback slot: called with the text whenever it changes (not again for changes the callback makes).</summary>
    public ValueChangedDelegate ValueChangedDel
    {
        get => _valueChanged.Callback;
        set => _valueChanged.Set(value, GetComponent<InputField>()?.OnValueChanged);
    }

    /// <summary>Callback slot: called with the text when editing ends.</summary>
    public EndEditDelegate EndEditDel
    {
        get => _endEdit.Callback;
        set => _endEdit.Set(value, GetComponent<InputField>()?.OnEndEdit);
    }

    protected override void OnDestroyed() { _valueChanged.Clear(); _endEdit.Clear(); }
}
