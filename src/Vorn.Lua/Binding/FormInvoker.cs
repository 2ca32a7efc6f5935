namespace Vorn.Lua.Binding;

/// <summary>Runs one compiled form with the Lua arguments on the stack; returns the number of results pushed.</summary>
internal delegate int FormInvoker(LuaEnv env, IntPtr L, int argc);
