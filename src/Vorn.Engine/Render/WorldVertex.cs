using System.Numerics;
using System.Runtime.InteropServices;

namespace Vorn.Engine;

/// <summary>
/// A corner of a world quad as the GPU takes it: a world position, texture coordinates (v = 0 at the
/// texture's top row, as images and render textures keep their rows) and a colour. Quads are four
/// corners in turn: lower left, lower right, upper right, upper left.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct WorldVertex(Vector3 position, Vector2 uv, Color32 color)
{
    public Vector3 Position = position;
    public Vector2 Uv = uv;
    public Color32 Color = color;
}
