namespace Vorn.Engine;

/// <summary>One timed part of a frame: its name, its start and end (stopwatch ticks) and how deep it sits in other parts.</summary>
public struct FrameSpan
{
    public string Name { get; internal set; }
    public long Start { get; internal set; }
    public long End { get; internal set; }
    public int Depth { get; internal set; }
}
