namespace Vorn.Lua.Marshalling;

/// <summary>
/// Raised by a reader when a Lua value does not fit the parameter; the bound call turns it into
/// "invalid arguments to Class.Member!". One instance is reused: it carries nothing but its kind.
/// </summary>
internal sealed class ArgMismatch : Exception
{
    public static readonly ArgMismatch Instance = new();
    private ArgMismatch() : base("invalid arguments") { }
}
