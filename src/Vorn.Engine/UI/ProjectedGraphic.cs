using System.Numerics;

namespace Vorn.Engine.UI;

/// <summary>
/// A graphic's triangles as its canvas last projected them onto the screen (clipped to its masks), with
/// their bounds and the inputs they were made from, so the canvas projects again only what changed.
/// </summary>
internal sealed class ProjectedGraphic
{
    public DrawVertex[] vertices = new DrawVertex[6];
    public int count;
    public Rect bounds;

    // The inputs of the last projection.
    public CanvasBatcher owner;
    public int viewStamp;
    public int meshVersion;
    public Matrix4x4 matrix;
    public Color32 tint;
    public Rect clip;
    public bool clipped;

    public bool IsCurrent(CanvasBatcher owner, int viewStamp, int meshVersion, in Matrix4x4 matrix, Color32 tint, bool clipped, in Rect clip)
        => ReferenceEquals(this.owner, owner) && this.viewStamp == viewStamp && this.meshVersion == meshVersion && this.matrix == matrix
           && this.tint == tint && this.clipped == clipped && (!clipped || this.clip == clip);
}
