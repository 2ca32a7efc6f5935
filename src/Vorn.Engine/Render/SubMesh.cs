namespace Vorn.Engine;

/// <summary>One range of a mesh's triangle indices, drawn with the renderer's material of the same slot.</summary>
public readonly record struct SubMesh(int IndexStart, int IndexCount)
{
    /// <summary>The first index of the range.</summary>
    public int IndexStart { get; init; } = IndexStart;
    /// <summary>How many indices the range holds (three per triangle).</summary>
    public int IndexCount { get; init; } = IndexCount;
}
