using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>Hands a toggle's changes to a script, with the same guard as <see cref="InputDelegate"/>.</summary>
public sealed class ToggleDelegate : Component
{
    public delegate void ValueChangedDelegate(bool isOn);

    private readonly ValueRelay<ValueChangedDelegate, bool> _valueChanged = new(static (del, isOn) => del(isOn));

    /// <summary>Callback slot: called with the toggle's state whenever it changes.</summary>
    public ValueChangedDelegate ValueChangedDel
    {
        get => _valueChanged.Callback;
        set => _valueChanged.Set(value, GetComponent<Toggle>()?.OnValueChanged);
    }

    protected override void OnDestroyed() => _valueChanged.Clear();
}
