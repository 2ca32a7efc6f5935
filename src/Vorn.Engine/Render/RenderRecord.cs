namespace Vorn.Engine;

/// <summary>What the headless render side did, one entry per call: tests read it in place of pixels.</summary>
public enum RenderStep { CreateTarget, ReleaseTarget, BeginCamera, EndCamera, Quad, Blit, ReadPixels }

/// <summary>
/// One recorded call: the step, the camera's name, source and destination (names and sizes; "screen"
/// for the screen), the shader and pass of a blit (-1: plain copy) and the material's floats it read.
/// </summary>
public readonly record struct RenderRecord(RenderStep Step, string Camera, string Source, int SourceWidth, int SourceHeight,
    string Destination, int DestinationWidth, int DestinationHeight, string Shader, int Pass)
{
    public override string ToString() => Step switch
    {
        RenderStep.Blit => $"Blit {Source} {SourceWidth}x{SourceHeight} -> {Destination} {DestinationWidth}x{DestinationHeight} pass {Pass}",
        RenderStep.BeginCamera => $"Camera {Camera} -> {Destination} {DestinationWidth}x{DestinationHeight}",
        _ => $"{Step} {Destination} {DestinationWidth}x{DestinationHeight}",
    };
}
