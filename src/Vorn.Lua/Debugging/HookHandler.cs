namespace Vorn.Lua.Debugging;

/// <summary>Runs inside Lua's debug hook, on the thread running the script; it must not keep <paramref name="context"/>.</summary>
public delegate void HookHandler(in HookContext context);
