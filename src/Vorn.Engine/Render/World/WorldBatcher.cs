using System.Numerics;

namespace Vorn.Engine;

/// <summary>
/// The processor's side of drawing sprites, sprite masks and particles for one camera: what the camera
/// sees (its culling mask and its view), sorted by sorting layer, then sorting order, then distance
/// (farthest first), and cut into draws. Neighbouring sprites with the same texture, material and mask
/// interaction share one draw. The masks come first, as draws of their own. Everything lives in arrays
/// that only grow: a frame allocates nothing once they are large enough.
/// </summary>
public sealed class WorldBatcher
{
    /// <summary>What one draw does.</summary>
    public enum DrawKind { StencilMask, Quads }

    /// <summary>One draw: its kind, texture, material, blending, stencil test (a mask: the id in <see cref="StencilRef"/>) and its corners.</summary>
    public struct Draw
    {
        public DrawKind Kind;
        public Texture2D Texture;
        public Material Material;
        public WorldBlend Blend;
        public CompareFunction StencilComp;
        public int StencilRef;
        public float AlphaCutoff;
        public int Start, Count;
    }

    /// <summary>A renderer the camera sees: its quad's corners (sprites), and what it sorts by.</summary>
    private struct Entry
    {
        public Renderer Renderer;
        public Texture2D Texture;
        public Vector3 C0, C1, C2, C3, EdgeX, EdgeY;
        public float U0, U1, VBottom, VTop;
        public Color32 Color;
    }

    private Entry[] _entries = new Entry[256];
    private UInt128[] _keys = new UInt128[256];
    private int[] _order = new int[256];
    private int _entryCount;
    private WorldVertex[] _vertices = new WorldVertex[1024];
    private int _vertexCount;
    private Draw[] _draws = new Draw[64];
    private int _drawCount;
    private static Texture2D _softDot;

    /// <summary>The draws of the last <see cref="Build"/>, masks first, in drawing order.</summary>
    public ReadOnlySpan<Draw> Draws => new(_draws, 0, _drawCount);

    /// <summary>The corners the draws point into.</summary>
    public ReadOnlySpan<WorldVertex> Vertices => new(_vertices, 0, _vertexCount);

    /// <summary>The corners of one draw.</summary>
    public ReadOnlySpan<WorldVertex> VerticesOf(in Draw draw) => new(_vertices, draw.Start, draw.Count);

    /// <summary>The texture particles draw with when their material has no "_MainTex": a soft round white dot.</summary>
    public static Texture2D SoftDot
    {
        get
        {
            if (EngineObject.IsAlive(_softDot)) return _softDot;
            const int size = 32;
            var px = new byte[size * size * 4];
            for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = (x + 0.5f) / size * 2 - 1, dy = (y + 0.5f) / size * 2 - 1;
                float t = Math.Clamp(1f - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
                int i = (y * size + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)MathF.Round(255f * t * t * (3f - 2f * t)); // smooth fall-off to the rim
            }
            return _softDot = new Texture2D(size, size, px) { Name = "Vorn/SoftDot" };
        }
    }

    /// <summary>Culls, sorts and batches what <paramref name="camera"/> sees through <paramref name="viewProjection"/>.</summary>
    public void Build(Camera camera, in Matrix4x4 viewProjection)
    {
        _entryCount = _vertexCount = _drawCount = 0;
        int mask = camera.CullingMask;
        var eye = camera.Transform.Position;
        var forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);

        var masks = SpriteMask.All;
        for (int i = 0; i < masks.Count; i++)
        {
            var m = masks[i];
            if (!m.IsActiveAndEnabled || (mask & (1 << (m.SceneObject.Layer & 31))) == 0) continue;
            var s = m.Sprite;
            if (!EngineObject.IsAlive(s) || !EngineObject.IsAlive(s.Texture)) continue;
            var e = default(Entry);
            Corners(ref e, s, m.Transform.LocalToWorldMatrix, false, false);
            if (Outside(e, viewProjection)) continue;
            int start = _vertexCount;
            WriteQuad(e.C0, e.C1, e.C2, e.C3, e.U0, e.U1, e.VBottom, e.VTop, Color32.White);
            AddDraw(new Draw { Kind = DrawKind.StencilMask, Texture = s.Texture, AlphaCutoff = m.AlphaCutoff, StencilComp = CompareFunction.Always, StencilRef = m.StencilId, Start = start, Count = 4 });
        }

        var sprites = SpriteRenderer.All;
        for (int i = 0; i < sprites.Count; i++)
        {
            var r = sprites[i];
            if (!r.IsActiveAndEnabled || (mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            var s = r.Sprite;
            if (!EngineObject.IsAlive(s)) continue;
            if (!EngineObject.IsAlive(s.Texture))
            {
                if (!r.ToldNoTexture) Log.Warning($"SPRITE: '{r.SceneObject.Name}' has a sprite without a texture: nothing is drawn");
                r.ToldNoTexture = true;
                continue;
            }
            ref var e = ref NextEntry();
            e.Renderer = r;
            e.Texture = s.Texture;
            e.Color = r.Color;
            Corners(ref e, s, r.Transform.LocalToWorldMatrix, r.FlipX, r.FlipY);
            if (Outside(e, viewProjection)) { _entryCount--; continue; }
            var material = r.DrawMaterial(0);
            var centre = (e.C0 + e.C2) * 0.5f;
            AddKey(r, Vector3.Dot(centre - eye, forward), e.Texture.InstanceId, material?.InstanceId ?? 0, (int)r.MaskInteraction);
        }

        var systems = ParticleSystemRenderer.All;
        for (int i = 0; i < systems.Count; i++)
        {
            var r = systems[i];
            if (!r.IsActiveAndEnabled || (mask & (1 << (r.SceneObject.Layer & 31))) == 0) continue;
            var ps = SystemOf(r);
            if (ps is null || ps.ParticleCount == 0) continue;
            ref var e = ref NextEntry();
            e.Renderer = r;
            AddKey(r, Vector3.Dot(r.Transform.Position - eye, forward), 0, 0, 0);
        }

        for (int i = 0; i < _entryCount; i++) _order[i] = i;
        Array.Sort(_keys, _order, 0, _entryCount);
        Batch(camera);
    }

    private void Batch(Camera camera)
    {
        int open = -1; // the sprite draw neighbours may join
        for (int k = 0; k < _entryCount; k++)
        {
            ref var e = ref _entries[_order[k]];
            if (e.Renderer is SpriteRenderer sr)
            {
                var material = sr.DrawMaterial(0);
                var (comp, reference) = sr.MaskInteraction switch
                {
                    SpriteMaskInteraction.VisibleInsideMask => (CompareFunction.NotEqual, 0),  // wherever a mask wrote
                    SpriteMaskInteraction.VisibleOutsideMask => (CompareFunction.Equal, 0), // wherever none did
                    _ => (CompareFunction.Always, 0),
                };
                if (open < 0 || _draws[open].Texture != e.Texture || _draws[open].Material != material || _draws[open].StencilComp != comp)
                {
                    open = AddDraw(new Draw { Kind = DrawKind.Quads, Texture = e.Texture, Material = material, StencilComp = comp, StencilRef = reference, Start = _vertexCount });
                }
                WriteQuad(e.C0, e.C1, e.C2, e.C3, e.U0, e.U1, e.VBottom, e.VTop, e.Color);
                _draws[open].Count += 4;
            }
            else if (e.Renderer is ParticleSystemRenderer pr)
            {
                open = -1;
                AddParticles(pr, camera);
            }
        }
    }

    private void AddParticles(ParticleSystemRenderer r, Camera camera)
    {
        var ps = SystemOf(r);
        var particles = ps.Particles;
        var material = r.DrawMaterial(0);
        var texture = material?.GetTexture("_MainTex");
        if (!EngineObject.IsAlive(texture)) texture = SoftDot;
        var comp = MaterialStencil.Compare(material);
        int reference = MaterialStencil.Reference(material);
        var rot = camera.Transform.Rotation;
        var right = Vector3.Transform(Vector3.UnitX, rot);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        bool local = ps.SimulationSpace == ParticleSpace.Local;
        var toWorld = r.Transform.LocalToWorldMatrix;
        int start = _vertexCount;
        EnsureVertices(particles.Length * 4);
        for (int i = 0; i < particles.Length; i++)
        {
            ref readonly var p = ref particles[i];
            var at = local ? Vector3.Transform(p.Position, toWorld) : p.Position;
            float half = p.Size * 0.5f;
            var dx = right * half;
            var dy = up * half;
            WriteQuad(at - dx - dy, at + dx - dy, at + dx + dy, at - dx + dy, 0, 1, 1, 0, p.Color);
        }
        AddDraw(new Draw
        {
            Kind = DrawKind.Quads, Texture = texture, Material = material, Blend = r.Additive ? WorldBlend.Additive : WorldBlend.Alpha,
            StencilComp = comp, StencilRef = reference, Start = start, Count = _vertexCount - start,
        });
    }

    private static ParticleSystem SystemOf(ParticleSystemRenderer r)
    {
        if (r.System is null || r.System.IsDestroyed || r.System.SceneObject != r.SceneObject) r.System = r.GetComponent<ParticleSystem>();
        return r.System;
    }

    /// <summary>
    /// The sprite's quad on the transform: its size in units, placed at its pivot, mirrored about it when
    /// flipped. One corner goes through the matrix; the others follow along its edges.
    /// </summary>
    private static void Corners(ref Entry e, Sprite s, in Matrix4x4 m, bool flipX, bool flipY)
    {
        var rect = s.Rect;
        float ppu = s.PixelsPerUnit, w = rect.Width / ppu, h = rect.Height / ppu;
        float x0 = -s.Pivot.X * w, y0 = -s.Pivot.Y * h;
        if (flipX) { x0 = -x0; w = -w; }
        if (flipY) { y0 = -y0; h = -h; }
        var ax = new Vector3(m.M11, m.M12, m.M13);
        var ay = new Vector3(m.M21, m.M22, m.M23);
        var ex = ax * w;
        var ey = ay * h;
        e.C0 = m.Translation + ax * x0 + ay * y0;
        e.C1 = e.C0 + ex;
        e.C2 = e.C1 + ey;
        e.C3 = e.C0 + ey;
        e.EdgeX = ex;
        e.EdgeY = ey;
        float tw = s.Texture.Width, th = s.Texture.Height;
        e.U0 = rect.X / tw;
        e.U1 = rect.XMax / tw;
        e.VBottom = 1f - rect.Y / th; // sprite rectangles count rows from the bottom, the GPU's from the top
        e.VTop = 1f - rect.YMax / th;
    }

    /// <summary>Whether all four corners lie beyond one side of the camera's view (the corner and the edges go through it once each).</summary>
    private static bool Outside(in Entry e, in Matrix4x4 vp)
    {
        var k0 = Vector4.Transform(new Vector4(e.C0, 1), vp);
        var kx = Vector4.Transform(new Vector4(e.EdgeX, 0), vp);
        var ky = Vector4.Transform(new Vector4(e.EdgeY, 0), vp);
        var k1 = k0 + kx;
        return (Outcode(k0) & Outcode(k1) & Outcode(k1 + ky) & Outcode(k0 + ky)) != 0;
    }

    private static int Outcode(Vector4 c)
    {
        int code = 0;
        if (c.X < -c.W) code |= 1;
        if (c.X > c.W) code |= 2;
        if (c.Y < -c.W) code |= 4;
        if (c.Y > c.W) code |= 8;
        if (c.Z < 0) code |= 16; // before the near plane (depth runs 0 to w)
        if (c.Z > c.W) code |= 32;
        return code;
    }

    private ref Entry NextEntry()
    {
        if (_entryCount == _entries.Length)
        {
            Array.Resize(ref _entries, _entries.Length * 2);
            Array.Resize(ref _keys, _keys.Length * 2);
            Array.Resize(ref _order, _order.Length * 2);
        }
        ref var e = ref _entries[_entryCount++];
        e = default;
        return ref e;
    }

    /// <summary>
    /// The entry's sort key, one 128-bit number: sorting layer, sorting order, distance (farther first), then
    /// what it batches by (texture, material and mask interaction mixed into 32 bits: a clash only keeps two
    /// kinds of neighbours apart, as their order at one place is free).
    /// </summary>
    private void AddKey(Renderer r, float depth, int texture, int material, int stencil)
    {
        ulong high = ((ulong)(uint)(r.SortingLayerID ^ int.MinValue) << 32) | (uint)(r.SortingOrder ^ int.MinValue);
        uint bits = BitConverter.SingleToUInt32Bits(depth);
        uint ascending = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
        uint batch = (uint)(texture * 0x9E3779B1) ^ (uint)(material * 0x85EBCA77) ^ (uint)stencil;
        _keys[_entryCount - 1] = new UInt128(high, ((ulong)~ascending << 32) | batch);
    }

    private int AddDraw(in Draw d)
    {
        if (_drawCount == _draws.Length) Array.Resize(ref _draws, _draws.Length * 2);
        _draws[_drawCount] = d;
        return _drawCount++;
    }

    private void EnsureVertices(int more)
    {
        if (_vertexCount + more <= _vertices.Length) return;
        Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + more));
    }

    private void WriteQuad(Vector3 c0, Vector3 c1, Vector3 c2, Vector3 c3, float u0, float u1, float vBottom, float vTop, Color32 color)
    {
        EnsureVertices(4);
        var v = _vertices;
        int n = _vertexCount;
        v[n] = new WorldVertex(c0, new Vector2(u0, vBottom), color);
        v[n + 1] = new WorldVertex(c1, new Vector2(u1, vBottom), color);
        v[n + 2] = new WorldVertex(c2, new Vector2(u1, vTop), color);
        v[n + 3] = new WorldVertex(c3, new Vector2(u0, vTop), color);
        _vertexCount = n + 4;
    }

    /// <summary>Forgets the renderers it last saw (the engine shuts down).</summary>
    internal void Reset()
    {
        Array.Clear(_entries);
        Array.Clear(_draws);
        _entryCount = _vertexCount = _drawCount = 0;
    }
}
