namespace Vorn.Player;

/// <summary>The launcher's options, for checking a build: none are needed to play.</summary>
public sealed class PlayerArguments
{
    public const string Usage = "usage: GAME [--headless] [--frames N] [--screenshot FILE.png]";

    /// <summary>Run the frame loop without a window.</summary>
    public bool Headless { get; private set; }
    /// <summary>Stop after this many frames (0: until the game ends).</summary>
    public int Frames { get; private set; }
    /// <summary>Save the last frame (or the message window) as a PNG file.</summary>
    public string Screenshot { get; private set; }

    /// <summary>Reads the options; false with the reason and the usage when one is not known or lacks its value.</summary>
    public static bool TryParse(string[] args, out PlayerArguments parsed, out string error)
    {
        parsed = new PlayerArguments();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--headless": parsed.Headless = true; break;
                case var s when s.StartsWith("-psn_", StringComparison.Ordinal): break; // what older macOS adds when a bundle is opened
                case "--frames" when i + 1 < args.Length && int.TryParse(args[i + 1], out int n) && n >= 1:
                    parsed.Frames = n; i++; break;
                case "--screenshot" when i + 1 < args.Length:
                    parsed.Screenshot = Path.GetFullPath(args[++i]); break;
                default:
                    error = $"'{args[i]}' is not an option here (--frames takes a number from 1)\n{Usage}";
                    return false;
            }
        }
        return true;
    }
}
