namespace Vorn.Engine;

/// <summary>How a renderer is shown against sprite masks.</summary>
public enum SpriteMaskInteraction { None = 0, VisibleInsideMask = 1, VisibleOutsideMask = 2 }
