using Vorn.Engine;
using Vorn.Engine.UI;

namespace LibVorn;

/// <summary>
/// An outline drawn by the "Game/TextOutline" shader: every glyph quad grows by <see cref="OutlineWidth"/>
/// and carries, for the shader, the glyph's opposite corner in the font texture (uv1), the outward offset
/// in screen pixels (uv2) and the outline colour packed into two numbers (uv3). The canvas is asked to
/// pass those channels once the graphic has a material. Unlike the engine's effects it reshapes the mesh
/// whether it is enabled or not, and a changed value shows at the graphic's next rebuild.
/// </summary>
public sealed class TextOutline : Component, IMeshEffect
{
    /// <summary>The name of the outline shader; a material whose shader name begins with it counts as an outline material.</summary>
    public const string ShaderName = "Game/TextOutline";

    /// <summary>The outline colour (white by default).</summary>
    public Color OutlineColor = Color.White;
    /// <summary>The outline width in the text's local units (1 by default).</summary>
    public float OutlineWidth = 1f;
    /// <summary>Whether this component has turned on the extra texture-coordinate channels of its canvas.</summary>
    public bool isSetShaderChannels;

    private Graphic Graphic => GetComponent<Graphic>();

    protected override void OnCreated()
    {
        BuiltinShaders.EnsureRegistered(); // a material a script makes of that name finds the shader too
        if (Graphic is null) return;
        SetShaderChannels();
        Refresh();
    }

    protected override void OnDestroyed()
    {
        var g = Graphic;
        if (g is not null && !g.IsDestroyed) g.Material = null;
    }

    /// <summary>Gives the text a new material of the "Game/TextOutline" shader, unless it already has an outline material.</summary>
    public void CreateMaterial()
    {
        var g = Graphic;
        if (g is null || HasOutlineMaterial()) return;
        g.Material = new Material(ShaderName);
    }

    /// <summary>Whether the text has a material whose shader name begins with "Game/TextOutline".</summary>
    public bool HasOutlineMaterial()
    {
        var m = Graphic?.Material;
        return m is not null && m.ShaderName.StartsWith(ShaderName, StringComparison.Ordinal);
    }

    /// <summary>Sets the text's material (one outline material may be shared among many texts).</summary>
    public void SetMaterial(Material material)
    {
        var g = Graphic;
        if (g is not null) g.Material = material;
    }

    /// <summary>Turns on texture-coordinate sets 1 to 3 of the text's canvas, once, when the text has a canvas and a material.</summary>
    public void SetShaderChannels()
    {
        if (isSetShaderChannels) return;
        var g = Graphic;
        var canvas = g?.Canvas;
        if (canvas is null || g.Material is null) return;
        isSetShaderChannels = true;
        canvas.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord1;
        canvas.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord2;
        canvas.AdditionalShaderChannels |= AdditionalCanvasShaderChannels.TexCoord3;
    }

    /// <summary>Asks for the text's mesh to be rebuilt.</summary>
    public void Refresh() => Graphic?.SetMeshDirty();

    /// <summary>Grows every glyph quad by the outline width and writes the outline data for the shader into uv1 to uv3.</summary>
    public void ModifyMesh(VertexList vh)
    {
        SetShaderChannels();
        float w = OutlineWidth;
        float ws = w * ParentCanvasScale();
        var c = OutlineColor;
        float cx = 2 * MathF.Truncate(255 * c.R) + c.G;
        float cy = 2 * MathF.Truncate(255 * c.B) + c.A;
        var packed = new System.Numerics.Vector4(cx, cy, 0, 0);
        MeshVertex q0 = default, q1 = default, q2 = default, q3 = default;
        int quads = vh.VertexCount / 4;
        for (int k = 0; k < quads; k++)
        {
            int i = 4 * k;
            vh.GetVertex(ref q0, i); vh.GetVertex(ref q1, i + 1); vh.GetVertex(ref q2, i + 2); vh.GetVertex(ref q3, i + 3);
            var a0 = q0.Uv0; var a1 = q1.Uv0; var a2 = q2.Uv0; var a3 = q3.Uv0;
            float sx0 = a0.X - a2.X > 0 ? 1 : -1, sy0 = a0.Y - a2.Y > 0 ? 1 : -1;
            float sx1 = a1.X - a3.X > 0 ? 1 : -1, sy1 = a1.Y - a3.Y > 0 ? 1 : -1;

            q0.Position.X -= w; q0.Position.Y += w; q0.Uv1 = a2;
            q0.Uv2.X += ws * sx0; q0.Uv2.Y += ws * sy0; q0.Uv3 = packed;
            q1.Position.X += w; q1.Position.Y += w; q1.Uv1 = a3;
            q1.Uv2.X += ws * sx1; q1.Uv2.Y += ws * sy1; q1.Uv3 = packed;
            q2.Position.X += w; q2.Position.Y -= w; q2.Uv1 = a0;
            q2.Uv2.X -= ws * sx0; q2.Uv2.Y -= ws * sy0; q2.Uv3 = packed;
            q3.Position.X -= w; q3.Position.Y -= w; q3.Uv1 = a1;
            q3.Uv2.X -= ws * sx1; q3.Uv2.Y -= ws * sy1; q3.Uv3 = packed;

            vh.SetVertex(q0, i); vh.SetVertex(q1, i + 1); vh.SetVertex(q2, i + 2); vh.SetVertex(q3, i + 3);
        }
    }

    /// <summary>The scale factor of the nearest canvas on this object or above it (1 without one).</summary>
    private float ParentCanvasScale()
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var canvas = t.SceneObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.Enabled) return canvas.ScaleFactor;
        }
        return 1f;
    }
}
