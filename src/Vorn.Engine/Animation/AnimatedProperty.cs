namespace Vorn.Engine;

/// <summary>
/// What an animation track moves: the local position, rotation (Euler degrees) or scale of a transform,
/// or the sprite shown by a sprite renderer or UI image.
/// </summary>
public enum AnimatedProperty { Position = 0, Rotation = 1, Scale = 2, Sprite = 3 }
