namespace Vorn.Lua;

/// <summary>
/// What the host decides for the script states of a <see cref="BindingTable"/>: where print and the bridge's
/// own lines go, which bound classes scripts may not construct, and what a number yielded by a coroutine run
/// as a routine becomes. The bridge knows no host; without options print writes to standard output, the
/// bridge's lines to standard error, every class with a public constructor is constructible and a yielded
/// number is handed on as it is (a double).
/// </summary>
public sealed class BindingOptions
{
    /// <summary>Receives the line of each <c>print</c> (its arguments joined by tabs). Never fails a script.</summary>
    public Action<string> Print { get; init; } = Console.WriteLine;

    /// <summary>Receives the bridge's warning lines ("LUA: warning: …", from Lua's warn once switched on with "@on").</summary>
    public Action<string> Warning { get; init; } = Console.Error.WriteLine;

    /// <summary>Receives the bridge's error lines ("LUA: unprotected error: …", the last word before Lua ends the process).</summary>
    public Action<string> Error { get; init; } = Console.Error.WriteLine;

    /// <summary>
    /// Receives a line when a script reads a name that nothing is bound under (a misspelt class under a bound
    /// namespace, a member a bound class or object does not have), once per class and name in a state, with
    /// the nearest names ("Vorn.SpriteRender is not a class; did you mean Vorn.SpriteRenderer?"). The read
    /// still gives nil. Null (the default): such reads are silent, as Lua has it.
    /// </summary>
    public Action<string> UnknownName { get; init; }

    /// <summary>True for a bound class that scripts get from the host and never construct (its constructors are hidden).</summary>
    public Func<Type, bool> NeverConstructed { get; init; } = static _ => false;

    /// <summary>What a routine's step yields for a number yielded by its coroutine (a wait, for the host's routine runner).</summary>
    public Func<double, object> YieldedNumber { get; init; } = static seconds => seconds;
}
