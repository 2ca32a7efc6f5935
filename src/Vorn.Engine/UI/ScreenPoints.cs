using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>Screen points and UI rectangles: conversions through a camera (none for overlay canvases, whose world units are screen pixels).</summary>
public static class ScreenPoints
{
    /// <summary>The ray a screen point casts: along +z from in front of the screen, or through the camera.</summary>
    public static Ray ScreenPointToRay(Camera cam, Vector2 screen)
        => cam is not null && EngineObject.IsAlive(cam) ? cam.ScreenPointToRay(new Vector3(screen, 0))
            : new Ray(new Vector3(screen.X, screen.Y, -100000f), Vector3.UnitZ);

    /// <summary>Where a screen point meets the rectangle's plane, in world space; false when the ray runs along the plane or away from it.</summary>
    public static bool ScreenPointToWorldPointInRectangle(RectTransform rect, Vector2 screen, Camera cam, out Vector3 world)
    {
        world = Vector3.Zero;
        if (rect is null) return false;
        var ray = ScreenPointToRay(cam, screen);
        var normal = Vector3.Transform(-Vector3.UnitZ, rect.Rotation);
        var p0 = rect.Position;
        float denom = Vector3.Dot(normal, ray.Direction);
        if (MathF.Abs(denom) < 1e-8f) return false;
        float t = Vector3.Dot(p0 - ray.Origin, normal) / denom;
        if (t < 0) return false;
        world = ray.GetPoint(t);
        return true;
    }

    /// <summary>A screen point in the rectangle's local space; (0, 0) and false when it cannot be projected onto the rectangle's plane.</summary>
    public static bool ScreenToLocalPoint(RectTransform rect, Vector2 screen, Camera cam, out Vector2 local)
    {
        local = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(rect, screen, cam, out var world)) return false;
        var l = rect.InverseTransformPoint(world);
        local = new Vector2(l.X, l.Y);
        return true;
    }

    /// <summary>Whether a screen point falls inside the rectangle.</summary>
    public static bool RectangleContainsScreenPoint(RectTransform rect, Vector2 screen, Camera cam = null)
        => ScreenToLocalPoint(rect, screen, cam, out var local) && rect.Rect.Contains(local);

    /// <summary>A world point on the screen (pixels from the lower-left corner).</summary>
    public static Vector2 WorldToScreenPoint(Camera cam, Vector3 world)
    {
        if (cam is null || !EngineObject.IsAlive(cam)) return new Vector2(world.X, world.Y);
        var s = cam.WorldToScreenPoint(world);
        return new Vector2(s.X, s.Y);
    }
}
