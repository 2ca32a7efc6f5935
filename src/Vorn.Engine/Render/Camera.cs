using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// A camera: it looks along its transform's forward axis (+z), with y up. Screen points are in pixels
/// from the lower-left corner of the screen; z of a screen point is the distance in front of the camera.
/// The main camera is the first enabled camera tagged "MainCamera", else the first enabled one.
/// </summary>
public sealed class Camera : Component
{
    private string _timelineName;

    /// <summary>The name the frame timeline gives the time spent drawing this camera: "camera" and its object's name.</summary>
    internal string TimelineName => _timelineName ??= "camera " + (SceneObject?.Name ?? "?");

    private static readonly List<Camera> All = new(4);

    /// <summary>True: orthographic projection; false: perspective.</summary>
    public bool Orthographic;
    /// <summary>Half the view's height in world units (orthographic cameras).</summary>
    public float OrthographicSize = 5f;
    /// <summary>Vertical field of view in degrees (perspective cameras).</summary>
    public float FieldOfView = 60f;
    /// <summary>Distance of the near clipping plane.</summary>
    public float NearClipPlane = 0.3f;
    /// <summary>Distance of the far clipping plane.</summary>
    public float FarClipPlane = 1000f;
    /// <summary>Drawing order among cameras: lower first.</summary>
    public float Depth;
    /// <summary>Layers the camera draws, one bit per layer.</summary>
    public int CullingMask = -1;
    /// <summary>What the camera clears before it draws.</summary>
    public CameraClearFlags ClearFlags = CameraClearFlags.SolidColor;
    /// <summary>The colour the camera clears to.</summary>
    public Color BackgroundColor = new(0.19f, 0.3f, 0.47f, 0);
    /// <summary>Cameras drawn over this one (overlay cameras of a stack).</summary>
    public readonly List<Camera> CameraStack = new();
    /// <summary>Base (draws on its own) or overlay (draws in a base camera's stack).</summary>
    public CameraRenderType RenderType = CameraRenderType.Base;
    /// <summary>The texture it draws into; none draws to the screen.</summary>
    public RenderTexture TargetTexture;
    /// <summary>Whether post effects (the renderer features' passes that ask for it) run for it.</summary>
    public bool RenderPostProcessing;
    /// <summary>The part of its target it draws into, 0 to 1 from the lower-left corner.</summary>
    public Rect Rect = new(0, 0, 1, 1);

    /// <summary>The part of its target it draws into, in pixels from the lower-left corner.</summary>
    public Rect PixelRect
    {
        get
        {
            var (w, h) = TargetSize();
            return new Rect(Rect.X * w, Rect.Y * h, Rect.Width * w, Rect.Height * h);
        }
        set
        {
            var (w, h) = TargetSize();
            Rect = new Rect(value.X / w, value.Y / h, value.Width / w, value.Height / h);
        }
    }

    private (int W, int H) TargetSize()
        => IsAlive(TargetTexture) ? (TargetTexture.Width, TargetTexture.Height) : (Math.Max(1, Screen.Width), Math.Max(1, Screen.Height));

    /// <summary>Its pixel rectangle within a target of that size, in whole pixels, at least one pixel.</summary>
    internal RectInt PixelRectIn(RenderTexture target)
    {
        int w = target?.Width ?? Math.Max(1, Screen.Width), h = target?.Height ?? Math.Max(1, Screen.Height);
        int x0 = Math.Clamp((int)MathF.Round(Rect.X * w), 0, w - 1), y0 = Math.Clamp((int)MathF.Round(Rect.Y * h), 0, h - 1);
        int x1 = Math.Clamp((int)MathF.Round((Rect.X + Rect.Width) * w), x0 + 1, w), y1 = Math.Clamp((int)MathF.Round((Rect.Y + Rect.Height) * h), y0 + 1, h);
        return new RectInt(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>World to clip space for a viewport of that size (y up, looking along +z).</summary>
    public Matrix4x4 ViewProjection(int width, int height)
    {
        Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var view);
        float aspect = (float)width / Math.Max(1, height);
        // Looking along +z: flip z so the projections (which look along -z) see in front of the camera.
        var flip = Matrix4x4.CreateScale(1, 1, -1);
        var proj = Orthographic
            ? Matrix4x4.CreateOrthographic(2f * OrthographicSize * aspect, 2f * OrthographicSize, NearClipPlane, FarClipPlane)
            : Matrix4x4.CreatePerspectiveFieldOfView(Math.Clamp(FieldOfView, 0.01f, 179f) * MathF.PI / 180f, aspect, NearClipPlane, FarClipPlane);
        return view * flip * proj;
    }

    /// <summary>The first enabled camera tagged "MainCamera", else the first enabled one; none without cameras.</summary>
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

    /// <summary>Every enabled camera.</summary>
    public static IReadOnlyList<Camera> AllCameras => All;

    /// <summary>The screen width in pixels.</summary>
    public int PixelWidth => Math.Max(1, (int)MathF.Round(PixelRect.Width));
    /// <summary>The screen height in pixels.</summary>
    public int PixelHeight => Math.Max(1, (int)MathF.Round(PixelRect.Height));
    /// <summary>Width over height of the screen.</summary>
    public float Aspect => (float)PixelWidth / PixelHeight;

    protected internal override void OnEnabled() { if (!All.Contains(this)) All.Add(this); }
    protected internal override void OnDisabled() => All.Remove(this);

    /// <summary>World units per pixel at distance <paramref name="z"/> in front of the camera.</summary>
    private float UnitsPerPixel(float z)
        => Orthographic ? 2f * OrthographicSize / PixelHeight : 2f * z * MathF.Tan(FieldOfView * MathF.PI / 360f) / PixelHeight;

    /// <summary>The screen point (pixels, origin bottom-left) of a world point; z is its distance from the camera.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var local = Transform.InverseTransformPoint(world);
        float z = local.Z;
        float upp = Orthographic ? UnitsPerPixel(1) : (z > 1e-6f ? UnitsPerPixel(z) : UnitsPerPixel(1e-6f));
        return new Vector3(PixelWidth / 2f + local.X / upp, PixelHeight / 2f + local.Y / upp, z);
    }

    /// <summary>The world point at a screen point; z is the distance from the camera.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        float upp = UnitsPerPixel(screen.Z);
        var local = new Vector3((screen.X - PixelWidth / 2f) * upp, (screen.Y - PixelHeight / 2f) * upp, screen.Z);
        return Transform.TransformPoint(local);
    }

    /// <summary>The ray from the camera through a screen point (pixels, origin bottom-left).</summary>
    public Ray ScreenPointToRay(Vector3 screen)
    {
        var rot = Transform.Rotation;
        if (Orthographic)
        {
            float upp = UnitsPerPixel(1);
            var local = new Vector3((screen.X - PixelWidth / 2f) * upp, (screen.Y - PixelHeight / 2f) * upp, NearClipPlane);
            return new Ray(Transform.TransformPoint(local), Vector3.Normalize(Vector3.Transform(Vector3.UnitZ, rot)));
        }
        float k = 2f * MathF.Tan(FieldOfView * MathF.PI / 360f) / PixelHeight;
        var dir = new Vector3((screen.X - PixelWidth / 2f) * k, (screen.Y - PixelHeight / 2f) * k, 1f);
        return new Ray(Transform.Position, Vector3.Normalize(Vector3.Transform(dir, rot)));
    }
}
