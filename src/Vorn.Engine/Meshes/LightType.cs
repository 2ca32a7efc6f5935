namespace Vorn.Engine;

/// <summary>What kind of light a <see cref="Light"/> is (directional lights are drawn).</summary>
public enum LightType { Spot = 0, Directional = 1, Point = 2 }
