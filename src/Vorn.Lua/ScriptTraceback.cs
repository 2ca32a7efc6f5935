namespace Vorn.Lua;

/// <summary>
/// A Lua traceback cut to the game's own frames: the frames of the bridge's Lua side ("[bridge]"), of chunks the
/// host ran (the entry chunk, "[string \"chunk\"]") and the C frames that only lead into them (the "error" the
/// bridge raises a failure with, the "require" of the entry chunk) are dropped. The message lines and the
/// frames of the scripts, bound calls included ("[C]: in method 'AddComponent'"), stay as they are.
/// </summary>
public static class ScriptTraceback
{
    /// <summary>The source name of the bridge's own Lua code as tracebacks show it.</summary>
    public const string BridgeSource = "[bridge]";

    /// <summary>
    /// <paramref name="traceback"/> without the host's frames; <paramref name="hostSources"/> are the sources of
    /// chunks the host ran, as tracebacks show them ("[string \"chunk\"]"). Null stays null.
    /// </summary>
    public static string GameFrames(string traceback, IReadOnlyCollection<string> hostSources)
    {
        if (traceback is null) return null;
        var lines = traceback.Split('\n');
        var keep = new bool[lines.Length];
        bool nextDropped = false; // whether the frame below (the caller) was dropped
        for (int i = lines.Length - 1; i >= 0; i--)
        {
            var line = lines[i];
            bool frame = line.StartsWith('\t');
            var at = frame ? line.AsSpan(1) : default;
            bool host = frame && (at.StartsWith(BridgeSource + ":") || IsHostChunk(at, hostSources));
            bool leadsIn = frame && at.StartsWith("[C]:") && nextDropped;
            keep[i] = !(host || leadsIn);
            if (frame) nextDropped = !keep[i];
        }
        return string.Join('\n', lines.Where((_, i) => keep[i]));
    }

    /// <summary>How a traceback names the source of a chunk loaded under <paramref name="chunkName"/>.</summary>
    public static string SourceOf(string chunkName) => chunkName switch
    {
        ['=' or '@', .. var rest] => rest,
        _ => $"[string \"{chunkName}\"]",
    };

    private static bool IsHostChunk(ReadOnlySpan<char> frame, IReadOnlyCollection<string> hostSources)
    {
        foreach (var source in hostSources)
            if (frame.StartsWith(source) && frame.Length > source.Length && frame[source.Length] == ':') return true;
        return false;
    }
}
