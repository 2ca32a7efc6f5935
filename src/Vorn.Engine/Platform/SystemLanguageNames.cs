using System.Globalization;

namespace Vorn.Engine;

/// <summary>
/// The system language as an English name ("Polish", "ChineseTraditional"), from the locale: the UI
/// culture, or where that is the invariant culture (a C locale, or no culture data) the first of
/// LC_ALL, LC_MESSAGES and LANG that is set. The C locale (or none at all) is "English", as its texts
/// are; a language without a name here is "Unknown".
/// </summary>
internal static class SystemLanguageNames
{
    private static readonly Dictionary<string, string> ByCode = new(StringComparer.OrdinalIgnoreCase)
    {
        ["af"] = "Afrikaans", ["ar"] = "Arabic", ["eu"] = "Basque", ["be"] = "Belarusian", ["bg"] = "Bulgarian",
        ["ca"] = "Catalan", ["cs"] = "Czech", ["da"] = "Danish", ["nl"] = "Dutch", ["en"] = "English",
        ["et"] = "Estonian", ["fo"] = "Faroese", ["fi"] = "Finnish", ["fr"] = "French", ["de"] = "German",
        ["el"] = "Greek", ["he"] = "Hebrew", ["iw"] = "Hebrew", ["hu"] = "Hungarian", ["is"] = "Icelandic",
        ["id"] = "Indonesian", ["in"] = "Indonesian", ["it"] = "Italian", ["ja"] = "Japanese", ["ko"] = "Korean",
        ["lv"] = "Latvian", ["lt"] = "Lithuanian", ["no"] = "Norwegian", ["nb"] = "Norwegian", ["nn"] = "Norwegian",
        ["pl"] = "Polish", ["pt"] = "Portuguese", ["ro"] = "Romanian", ["mo"] = "Romanian", ["ru"] = "Russian",
        ["sh"] = "SerboCroatian", ["hr"] = "SerboCroatian", ["sr"] = "SerboCroatian", ["bs"] = "SerboCroatian",
        ["sk"] = "Slovak", ["sl"] = "Slovenian", ["es"] = "Spanish", ["sv"] = "Swedish", ["th"] = "Thai",
        ["tr"] = "Turkish", ["uk"] = "Ukrainian", ["vi"] = "Vietnamese",
    };

    private static readonly string[] LocaleVariables = ["LC_ALL", "LC_MESSAGES", "LANG"];

    /// <summary>The language of this process's locale.</summary>
    public static string Current() => Of(CultureInfo.CurrentUICulture, Environment.GetEnvironmentVariable);

    /// <summary>The language of <paramref name="culture"/>, or of the locale variables when it is the invariant culture.</summary>
    internal static string Of(CultureInfo culture, Func<string, string> environment)
    {
        if (!string.IsNullOrEmpty(culture?.Name)) return FromLocale(culture.Name);
        foreach (var name in LocaleVariables)
            if (environment(name) is { Length: > 0 } value) return FromLocale(value);
        return "English";
    }

    /// <summary>
    /// The language of a locale name in either form, "zh-Hant-TW" or "pl_PL.UTF-8" / "sr_RS@latin".
    /// Chinese is traditional with the Hant script or a TW, HK or MO region, simplified with Hans or
    /// CN, SG or MY, else plain "Chinese".
    /// </summary>
    public static string FromLocale(string locale)
    {
        if (string.IsNullOrEmpty(locale)) return "Unknown";
        int end = locale.IndexOfAny(['.', '@']);
        var parts = (end < 0 ? locale : locale[..end]).Split('-', '_');
        string language = parts[0];
        if (language is "C" or "POSIX") return "English";
        if (language.Equals("zh", StringComparison.OrdinalIgnoreCase)) return Chinese(parts);
        return ByCode.TryGetValue(language, out var name) ? name : "Unknown";
    }

    private static string Chinese(string[] parts)
    {
        foreach (var part in parts.AsSpan(1))
            switch (part.ToUpperInvariant())
            {
                case "HANT" or "TW" or "HK" or "MO": return "ChineseTraditional";
                case "HANS" or "CN" or "SG" or "MY": return "ChineseSimplified";
            }
        return "Chinese";
    }
}
