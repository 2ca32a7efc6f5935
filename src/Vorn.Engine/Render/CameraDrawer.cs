using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// One kind of thing a camera draws, as <see cref="Rendering"/> keeps it in its ordered list: a name
/// for the log, its place (<see cref="Order"/>), what it draws inside the camera, and what it draws into
/// targets of its own before the camera begins (the shadow map), if anything.
/// </summary>
public sealed class CameraDrawer
{
    /// <summary>A drawer; <paramref name="beforeCamera"/> (may be null) gets the camera and the pixel size of its view, <paramref name="draw"/> the camera and its view-projection.</summary>
    public CameraDrawer(string name, DrawOrder order, Action<Camera, Matrix4x4> draw, Action<Camera, RectInt> beforeCamera = null)
    {
        Name = name;
        Order = order;
        Draw = draw ?? throw new ArgumentNullException(nameof(draw));
        BeforeCamera = beforeCamera;
    }

    /// <summary>What it draws, as the log names it.</summary>
    public string Name { get; }

    /// <summary>Its place among the camera's drawers.</summary>
    public DrawOrder Order { get; }

    /// <summary>Draws into the camera, after its clear.</summary>
    public Action<Camera, Matrix4x4> Draw { get; }

    /// <summary>Draws into targets of its own before the camera begins (null: nothing).</summary>
    public Action<Camera, RectInt> BeforeCamera { get; }
}
