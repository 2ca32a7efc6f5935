/*
 * Gathers the Markdown files directly under docs/ plus README.md and adds one fault line per
 * broken link or conflicted page, so one failing run lists them all.
 */
using System.Text.RegularExpressions;

namespace Vorn.Tests;

/// <summary>README.md and the pages under docs/: every link into the repository reaches a file, and no page holds a merge's conflict markers.</summary>
public sealed class DocsLinkTests
{
    /// <summary>
    /// The target stops at '#', so a link to pages.md#top is checked as pages.md, while a bare #top
    /// link does not match, as the target needs at least one character.
    /// </summary>
    private static readonly Regex Link = new(@"\]\((?<target>[^)#\s]+)(#[^)]*)?\)", RegexOptions.Compiled);

    [Fact]
    public void Every_link_reaches_a_file_and_no_page_is_left_half_merged()
    {
        var root = VornProcess.RepoRoot;
        var faults = new List<string>();
        foreach (var page in Directory.GetFiles(Path.Combine(root, "docs"), "*.md").Append(Path.Combine(root, "README.md")))
        {
            var text = File.ReadAllText(page);
            var name = Path.GetRelativePath(root, page);
            if (Regex.IsMatch(text, @"^(<<<<<<<|=======|>>>>>>>)( |$)", RegexOptions.Multiline)) faults.Add($"{name}: conflict markers");
            foreach (Match m in Link.Matches(text))
            {
                var target = m.Groups["target"].Value;
                if (target.Contains("://", StringComparison.Ordinal) || target.StartsWith("mailto:", StringComparison.Ordinal)) continue;
                // A link is relative to the page that holds it, not to the repository root.
                var path = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(page)!, target));
                if (!File.Exists(path) && !Directory.Exists(path)) faults.Add($"{name}: no {target}");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
