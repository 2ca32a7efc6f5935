using Raylib_cs;
using Vorn.Engine.UI;
using RlImage = Raylib_cs.Image;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Vorn.Engine.Texture2D;
using Material = Vorn.Engine.Material;

namespace Vorn.Engine;

/// <summary>
/// Draws UI batches in the window with raylib: each batch is one textured triangle list. Textures are
/// uploaded the first time they are drawn and again when their pixels change; a material whose shader
/// is known and compiles is drawn with that shader, others with raylib's default one.
/// </summary>
internal sealed class RaylibUiRenderer : IUiDrawTarget
{
    public static readonly RaylibUiRenderer Instance = new();

    private const int TrianglesMode = 0x0004; // GL_TRIANGLES
    private const int ChunkVertices = 3 * 1024;

    private readonly Dictionary<Texture2D, (RlTexture Gpu, int Version)> _textures = new();
    private readonly Dictionary<string, Raylib_cs.Shader?> _shaders = new(StringComparer.Ordinal);
    private readonly List<Texture2D> _dead = new();

    public unsafe void Draw(Texture2D texture, Material material, ReadOnlySpan<DrawVertex> tris)
    {
        if (tris.Length == 0 || !Raylib.IsWindowReady()) return;
        var gpu = Upload(texture);
        if (gpu.Id == 0) return;
        var shader = material is null ? null : ShaderFor(material);
        if (shader is { } sh) Raylib.BeginShaderMode(sh);
        int h = Screen.Height;
        Rlgl.DisableBackfaceCulling(); // flipping y for raylib turns the winding round
        for (int start = 0; start < tris.Length; start += ChunkVertices)
        {
            int n = Math.Min(ChunkVertices, tris.Length - start);
            Rlgl.CheckRenderBatchLimit(n);
            Rlgl.Begin(TrianglesMode);
            Rlgl.SetTexture(gpu.Id); // after Begin: a change of mode resets the texture
            for (int i = start; i < start + n; i++)
            {
                ref readonly var v = ref tris[i];
                Rlgl.Color4ub(v.color.r, v.color.g, v.color.b, v.color.a);
                Rlgl.TexCoord2f(v.u, 1f - v.v);   // textures are stored from the top row
                Rlgl.Vertex2f(v.x, h - v.y);       // the screen counts from the bottom, raylib from the top
            }
            Rlgl.End();
            Rlgl.SetTexture(0);
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        if (shader is not null) Raylib.EndShaderMode();
    }

    private unsafe RlTexture Upload(Texture2D tex)
    {
        if (tex is null || tex.IsDestroyed) return default;
        if (_textures.TryGetValue(tex, out var known))
        {
            if (known.Version == tex.Version) return known.Gpu;
            fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(known.Gpu, p);
            _textures[tex] = (known.Gpu, tex.Version);
            return known.Gpu;
        }
        PurgeDestroyed();
        RlTexture gpu;
        fixed (byte* p = tex.Pixels)
        {
            var img = new RlImage { Data = p, Width = tex.Width, Height = tex.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
        _textures[tex] = (gpu, tex.Version);
        return gpu;
    }

    /// <summary>Frees the GPU copies of textures that were destroyed.</summary>
    private void PurgeDestroyed()
    {
        foreach (var (t, g) in _textures) if (t.IsDestroyed) { Raylib.UnloadTexture(g.Gpu); _dead.Add(t); }
        foreach (var t in _dead) _textures.Remove(t);
        _dead.Clear();
    }

    private Raylib_cs.Shader? ShaderFor(Material m)
    {
        if (_shaders.TryGetValue(m.ShaderName, out var known)) return known;
        Raylib_cs.Shader? result = null;
        var s = m.Shader;
        if (s is not null && (s.VertexSource.Length > 0 || s.FragmentSource.Length > 0))
        {
            var sh = Raylib.LoadShaderFromMemory(s.VertexSource.Length > 0 ? s.VertexSource : null,
                s.FragmentSource.Length > 0 ? s.FragmentSource : null);
            if (Raylib.IsShaderValid(sh)) result = sh;
            else Log.Warning($"Shader '{m.ShaderName}' does not compile: drawn with the default shader");
        }
        _shaders[m.ShaderName] = result;
        return result;
    }

    /// <summary>Forgets every GPU resource (the window closed).</summary>
    public void Reset()
    {
        _textures.Clear();
        _shaders.Clear();
    }
}
