namespace Vorn.Engine.UI;

/// <summary>A widget's event with a value (text, number, flag); see <see cref="UiEvent"/>.</summary>
public class UiEvent<T>
{
    private Action<T>[] _listeners = [];

    /// <summary>The number of listeners.</summary>
    public int ListenerCount => _listeners.Length;
    /// <summary>Adds a function called with the value when the event fires.</summary>
    public void AddListener(Action<T> a) { if (a is not null) _listeners = [.. _listeners, a]; }
    /// <summary>Removes a listener.</summary>
    public void RemoveListener(Action<T> a) { int i = Array.IndexOf(_listeners, a); if (i >= 0) _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]]; }
    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Fires the event: calls every listener with the value.</summary>
    public void Invoke(T value)
    {
        var l = _listeners;
        for (int i = 0; i < l.Length; i++)
        {
            try { l[i](value); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
