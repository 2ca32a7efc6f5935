using Vorn.Cli.Publishing;

namespace Vorn.Tests;

/// <summary>The kept builds of the player: one per version of its sources, reused, and old versions' builds removed.</summary>
public sealed class PlayerBuildsTests
{
    [Fact]
    public void A_build_of_these_sources_is_reused_and_other_versions_unused_for_a_day_are_removed()
    {
        string dir = VornProcess.TempDir();
        string sources = Path.Combine(dir, "src");
        Directory.CreateDirectory(Path.Combine(sources, "src/Vorn.Player"));
        File.WriteAllText(Path.Combine(sources, PlayerBuilds.PlayerProject), "<Project />");
        string cache = Path.Combine(dir, "cache");
        var builds = new PlayerBuilds(sources, cache, TextWriter.Null);
        var target = PublishTarget.Find("linux-x64")!;
        string digest = builds.SourcesDigest();
        string built = Directory.CreateDirectory(Path.Combine(cache, digest, target.Rid)).FullName;
        File.WriteAllText(Path.Combine(built, target.PlayerExecutable), "");
        string old = Directory.CreateDirectory(Path.Combine(cache, "0123456789abcdef")).FullName;
        Directory.SetLastWriteTimeUtc(old, DateTime.UtcNow.AddDays(-2));
        string recent = Directory.CreateDirectory(Path.Combine(cache, "fedcba9876543210")).FullName;

        Assert.Equal(built, builds.For(target)); // no build: the sources' own is there
        Assert.False(Directory.Exists(old));
        Assert.True(Directory.Exists(recent));

        // Changed sources are another version, with builds of their own.
        File.AppendAllText(Path.Combine(sources, PlayerBuilds.PlayerProject), "\n");
        Assert.NotEqual(digest, builds.SourcesDigest());
    }
}
