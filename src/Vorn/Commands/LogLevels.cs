using Vorn.Engine;

namespace Vorn.Cli.Commands;

/// <summary>
/// The console log level of <c>vorn run</c>: <c>--log-level error|warning|print|info|verbose</c>, or <c>--quiet</c>
/// for errors only. The default, print, shows the game's own prints, warnings and errors; info adds the host's news.
/// </summary>
internal static class LogLevels
{
    public const string Names = "error, warning, print, info, verbose";

    public static bool TryChoose(string name, bool quiet, out LogLevel level, out string error)
    {
        error = null;
        level = LogLevel.Print;
        if (quiet)
        {
            level = LogLevel.Error;
            if (name is not null && !name.Equals("error", StringComparison.OrdinalIgnoreCase))
            {
                error = $"--quiet writes errors only: it cannot be given with --log-level {name}";
                return false;
            }
            return true;
        }
        if (name is null) return true;
        switch (name.ToLowerInvariant())
        {
            case "error": level = LogLevel.Error; return true;
            case "warning": level = LogLevel.Warning; return true;
            case "print": level = LogLevel.Print; return true;
            case "info": level = LogLevel.Info; return true;
            case "verbose": level = LogLevel.Verbose; return true;
            default:
                error = $"--log-level: no level named '{name}'; known: {Names}";
                return false;
        }
    }
}
