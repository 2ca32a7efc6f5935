namespace Vorn.Engine;

/// <summary>When the paced frame loop starts its next frame.</summary>
internal static class FramePacer
{
    /// <summary>
    /// The time the next frame is due, from the time the last one was due (0: none yet), the time now (its
    /// end) and the period: a period after the last one, so the loop keeps its cadence (a due time already
    /// past means no wait); once the loop is more than a period behind it, now, so a frame that ran long
    /// is followed at once and the cadence starts again from there, never with a wait of a whole period.
    /// </summary>
    public static double NextDue(double lastDue, double now, double period)
    {
        if (lastDue <= 0) return now + period;
        double due = lastDue + period;
        return now - due > period ? now : due;
    }
}
