using System.Numerics;
using Vorn.Engine;

namespace Vorn.Bench;

/// <summary>
/// The sprite benchmarks' scene: 10,000 sprite renderers with 4 textures (16 × 16 pixels, 0.16 units at
/// 100 pixels a unit) at fixed random places over 5.2 × 9.6 units, all within the view of an orthographic
/// camera of size 5 in a 540 × 960 view (each is still tested against it). The same places and textures are
/// kept for the hand-written references.
/// </summary>
public sealed class SpriteScene
{
    public const int Count = 10_000;
    public const float ExtentX = 2.6f, ExtentY = 4.8f, PixelsPerUnit = 100f;
    public const int TextureSize = 16;

    public readonly Camera Camera;
    public readonly Vorn.Engine.Texture2D[] Textures = new Vorn.Engine.Texture2D[4];
    public readonly Vector3[] Positions = new Vector3[Count];
    public readonly int[] TextureOf = new int[Count];

    public SpriteScene()
    {
        var rng = new System.Random(7);
        for (int t = 0; t < Textures.Length; t++)
        {
            var px = new byte[TextureSize * TextureSize * 4];
            for (int i = 0; i < px.Length; i += 4) { px[i] = (byte)(60 * t + 40); px[i + 1] = 200; px[i + 2] = (byte)(255 - 60 * t); px[i + 3] = 255; }
            Textures[t] = new Vorn.Engine.Texture2D(TextureSize, TextureSize, px) { Name = "t" + t };
        }
        var sprites = new Sprite[4];
        for (int t = 0; t < 4; t++) sprites[t] = Sprite.Create(Textures[t]);
        for (int i = 0; i < Count; i++)
        {
            Positions[i] = new Vector3((float)(rng.NextDouble() * 2 - 1) * ExtentX, (float)(rng.NextDouble() * 2 - 1) * ExtentY, 0);
            TextureOf[i] = i % 4;
            var o = new SceneObject("S" + i);
            o.Transform.Position = Positions[i];
            o.AddComponent<SpriteRenderer>().Sprite = sprites[TextureOf[i]];
        }
        var cam = new SceneObject("Cam");
        cam.Transform.Position = new Vector3(0, 0, -10);
        Camera = cam.AddComponent<Camera>();
        Camera.Orthographic = true;
        Camera.BackgroundColor = new Vorn.Engine.Color(0, 0, 0, 1);
    }
}
