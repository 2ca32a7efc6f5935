namespace Vorn.Engine;

/// <summary>An 8-bit RGBA colour for the overlay, free of any drawing library's types.</summary>
public readonly record struct OverlayColor(byte R, byte G, byte B, byte A = 255);
