using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>
/// Relays a widget's value event to one script callback. The relay joins the event the first time a
/// callback is set (and stays joined; a nil callback makes it do nothing). While a callback runs, the
/// changes it causes itself are not relayed again; relays that share a <see cref="RelayGuard"/> share
/// that silence. A failing callback goes on to the widget's event, which logs it.
/// </summary>
internal sealed class ValueRelay<TDelegate, T> where TDelegate : Delegate
{
    private readonly Action<TDelegate, T> _call;
    private readonly RelayGuard _guard;
    private bool _joined;

    /// <param name="call">Calls the callback with a value (a static lambda, so that relaying allocates nothing).</param>
    /// <param name="guard">Shared with the relays whose changes this one must not report; none gives a guard of its own.</param>
    public ValueRelay(Action<TDelegate, T> call, RelayGuard guard = null)
    {
        _call = call;
        _guard = guard ?? new RelayGuard();
    }

    public TDelegate Callback { get; private set; }

    /// <summary>Sets the callback and joins <paramref name="widgetEvent"/> if not joined yet (no widget: joins at a later set).</summary>
    public void Set(TDelegate callback, UiEvent<T> widgetEvent)
    {
        Callback = callback;
        if (_joined || widgetEvent is null) return;
        widgetEvent.AddListener(Relay);
        _joined = true;
    }

    /// <summary>Drops the callback; the relay stays joined and does nothing.</summary>
    public void Clear() => Callback = null;

    private void Relay(T value)
    {
        var callback = Callback;
        if (callback is null || _guard.isRunning) return;
        _guard.isRunning = true;
        try { _call(callback, value); }
        finally { _guard.isRunning = false; }
    }
}
