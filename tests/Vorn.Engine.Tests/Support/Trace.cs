namespace Vorn.Engine.Tests;

/// <summary>The lifecycle calls the test components received, in order ("Host.started").</summary>
public static class Trace
{
    private static readonly List<string> Lines = new();

    public static void Add(string line) => Lines.Add(line);
    public static void Clear() => Lines.Clear();
    public static IReadOnlyList<string> All => Lines;

    /// <summary>The lines of one event kind, or of the listed kinds, in order.</summary>
    public static List<string> Of(params string[] events) =>
        Lines.Where(l => events.Contains(l[(l.LastIndexOf('.') + 1)..])).ToList();

    /// <summary>The events one object's probe received, in order.</summary>
    public static List<string> For(string obj) =>
        Lines.Where(l => l.StartsWith(obj + ".", StringComparison.Ordinal)).Select(l => l[(obj.Length + 1)..]).ToList();

    public static int Count(string line) => Lines.Count(l => l == line);
}
