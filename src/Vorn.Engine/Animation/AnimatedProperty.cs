namespace Vorn.Engine;

/// <summary>
/// What an animation track moves: the local position, rotation (Euler degrees) or scale of a transform,
/// the sprite shown by a sprite renderer or UI image, or the local rotation as a quaternion (turned
/// along the shortest way between keys: the tracks a model file's animations are made into).
/// </summary>
public enum AnimatedProperty { Position = 0, Rotation = 1, Scale = 2, Sprite = 3, Orientation = 4 }
