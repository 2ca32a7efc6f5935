using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// A picture: a sprite stretched over the rectangle (or sliced by its border, so the corners keep their
/// size), or a plain colour when there is no sprite. A sprite whose texture is gone draws nothing and
/// logs once.
/// </summary>
public class Image : Graphic
{
    public enum Type { Simple = 0, Sliced = 1 }

    private Sprite _sprite;
    private Type _type;
    private bool _preserveAspect;
    private bool _loggedMissing;

    /// <summary>The sprite drawn.</summary>
    public Sprite Sprite { get => _sprite; set { if (ReferenceEquals(_sprite, value)) return; _sprite = value; _loggedMissing = false; SetMeshDirty(); } }
    /// <summary>How the sprite fills the rectangle: simple, sliced or filled.</summary>
    public Type ImageType { get => _type; set { if (_type == value) return; _type = value; SetMeshDirty(); } }
    /// <summary>True: the sprite keeps its aspect ratio inside the rectangle.</summary>
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect == value) return; _preserveAspect = value; SetMeshDirty(); } }

    public override Texture2D DrawnTexture => _sprite is not null && IsAlive(_sprite.Texture) ? _sprite.Texture : UiSystem.WhiteTexture;

    /// <summary>A sprite whose texture went away since the last rebuild: the mesh must go too.</summary>
    protected override bool NeedsRebuild() => _sprite is not null && !_loggedMissing && (!IsAlive(_sprite) || !IsAlive(_sprite.Texture));

    /// <summary>The sprite's width; 0 without a sprite.</summary>
    public override float PreferredWidth => _sprite is null ? 0 : _sprite.Rect.Width;
    /// <summary>The sprite's height; 0 without a sprite.</summary>
    public override float PreferredHeight => _sprite is null ? 0 : _sprite.Rect.Height;

    /// <summary>Sets the rectangle's size to the sprite's size in pixels.</summary>
    public void SizeToSprite()
    {
        if (_sprite is null || RectTransform is null) return;
        RectTransform.SetSizeKeepingAnchors(RectAxis.Horizontal, _sprite.Rect.Width);
        RectTransform.SetSizeKeepingAnchors(RectAxis.Vertical, _sprite.Rect.Height);
    }

    protected override void FillMesh(VertexList vh)
    {
        var r = DrawRect();
        if (_sprite is null) { AddQuad(vh, r, Color, new Vector4(0, 0, 1, 1)); return; }
        if (!IsAlive(_sprite) || !IsAlive(_sprite.Texture))
        {
            if (!_loggedMissing) { _loggedMissing = true; Log.Warning($"UI: Image '{SceneObject.Name}': its sprite is missing; nothing is drawn"); }
            return;
        }
        var tex = _sprite.Texture;
        var sr = _sprite.Rect;
        var uv = new Vector4(sr.XMin / tex.Width, sr.YMin / tex.Height, sr.XMax / tex.Width, sr.YMax / tex.Height);
        var b = _sprite.Border;
        if (_type == Type.Sliced && b != Vector4.Zero) { AddSliced(vh, r, uv, b, tex); return; }
        if (_preserveAspect && sr.Height > 0 && r.Height > 0)
        {
            float spriteRatio = sr.Width / sr.Height, rectRatio = r.Width / r.Height;
            var p = RectTransform.Pivot;
            if (spriteRatio > rectRatio) { float h = r.Width / spriteRatio; r = new Rect(r.X, r.Y + (r.Height - h) * p.Y, r.Width, h); }
            else { float w = r.Height * spriteRatio; r = new Rect(r.X + (r.Width - w) * p.X, r.Y, w, r.Height); }
        }
        AddQuad(vh, r, Color, uv);
    }

    /// <summary>Nine quads: the corners keep their pixel size, edges and centre stretch.</summary>
    private void AddSliced(VertexList vh, Rect r, Vector4 uv, Vector4 border, Texture2D tex)
    {
        // border: left, bottom, right, top in pixels.
        float l = border.X, bo = border.Y, ri = border.Z, t = border.W;
        float sx = l + ri > r.Width && l + ri > 0 ? r.Width / (l + ri) : 1f;
        float sy = bo + t > r.Height && bo + t > 0 ? r.Height / (bo + t) : 1f;
        Span<float> xs = [r.XMin, r.XMin + l * sx, r.XMax - ri * sx, r.XMax];
        Span<float> ys = [r.YMin, r.YMin + bo * sy, r.YMax - t * sy, r.YMax];
        Span<float> us = [uv.X, uv.X + l / tex.Width, uv.Z - ri / tex.Width, uv.Z];
        Span<float> vs = [uv.Y, uv.Y + bo / tex.Height, uv.W - t / tex.Height, uv.W];
        for (int yi = 0; yi < 3; yi++)
        for (int xi = 0; xi < 3; xi++)
        {
            if (xs[xi + 1] - xs[xi] <= 0 || ys[yi + 1] - ys[yi] <= 0) continue;
            AddQuad(vh, new Rect(xs[xi], ys[yi], xs[xi + 1] - xs[xi], ys[yi + 1] - ys[yi]), Color,
                new Vector4(us[xi], vs[yi], us[xi + 1], vs[yi + 1]));
        }
    }
}
