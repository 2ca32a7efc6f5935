namespace Vorn.Lua.Binding;

/// <summary>Writes a field or property from the Lua value at <paramref name="valueIndex"/>.</summary>
internal delegate void Setter(LuaEnv env, IntPtr L, object target, int valueIndex);
