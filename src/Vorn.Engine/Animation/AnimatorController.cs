namespace Vorn.Engine;

/// <summary>
/// The states an <see cref="Animator"/> can play, each a clip at a speed, by name, and the state it plays
/// first. Read from ".controller" files (<see cref="AnimationFiles"/>) or built by a script.
/// </summary>
public sealed class AnimatorController : EngineObject
{
    /// <summary>One named state: its clip and how fast it plays (1 = as made).</summary>
    internal sealed record State(string Name, AnimationClip Clip, float Speed);

    private readonly Dictionary<string, State> _states = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private string _defaultState;

    public AnimatorController() { }

    /// <summary>The state an animator plays when it starts or is given this controller: the first added unless set.</summary>
    public string DefaultState
    {
        get => _defaultState ?? (_order.Count > 0 ? _order[0] : "");
        set => _defaultState = value;
    }

    /// <summary>The names of the states, in the order they were added.</summary>
    public string[] StateNames => _order.ToArray();

    /// <summary>Adds (or replaces) the state <paramref name="name"/> playing <paramref name="clip"/> at normal speed.</summary>
    public void AddState(string name, AnimationClip clip) => AddState(name, clip, 1f);

    /// <summary>Adds (or replaces) the state <paramref name="name"/> playing <paramref name="clip"/> at <paramref name="speed"/>.</summary>
    public void AddState(string name, AnimationClip clip, float speed)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (!_states.ContainsKey(name)) _order.Add(name);
        _states[name] = new State(name, clip, speed);
    }

    /// <summary>Whether there is a state of that name.</summary>
    public bool HasState(string name) => name is not null && _states.ContainsKey(name);

    /// <summary>The state of that name, or null.</summary>
    internal State FindState(string name) => name is not null && _states.TryGetValue(name, out var s) ? s : null;
}
