namespace Vorn.Engine.UI;

/// <summary>
/// The layout of the UI's layout components, run by the UI's layout step before meshes are rebuilt:
/// first every content size fitter, deepest first (a fitted child is measured before its parent), then
/// every layout group, shallowest first (a group places its children, then their own groups place theirs).
/// </summary>
/// <remarks>The layout step runs it once every root canvas is fitted to the screen and placed.</remarks>
public static class LayoutPass
{
    private static readonly List<ContentSizeFitter> Fitters = new(8);
    private static readonly List<LayoutGroup> Groups = new(8);
    private static readonly List<(int Depth, Component Item)> Order = new(16);
    private static readonly Comparer<(int Depth, Component Item)> DeepestFirst =
        Comparer<(int Depth, Component Item)>.Create(static (a, b) => b.Depth.CompareTo(a.Depth));

    internal static void Add(ContentSizeFitter f) { if (!Fitters.Contains(f)) Fitters.Add(f); }
    internal static void Remove(ContentSizeFitter f) => Fitters.Remove(f);
    internal static void Add(LayoutGroup g) { if (!Groups.Contains(g)) Groups.Add(g); }
    internal static void Remove(LayoutGroup g) => Groups.Remove(g);

    /// <summary>Fits and arranges everything active now.</summary>
    public static void Run()
    {
        if (Fitters.Count == 0 && Groups.Count == 0) return;
        Order.Clear();
        for (int i = 0; i < Fitters.Count; i++) if (Fitters[i].IsActiveAndEnabled) Order.Add((Depth(Fitters[i]), Fitters[i]));
        Order.Sort(DeepestFirst);
        for (int i = 0; i < Order.Count; i++) Safely((ContentSizeFitter)Order[i].Item);
        Order.Clear();
        for (int i = 0; i < Groups.Count; i++) if (Groups[i].IsActiveAndEnabled) Order.Add((Depth(Groups[i]), Groups[i]));
        Order.Sort(DeepestFirst);
        for (int i = Order.Count - 1; i >= 0; i--) Safely((LayoutGroup)Order[i].Item);
        Order.Clear();
    }

    /// <summary>Forgets every layout component (a new engine run).</summary>
    internal static void Clear() { Fitters.Clear(); Groups.Clear(); }

    private static void Safely(ContentSizeFitter f)
    {
        try { f.Fit(); } catch (Exception e) { Log.Exception(e); }
    }

    private static void Safely(LayoutGroup g)
    {
        try { g.Arrange(); } catch (Exception e) { Log.Exception(e); }
    }

    private static int Depth(Component c)
    {
        int d = 0;
        for (var t = c.Transform; t is not null; t = t.Parent) d++;
        return d;
    }
}
