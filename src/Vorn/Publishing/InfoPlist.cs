using System.Security;
using System.Text;

namespace Vorn.Cli.Publishing;

/// <summary>The Info.plist of a game's macOS application bundle: its names, identifier, version, launcher and icon.</summary>
public static class InfoPlist
{
    /// <summary>The oldest macOS the bundled .NET runtime runs on.</summary>
    public const string MinimumSystemVersion = "13.0";

    /// <summary>The property list's text.</summary>
    public static string Of(string product, string title, string company, string version, string launcher, string iconFile)
    {
        var keys = new List<(string Key, string Value)>
        {
            ("CFBundleDevelopmentRegion", "en"),
            ("CFBundleDisplayName", title),
            ("CFBundleExecutable", launcher),
            ("CFBundleIdentifier", Identifier(company, product)),
            ("CFBundleInfoDictionaryVersion", "6.0"),
            ("CFBundleName", product),
            ("CFBundlePackageType", "APPL"),
            ("CFBundleShortVersionString", version),
            ("CFBundleVersion", version),
            ("LSMinimumSystemVersion", MinimumSystemVersion),
        };
        if (iconFile is not null) keys.Add(("CFBundleIconFile", iconFile));
        var text = new StringBuilder();
        text.Append("""
            <?xml version="1.0" encoding="UTF-8"?>
            <!DOCTYPE plist PUBLIC "-//Apple//DTD PLIST 1.0//EN" "http://www.apple.com/DTDs/PropertyList-1.0.dtd">
            <plist version="1.0">
            <dict>

            """);
        foreach (var (key, value) in keys)
            text.Append("  <key>").Append(key).Append("</key>\n  <string>").Append(SecurityElement.Escape(value)).Append("</string>\n");
        text.Append("  <key>NSHighResolutionCapable</key>\n  <true/>\n</dict>\n</plist>\n");
        return text.ToString();
    }

    /// <summary>A reverse-DNS bundle identifier from the company and product names: letters, digits, '-' and '.' only.</summary>
    public static string Identifier(string company, string product)
    {
        static string Part(string name)
        {
            var s = new string(name.Where(c => char.IsAsciiLetterOrDigit(c) || c == '-').ToArray()).ToLowerInvariant();
            return s.Length > 0 ? s : "game";
        }
        return $"com.{Part(company)}.{Part(product)}";
    }
}
