namespace Vorn.Engine;

/// <summary>One timed part of a frame: its name, its start and end (stopwatch ticks) and how deep it sits in other parts.</summary>
public struct FrameSpan
{
    public string Name;
    public long Start;
    public long End;
    public int Depth;
}
