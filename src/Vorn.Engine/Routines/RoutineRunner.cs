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

    /// <summary>Resumes every routine that was running when the phase began.</summary>
    internal static void StepAll()
    {
        int n = Running.Count;
        for (int i = 0; i < n && i < Running.Count; i++)
        {
            var r = Running[i];
            if (!r.IsDone && !EngineObject.IsAlive(r.Owner)) r.Stop();
            else if (r.Owner.RunsRoutines) r.Step();
        }
        Running.RemoveAll(static r => r.IsDone);
    }

    internal static void StopAllOf(Component owner)
    {
        foreach (var r in Running)
            if (r.Owner == owner) r.Stop();
    }

    internal static void Clear()
    {
        foreach (var r in Running) r.Stop();
        Running.Clear();
    }

    internal static int Count => Running.Count;
}
