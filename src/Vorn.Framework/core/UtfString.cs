namespace LibVorn;

/// <summary>
/// Measures and cuts texts by UTF-8 bytes or by display width (1 for ASCII, 2 for anything else).
/// Each UTF-16 code unit counts on its own: 1, 2 or 3 bytes, each half of a surrogate pair 3, so a
/// character outside the basic plane is 6 bytes and width 4, and a cut may split such a pair.
/// </summary>
public static class UtfString
{
    /// <summary>The number of UTF-16 code units of the text.</summary>
    public static int GetLength(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        return str.Length;
    }

    /// <summary>The display width of the text: 1 per ASCII character, 2 per other UTF-16 code unit.</summary>
    public static int GetWidth(string str)
    {
        ArgumentNullException.ThrowIfNull(str);
        int width = 0;
        foreach (var c in str) width += Width(c);
        return width;
    }

    /// <summary>The longest prefix of at most <paramref name="len"/> UTF-8 bytes.</summary>
    public static string SubstringByByte(string str, int len) => Prefix(str, len, byWidth: false);

    /// <summary>The first <paramref name="len"/> code units; out of 0 to the length is an out-of-range error.</summary>
    public static string SubstringByLength(string str, int len)
    {
        ArgumentNullException.ThrowIfNull(str);
        return str.Substring(0, len);
    }

    /// <summary>The longest prefix of at most width <paramref name="len"/>.</summary>
    public static string SubstringByWidth(string str, int len) => Prefix(str, len, byWidth: true);

    private static int ByteCount(char c) => c <= 0x7F ? 1 : c <= 0x7FF ? 2 : 3;

    private static int Width(char c) => c <= 0x7F ? 1 : 2;

    private static string Prefix(string str, int len, bool byWidth)
    {
        ArgumentNullException.ThrowIfNull(str);
        int total = 0;
        for (int i = 0; i < str.Length; i++)
        {
            total += byWidth ? Width(str[i]) : ByteCount(str[i]);
            if (total == len) return str.Substring(0, i + 1);
            if (total > len) return str.Substring(0, i);
        }
        return str;
    }
}
