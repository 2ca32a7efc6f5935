using Vorn.Engine.UI;
using System.Numerics;

namespace Vorn.Engine;

/// <summary>A ray: an origin and a unit direction.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
}

public enum CameraClearFlags { Skybox = 1, SolidColor = 2, Depth = 3, Nothing = 4 }

/// <summary>
/// A camera: it looks along its transform's forward axis (+z), with y up. Screen points are in pixels
/// from the lower-left corner of the screen; z of a screen point is the distance in front of the camera.
/// The main camera is the first enabled camera tagged "MainCamera", else the first enabled one.
/// </summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> All = new(4);

    public bool orthographic;
    public float orthographicSize = 5f;
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public float depth;
    public int cullingMask = -1;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0);
    /// <summary>Cameras drawn over this one (overlay cameras of a stack).</summary>
    public readonly List<Camera> cameraStack = new();

    public static Camera Main
    {
        get
        {
            Camera first = null;
            foreach (var c in All)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.SceneObject.Tag == "MainCamera") return c;
                first ??= c;
            }
            return first;
        }
    }

    public static IReadOnlyList<Camera> AllCameras => All;

    public int PixelWidth => Screen.Width;
    public int PixelHeight => Screen.Height;
    public float Aspect => (float)Screen.Width / Math.Max(1, Screen.Height);

    protected internal override void OnEnabled() { if (!All.Contains(this)) All.Add(this); }
    protected internal override void OnDisabled() => All.Remove(this);

    /// <summary>World units per pixel at distance <paramref name="z"/> in front of the camera.</summary>
    private float UnitsPerPixel(float z)
        => orthographic ? 2f * orthographicSize / PixelHeight : 2f * z * MathF.Tan(fieldOfView * MathF.PI / 360f) / PixelHeight;

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        float z = local.Z;
        float upp = orthographic ? UnitsPerPixel(1) : (z > 1e-6f ? UnitsPerPixel(z) : UnitsPerPixel(1e-6f));
        return new Vector3(PixelWidth / 2f + local.X / upp, PixelHeight / 2f + local.Y / upp, z);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float upp = UnitsPerPixel(screen.Z);
        var local = new Vector3((screen.X - PixelWidth / 2f) * upp, (screen.Y - PixelHeight / 2f) * upp, screen.Z);
        return Transform.TransformPoint(local);
    }

    public Ray ScreenPointToRay(Vector3 screen)
    {
        var rot = Transform.Rotation;
        if (orthographic)
        {
            float upp = UnitsPerPixel(1);
            var local = new Vector3((screen.X - PixelWidth / 2f) * upp, (screen.Y - PixelHeight / 2f) * upp, nearClipPlane);
            return new Ray(Transform.TransformPoint(local), Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rot)));
        }
        float k = 2f * MathF.Tan(fieldOfView * MathF.PI / 360f) / PixelHeight;
        var dir = new Vector3((screen.X - PixelWidth / 2f) * k, (screen.Y - PixelHeight / 2f) * k, 1f);
        return new Ray(Transform.Position, Vector3.Normalize(Vector3.Transform(dir, rot)));
    }
}
