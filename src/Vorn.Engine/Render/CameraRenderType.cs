namespace Vorn.Engine;

/// <summary>A base camera draws into its own target; an overlay camera only in a base camera's stack, over it.</summary>
public enum CameraRenderType { Base = 0, Overlay = 1 }
