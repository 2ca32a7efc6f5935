namespace Vorn.Engine;

/// <summary>How a world quad is blended over what is there.</summary>
public enum WorldBlend { Alpha = 0, Additive = 1 }
