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

    private bool _isDelegate;
    private bool _isAddValueChangeEvent;
    private bool _isAddEndEditEvent;
    private ValueChangedDelegate _valueChangedDel;
    private EndEditDelegate _endEditDel;

    /// <summary>Callback slot: called with the text whenever it changes (not again for changes the callback makes).</summary>
    public ValueChangedDelegate ValueChangedDel
    {
        get => _valueChangedDel;
        set
        {
            _valueChangedDel = value;
            if (_isAddValueChangeEvent) return;
            var input = GetComponent<InputField>();
            if (input is null) return;
            input.OnValueChanged.AddListener(OnValueChanged);
            _isAddValueChangeEvent = true;
        }
    }

    /// <summary>Callback slot: called with the text when editing ends.</summary>
    public EndEditDelegate EndEditDel
    {
        get => _endEditDel;
        set
        {
            _endEditDel = value;
            if (_isAddEndEditEvent) return;
            var input = GetComponent<InputField>();
            if (input is null) return;
            input.OnEndEdit.AddListener(OnEndEdit);
            _isAddEndEditEvent = true;
        }
    }

    private void OnValueChanged(string text)
    {
        var del = _valueChangedDel;
        if (del is null || _isDelegate) return;
        _isDelegate = true;
        try { del(text); }
        finally { _isDelegate = false; } // a failure goes on to the field's event, which logs it
    }

    private void OnEndEdit(string text)
    {
        var del = _endEditDel;
        if (del is null || _isDelegate) return;
        _isDelegate = true;
        try { del(text); }
        finally { _isDelegate = false; }
    }

    protected override void OnDestroyed() { _valueChangedDel = null; _endEditDel = null; }
}

/// <summary>Hands a slider's value changes to a script, with the same guard as <see cref="InputDelegate"/>.</summary>
public sealed class SliderDelegate : Component
{
    public delegate void ValueChangedDelegate(float value);

    private bool _isDelegate;
    private bool _isAdd;
    private ValueChangedDelegate _valueChangedDel;

    /// <summary>Callback slot: called with the slider's value whenever it changes.</summary>
    public ValueChangedDelegate ValueChangedDel
    {
        get => _valueChangedDel;
        set
        {
            _valueChangedDel = value;
            if (_isAdd) return;
            var slider = GetComponent<Slider>();
            if (slider is null) return;
            slider.OnValueChanged.AddListener(OnValueChanged);
            _isAdd = true;
        }
    }

    private void OnValueChanged(float value)
    {
        var del = _valueChangedDel;
        if (del is null || _isDelegate) return;
        _isDelegate = true;
        try { del(value); }
        finally { _isDelegate = false; }
    }

    protected override void OnDestroyed() => _valueChangedDel = null;
}

/// <summary>Hands a toggle's changes to a script, with the same guard as <see cref="InputDelegate"/>.</summary>
public sealed class ToggleDelegate : Component
{
    public delegate void ValueChangedDelegate(bool isOn);

    private bool _isDelegate;
    private bool _isAdd;
    private ValueChangedDelegate _valueChangedDel;

    /// <summary>Callback slot: called with the toggle's state whenever it changes.</summary>
    public ValueChangedDelegate ValueChangedDel
    {
        get => _valueChangedDel;
        set
        {
            _valueChangedDel = value;
            if (_isAdd) return;
            var toggle = GetComponent<Toggle>();
            if (toggle is null) return;
            toggle.OnValueChanged.AddListener(OnValueChanged);
            _isAdd = true;
        }
    }

    private void OnValueChanged(bool isOn)
    {
        var del = _valueChangedDel;
        if (del is null || _isDelegate) return;
        _isDelegate = true;
        try { del(isOn); }
        finally { _isDelegate = false; }
    }

    protected override void OnDestroyed() => _valueChangedDel = null;
}
