namespace Vorn.Lua.Runtime;

/// <summary>A failure whose message the bridge wrote for the script ("X does not have a constructor!").</summary>
internal sealed class ScriptError(string message) : Exception(message);
