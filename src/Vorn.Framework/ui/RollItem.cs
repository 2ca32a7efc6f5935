using Vorn.Engine;

namespace GameNoLua;

/// <summary>One object that <see cref="Game.CycleRoll"/> scrolls: its transform, its own speed factor, and its x when scrolling began.</summary>
public struct RollItem
{
    public Transform obj;
    public float speed;
    public float originalX;
}
