namespace Vorn.Lua;

/// <summary>
/// The names nearest a misspelt one, for "did you mean …?" hints: the same name in another case first, then
/// the names a few edits away (a swapped pair of letters is one edit), then a name the misspelt one starts or
/// ends with, or that starts with it ("LeftArrow" → "Left").
/// </summary>
public static class NearestNames
{
    /// <summary>The nearest candidates (ties kept, at most three, in the order given); empty when none is near.</summary>
    public static IReadOnlyList<string> Of(string name, IEnumerable<string> candidates)
    {
        ArgumentNullException.ThrowIfNull(candidates);
        if (string.IsNullOrEmpty(name)) return [];
        string lower = name.ToLowerInvariant();
        int limit = Math.Clamp(name.Length / 3, 1, 3);
        var best = new List<string>();
        int bestScore = int.MaxValue;
        foreach (var c in candidates)
        {
            if (string.IsNullOrEmpty(c) || c == name || best.Contains(c)) continue;
            int score = Score(lower, c.ToLowerInvariant(), limit);
            if (score < 0 || score > bestScore) continue;
            if (score < bestScore) { best.Clear(); bestScore = score; }
            if (best.Count < 3) best.Add(c);
        }
        return best;
    }

    /// <summary>The hint for a name, " or "-joined; null when no candidate is near.</summary>
    public static string Hint(string name, IEnumerable<string> candidates, string quote = "'")
    {
        var near = Of(name, candidates);
        return near.Count == 0 ? null : string.Join(" or ", near.Select(n => quote + n + quote));
    }

    // 0: differs only in case; 1..limit: edit distance; past that, the name starts or ends with the candidate or
    // the candidate starts with the name (the nearer in length first); -1: not near.
    private static int Score(string a, string b, int limit)
    {
        if (a == b) return 0;
        int d = Distance(a, b, limit);
        if (d <= limit) return d;
        bool holds = b.Length >= 3 && (a.StartsWith(b, StringComparison.Ordinal) || a.EndsWith(b, StringComparison.Ordinal)) ||
                     a.Length >= 3 && b.StartsWith(a, StringComparison.Ordinal);
        return holds ? limit + 1 + Math.Abs(a.Length - b.Length) : -1;
    }

    /// <summary>Edits (insert, delete, replace, swap two neighbours) from a to b; anything over the limit is limit + 1.</summary>
    private static int Distance(string a, string b, int limit)
    {
        if (Math.Abs(a.Length - b.Length) > limit) return limit + 1;
        var before = new int[b.Length + 1];
        var previous = new int[b.Length + 1];
        var current = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) previous[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            current[0] = i;
            int rowBest = i;
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                int v = Math.Min(Math.Min(previous[j] + 1, current[j - 1] + 1), previous[j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1]) v = Math.Min(v, before[j - 2] + 1);
                current[j] = v;
                rowBest = Math.Min(rowBest, v);
            }
            if (rowBest > limit) return limit + 1;
            (before, previous, current) = (previous, current, before);
        }
        return previous[b.Length];
    }
}
