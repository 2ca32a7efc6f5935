namespace Vorn.Cli.Publishing;

/// <summary>
/// Files of a self-contained .NET runtime that a game never uses: the debugger's and the crash dump's
/// helpers, the tracing provider and the standalone garbage collectors (the runtime's own is built in), and the
/// libraries' documentation. A player's build leaves them out.
/// </summary>
public static class OptionalRuntimeFiles
{
    private static readonly string[] Stems =
        ["createdump", "mscordaccore", "mscordbi", "coreclrtraceptprovider", "clrgc", "clrgcexp", "Microsoft.DiaSymReader.Native.amd64"];

    /// <summary>Whether the build's top-level file <paramref name="name"/> is one of them.</summary>
    public static bool IsOptional(string name)
    {
        if (name.EndsWith(".xml", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".pdb", StringComparison.OrdinalIgnoreCase)) return true;
        string stem = name;
        foreach (string ext in new[] { ".dll", ".so", ".dylib", ".exe" })
            if (stem.EndsWith(ext, StringComparison.OrdinalIgnoreCase)) { stem = stem[..^ext.Length]; break; }
        if (stem.StartsWith("lib", StringComparison.Ordinal)) stem = stem[3..];
        return Stems.Contains(stem, StringComparer.OrdinalIgnoreCase);
    }
}
