using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>Hands a slider's value changes to a script, with the same guard as <see cref="InputDelegate"/>.</summary>
public sealed class SliderDelegate : Component
{
    public delegate void ValueChangedDelegate(float value);

    private readonly ValueRelay<ValueChangedDelegate, float> _valueChanged = new(static (del, value) => del(value));

    /// <summary>Callback slot: called with the slider's value whenever it changes.</summary>
    public ValueChangedDelegate ValueChangedDel
    {
        get => _valueChanged.Callback;
        set => _valueChanged.Set(value, GetComponent<Slider>()?.OnValueChanged);
    }

    protected override void OnDestroyed() => _valueChanged.Clear();
}
