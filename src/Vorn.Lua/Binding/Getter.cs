namespace Vorn.Lua.Binding;

/// <summary>Pushes a field or property value; returns the number of values pushed.</summary>
internal delegate int Getter(LuaEnv env, IntPtr L, object target);
