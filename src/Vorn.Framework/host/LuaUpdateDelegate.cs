namespace Game;

/// <summary>A script frame function: called with the elapsed seconds.</summary>
public delegate void LuaUpdateDelegate(double dt);
