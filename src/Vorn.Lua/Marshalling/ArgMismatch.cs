namespace Vorn.Lua.Marshalling;

/// <summary>
/// Raised by a reader when a Lua value does not fit the parameter; the bound call turns it into
/// "invalid arguments to Class.Member!".
/// </summary>
internal sealed class ArgMismatch() : Exception("invalid arguments");
