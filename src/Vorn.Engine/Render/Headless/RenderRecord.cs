namespace Vorn.Engine;

/// <summary>
/// One recorded call: the step, the camera's name, source and destination (names and sizes; "screen"
/// for the screen), the shader and pass of a blit (-1: plain copy) and the material's floats it read.
/// A mesh draw names its object as the source (its vertex count and sub-mesh as the sizes), the shadow
/// map or "camera" as the destination, its shader, pass 0 (colour) or 1 (shadow map) and, in
/// <paramref name="Detail"/>, the faces culled ("back" or "none"); a stencil test its compare function
/// as the pass and its reference as the detail. World quads and stencil masks add their texture's name,
/// how many quads, the stencil test they were drawn under (a mask: the id it wrote in
/// <see cref="StencilRef"/>), the blending and where their corners start in
/// <see cref="RecordingRenderBackend.WorldVertices"/>.
/// </summary>
public readonly record struct RenderRecord(RenderStep Step, string Camera, string Source, int SourceWidth, int SourceHeight,
    string Destination, int DestinationWidth, int DestinationHeight, string Shader, int Pass, string Detail = null,
    string Texture = null, int Quads = 0, CompareFunction StencilComp = CompareFunction.Always, int StencilRef = 0, WorldBlend Blend = WorldBlend.Alpha, int VertexStart = -1)
{
    public override string ToString() => Step switch
    {
        RenderStep.Blit => $"Blit {Source} {SourceWidth}x{SourceHeight} -> {Destination} {DestinationWidth}x{DestinationHeight} pass {Pass}",
        RenderStep.Mesh => $"Mesh {Source} -> {Destination} {Shader} pass {Pass} cull {Detail}",
        RenderStep.BeginCamera => $"Camera {Camera} -> {Destination} {DestinationWidth}x{DestinationHeight}",
        RenderStep.StencilMask => $"StencilMask {Texture} {Quads} quads id {StencilRef}",
        RenderStep.WorldQuads => $"WorldQuads {Texture} {Quads} quads {Blend} stencil {(int)StencilComp}/{StencilRef}",
        _ => $"{Step} {Destination} {DestinationWidth}x{DestinationHeight}",
    };
}
