using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Game;

/// <summary>
/// A tutorial highlight. Every late frame it puts its arrow on the centre of its own rectangle, places
/// the arrow's description box ("bg_desc") beside the arrow on the side <see cref="dir"/> names without
/// letting it leave the 1024-unit band around the arrow's parent origin, and makes the mask (the hole in
/// a dark overlay) cover its rectangle. Scripts hear "enable", "disable" and "destroy".
/// </summary>
public sealed class GameGuide : Component
{
    public delegate void GuideDelegate(string state);

    private const float HalfBand = 512f;

    /// <summary>The arrow that points at the guided object; its child "bg_desc" is the description box.</summary>
    public RectTransform arrow;
    /// <summary>Where the description box sits beside the arrow: "up", "down", "left" or "right".</summary>
    public string dir = "down";
    /// <summary>Horizontal offset of the description box, in units.</summary>
    public float offset_x;
    /// <summary>Vertical offset of the description box, in units.</summary>
    public float offset_y;
    /// <summary>0: keep the box inside the band every frame; 1: once, then 2; 2 or more: leave its x alone.</summary>
    public int flowType;
    /// <summary>1: 200 more units between arrow and box for "up" and "down".</summary>
    public int guideType;
    public RectTransform mask;

    /// <summary>Callback slot: called with "enable", "disable" or "destroy" as the guide's object changes.</summary>
    public GuideDelegate GuideDel { get; set; }

    protected override void OnEnabled() => GuideDel?.Invoke("enable");
    protected override void OnDisabled() => GuideDel?.Invoke("disable");

    protected override void OnDestroyed()
    {
        GuideDel?.Invoke("destroy");
        GuideDel = null;
    }

    protected override void OnLateFrame()
    {
        if (arrow is null) return;
        Follow(arrow, dir, offset_x, offset_y);
        FollowMask();
    }

    /// <summary>Keeps the mask; it takes this rectangle's pivot.</summary>
    public void SetMask(RectTransform mask)
    {
        this.mask = mask;
        if (mask is not null && Transform is RectTransform own) mask.Pivot = own.Pivot;
    }

    /// <summary>Places the arrow at the centre of this object and its description box beside it in the given direction, offset by ox and oy.</summary>
    public void Follow(RectTransform arrow, string direction, float ox, float oy)
    {
        if (arrow is null || Transform is not RectTransform r) return;
        var box = arrow.Find("bg_desc") as RectTransform;
        var size = r.Rect.Size; var pivot = r.Pivot; var p = r.Position; var s = r.LossyScale;
        arrow.Position = new Vector3(p.X + (0.5f - pivot.X) * size.X * s.X, p.Y + (0.5f - pivot.Y) * size.Y * s.Y, arrow.Position.Z);
        if (box is null) return;

        var a = arrow.Rect.Size;
        var b = box.Rect.Size;
        float ax = arrow.LocalPosition.X;
        float bx = 0, by = 0;
        switch (direction)
        {
            case "up":
                bx = Horizontal(ax, b.X, box);
                by = (a.Y + b.Y) * 0.5f + (guideType == 1 ? 200 : 0);
                break;
            case "down":
                bx = Horizontal(ax, b.X, box);
                by = -(a.Y + b.Y) * 0.5f - 200 - (guideType == 1 ? 200 : 0);
                break;
            case "left":
                bx = -(a.Y + b.X) * 0.5f;
                break;
            case "right":
                bx = (a.Y + b.X) * 0.5f;
                break;
        }
        box.LocalPosition = new Vector3(bx + ox, by + oy, 0);
    }

    /// <summary>The box's x for "up" and "down": shifted back inside the band, or left where it is once settled.</summary>
    private float Horizontal(float ax, float boxWidth, RectTransform box)
    {
        if (flowType >= 2) return box.LocalPosition.X;
        float half = boxWidth * 0.5f, bx = 0;
        if (ax + HalfBand < half) bx = half - (ax + HalfBand);
        else if (HalfBand - ax < half) bx = (HalfBand - ax) - half;
        if (flowType == 1) flowType = 2;
        return bx;
    }

    /// <summary>Puts the mask over this rectangle, sized in its parent's units.</summary>
    public void FollowMask()
    {
        if (mask is null || mask.Parent is not RectTransform parent || Transform is not RectTransform r) return;
        var size = r.Rect.Size; var p = r.Position; var s = r.LossyScale; var ps = parent.LossyScale;
        mask.Position = new Vector3(p.X, p.Y, mask.Position.Z);
        mask.SetSizeKeepingAnchors(RectAxis.Horizontal, size.X * s.X / ps.X);
        mask.SetSizeKeepingAnchors(RectAxis.Vertical, size.Y * s.Y / ps.Y);
    }
}
