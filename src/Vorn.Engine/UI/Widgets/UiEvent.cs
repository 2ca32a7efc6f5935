namespace Vorn.Engine.UI;

/// <summary>
/// A widget's event: listeners added and removed, then called in order on <see cref="Invoke"/>. A listener
/// that fails is logged and the others still run. Listeners may change the list while it runs: the change
/// applies from the next call.
/// </summary>
public class UiEvent
{
    private Action[] _listeners = [];

    /// <summary>The number of listeners.</summary>
    public int ListenerCount => _listeners.Length;
    /// <summary>Adds a function called when the event fires.</summary>
    public void AddListener(Action a) { if (a is not null) _listeners = [.. _listeners, a]; }
    /// <summary>Removes a listener.</summary>
    public void RemoveListener(Action a) { int i = Array.IndexOf(_listeners, a); if (i >= 0) _listeners = [.. _listeners[..i], .. _listeners[(i + 1)..]]; }
    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners() => _listeners = [];

    /// <summary>Fires the event: calls every listener.</summary>
    public void Invoke()
    {
        var l = _listeners;
        for (int i = 0; i < l.Length; i++)
        {
            try { l[i](); }
            catch (Exception e) { Log.Exception(e); }
        }
    }
}
