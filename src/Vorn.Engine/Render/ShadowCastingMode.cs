namespace Vorn.Engine;

/// <summary>How a renderer takes part in shadows: not at all, casting (front faces), casting with both faces, or only as a shadow.</summary>
public enum ShadowCastingMode { Off = 0, On = 1, TwoSided = 2, ShadowsOnly = 3 }
