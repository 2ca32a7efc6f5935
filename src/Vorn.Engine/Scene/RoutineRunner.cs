using System.Collections;

namespace Vorn.Engine;

/// <summary>Keeps the running routines of all components and resumes them once per frame.</summary>
internal static class RoutineRunner
{
    private static readonly List<Routine> Running = new(64);

    internal static Routine Start(Component owner, IEnumerator body)
    {
        if (body is null) throw new ArgumentNullException(nameof(body));
        var r = new Routine(owner, body);
        if (!r.Step()) return null; // ended within its first step
        Running.Add(r);
        return r;
    }

    /// <summary>Resumes every routine that was running when the phase began and has not stepped in this frame yet.</summary>
    internal static void StepAll()
    {
        int n = Running.Count;
        for (int i = 0; i < n && i < Running.Count; i++)
        {
            var r = Running[i];
            if (!r.IsDone && !EngineObject.IsAlive(r.Owner)) r.Stop();
            else if (r.Owner.RunsRoutines && r.LastStepFrame != Time.FrameCount) r.Step();
        }
        Running.RemoveAll(static r => r.IsDone);
    }

    internal static void StopAllOf(Component owner)
    {
        // By index: a stopped routine's finally blocks may start new routines.
        for (int i = 0; i < Running.Count; i++)
            if (Running[i].Owner == owner) Running[i].Stop();
    }

    internal static void Clear()
    {
        for (int i = 0; i < Running.Count; i++) Running[i].Stop();
        Running.Clear();
    }

    internal static int Count => Running.Count;
}
