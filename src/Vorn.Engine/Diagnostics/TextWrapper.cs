namespace Vorn.Engine;

/// <summary>
/// Cuts text into rows that fit a width: breaks at line ends, then at the last space that fits, and
/// splits a word that is wider than a row on its own. Past <c>maxRows</c> the last row is clipped and
/// ends with "...". Widths come from the caller's measure, so any font works.
/// </summary>
public static class TextWrapper
{
    public const string Ellipsis = "...";

    /// <summary>
    /// Breaks <paramref name="text"/> into rows no wider than <paramref name="maxWidth"/>, at most
    /// <paramref name="maxRows"/> of them; <paramref name="measure"/> gives the width of a string in the same units.
    /// </summary>
    public static List<string> Wrap(string text, int maxWidth, int maxRows, Func<string, int> measure)
    {
        ArgumentNullException.ThrowIfNull(measure);
        if (maxRows <= 0) throw new ArgumentOutOfRangeException(nameof(maxRows));
        var rows = new List<string>();
        text = (text ?? "").TrimEnd('\r', '\n');
        int pos = 0;
        bool clipped = false;
        while (pos <= text.Length)
        {
            int end = text.IndexOf('\n', pos);
            if (end < 0) end = text.Length;
            string paragraph = Clean(text, pos, end);
            pos = end + 1;
            bool lastParagraph = pos > text.Length;

            int start = 0;
            do
            {
                if (rows.Count == maxRows) { clipped = true; break; }
                int take = LongestFit(paragraph, start, maxWidth, measure);
                int next = start + take;
                if (next < paragraph.Length)
                {
                    int space = paragraph.LastIndexOf(' ', next, next - start + 1);
                    if (space > start) { take = space - start; next = space; }
                    while (next < paragraph.Length && paragraph[next] == ' ') next++;
                }
                rows.Add(paragraph.Substring(start, take).TrimEnd());
                start = next;
            } while (start < paragraph.Length);

            if (clipped || lastParagraph) break;
        }
        if (clipped) rows[^1] = ClipWithEllipsis(rows[^1], maxWidth, measure);
        return rows;
    }

    /// <summary>The number of characters from <paramref name="start"/> that fit, at least one (a row always moves on).</summary>
    private static int LongestFit(string s, int start, int maxWidth, Func<string, int> measure)
    {
        int remaining = s.Length - start;
        if (remaining <= 1 || measure(s.Substring(start)) <= maxWidth) return remaining;
        int lo = 1, hi = remaining - 1; // widths grow with length: find the largest that fits
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (measure(s.Substring(start, mid)) <= maxWidth) lo = mid;
            else hi = mid - 1;
        }
        if (char.IsHighSurrogate(s[start + lo - 1]) && lo > 1) lo--; // never split a character pair
        return lo;
    }

    private static string ClipWithEllipsis(string row, int maxWidth, Func<string, int> measure)
    {
        int n = row.Length;
        while (n > 0 && measure(row.Substring(0, n).TrimEnd() + Ellipsis) > maxWidth) n--;
        return row.Substring(0, n).TrimEnd() + Ellipsis;
    }

    /// <summary>One line without its carriage return, with tabs and other control characters as spaces.</summary>
    private static string Clean(string text, int from, int to)
    {
        if (to > from && text[to - 1] == '\r') to--;
        var span = text.AsSpan(from, to - from);
        if (!span.ContainsAnyInRange('\0', '\u001f')) return span.ToString();
        return string.Create(span.Length, (text, from), static (dst, state) =>
        {
            var src = state.text.AsSpan(state.from, dst.Length);
            for (int i = 0; i < dst.Length; i++) dst[i] = char.IsControl(src[i]) ? ' ' : src[i];
        });
    }
}
