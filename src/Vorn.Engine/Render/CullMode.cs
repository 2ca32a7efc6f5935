namespace Vorn.Engine;

/// <summary>Which faces of a mesh are left out when it is drawn.</summary>
public enum CullMode { Back = 0, None = 1 }
