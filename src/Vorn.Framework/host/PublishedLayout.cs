namespace Game;

/// <summary>Where a published game's content lies beside its launcher: "game/", or in a macOS bundle "Contents/Resources/game/".</summary>
public static class PublishedLayout
{
    /// <summary>The content's folder name.</summary>
    public const string ContentFolder = "game";

    /// <summary>The content's folder for a launcher in <paramref name="launcherFolder"/>; null when there is none.</summary>
    public static string FindContent(string launcherFolder)
    {
        foreach (string candidate in new[] { Path.Combine(launcherFolder, ContentFolder), Path.Combine(launcherFolder, "..", "Resources", ContentFolder) })
            if (Directory.Exists(candidate)) return Path.GetFullPath(candidate);
        return null;
    }
}
