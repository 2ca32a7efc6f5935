/*
 * Compares the pictures with their captions in both directions. Captions reads the pages and maps
 * each picture path to the sizes claimed for it; the test then walks the PNG files directly under
 * docs/, checks each against that map and its own pixels, and last looks for captions whose file
 * is missing. Faults are collected and reported together.
 */
using System.Text.RegularExpressions;

namespace Vorn.Tests;

/// <summary>
/// The pictures of README.md and docs/ (made by docs/make-pictures.sh): each is shown on a page whose caption
/// ends with its size ("… (540 × 960)"), has that size, and is opaque, as a player's window is.
/// </summary>
public sealed class PictureTests
{
    /// <summary>
    /// The size must stand right before the closing bracket: "![A game (540 × 960)](a.png)" gives w
    /// 540, h 960 and path a.png. The sign is ×, so a caption with the letter x does not match.
    /// </summary>
    private static readonly Regex Shown = new(@"!\[(?<alt>[^\]]*)\((?<w>\d+) × (?<h>\d+)\)\]\((?<path>[^)]+\.png)\)", RegexOptions.Compiled);

    /// <summary>Each picture file (repository path) with the sizes its captions give.</summary>
    private static Dictionary<string, List<(int W, int H, string Page)>> Captions()
    {
        var root = VornProcess.RepoRoot;
        var pages = Directory.GetFiles(Path.Combine(root, "docs"), "*.md").Append(Path.Combine(root, "README.md"));
        var found = new Dictionary<string, List<(int, int, string)>>();
        foreach (var page in pages)
            foreach (Match m in Shown.Matches(File.ReadAllText(page)))
            {
                // Resolved against the page's folder, then made relative to the root, so that
                // README.md and a page in docs/ give the same key for the same picture.
                var file = Path.GetRelativePath(root, Path.GetFullPath(Path.Combine(Path.GetDirectoryName(page)!, m.Groups["path"].Value)));
                if (!found.TryGetValue(file, out var list)) found[file] = list = new();
                list.Add((int.Parse(m.Groups["w"].Value), int.Parse(m.Groups["h"].Value), Path.GetFileName(page)));
            }
        return found;
    }

    [Fact]
    public void Every_committed_picture_is_shown_with_its_size_and_is_opaque()
    {
        var root = VornProcess.RepoRoot;
        var captions = Captions();
        var pictures = Directory.GetFiles(Path.Combine(root, "docs"), "*.png").Select(f => Path.GetRelativePath(root, f)).Order().ToList();
        // Without this, an empty docs/ would pass with nothing checked.
        Assert.NotEmpty(pictures);
        var faults = new List<string>();
        foreach (var picture in pictures)
        {
            if (!captions.TryGetValue(picture, out var shown)) { faults.Add($"{picture}: no page shows it with a caption ending in its size"); continue; }
            var px = Screenshots.Pixels(Path.Combine(root, picture));
            int w = px.GetLength(0), h = px.GetLength(1);
            foreach (var (cw, ch, page) in shown)
                if ((cw, ch) != (w, h)) faults.Add($"{picture}: {page} says {cw} × {ch}, the file is {w} × {h}");
            // The lowest alpha starts at 255, the opaque value, and is reported only if some pixel
            // falls below it.
            int translucent = 0, lowest = 255;
            foreach (var c in px)
                if (c.A < 255) { translucent++; lowest = Math.Min(lowest, c.A); }
            if (translucent > 0) faults.Add($"{picture}: {translucent} pixels are not opaque (alpha down to {lowest})");
        }
        foreach (var shown in captions.Keys.Where(k => !File.Exists(Path.Combine(root, k)))) faults.Add($"{shown}: shown, but no such file");
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
