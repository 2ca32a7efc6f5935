/*
 * Checks what the pack command writes, and when the run command packs first, by running both on
 * throwaway copies of the hello sample. A typical test copies the sample, runs the command through
 * VornProcess, and reads list.txt out of version.ab with ReadList. That list supplies the hash
 * which completes a bundle's file name, and LeadIn turns the finished name into the offset that
 * AssetBundle.LoadFromFile needs, so the steps must come in that order. Bundles opened here are
 * unloaded again by the test that opened them. The progress bar test stands apart and drives
 * ProgressBar directly, without a command.
 */
using System.Security.Cryptography;
using Vorn.Cli.Packing;
using Vorn.Engine;

namespace Vorn.Tests;

/// <summary>
/// A packed bundle's file name is its key, an underscore and eight hex digits, as in
/// assets/hello/ui.ab_0a1b2c3d. The version bundle also exists under the plain name version.ab,
/// which is why a test can open it before it knows any hash.
/// </summary>
public sealed class PackCommandTests
{
    /// <summary>A copy of samples/hello in a folder of its own.</summary>
    internal static string CopyOfHello()
    {
        // The target is a child of a new temp folder, so nothing is there yet. File.Copy in
        // CopyTree depends on that, as it throws when the destination file exists.
        var dir = Path.Combine(VornProcess.TempDir(), "hello");
        CopyTree(Path.Combine(VornProcess.RepoRoot, "samples", "hello"), dir);
        return dir;
    }

    /// <summary>
    /// Copies folders first and files second, because File.Copy does not create missing parents.
    /// Top-level StreamingAssets, PersistentData and outside are left behind, so output from an
    /// earlier run in the source tree cannot reach the copy; several tests rely on starting with no
    /// packed output.
    /// </summary>
    internal static void CopyTree(string from, string to)
    {
        foreach (var d in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, d);
            // Looks at the first path segment alone: StreamingAssets/assets is skipped, while
            // content/StreamingAssets would be copied. The file loop below needs the same test,
            // since its search also goes down into the skipped folders.
            if (rel.Split(Path.DirectorySeparatorChar)[0] is "StreamingAssets" or "PersistentData" or "outside") continue;
            Directory.CreateDirectory(Path.Combine(to, rel));
        }
        // The loop above creates the target root merely as a parent of some subfolder. This covers
        // a source without subfolders, and does nothing when the folder exists.
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var rel = Path.GetRelativePath(from, f);
            if (rel.Split(Path.DirectorySeparatorChar)[0] is "StreamingAssets" or "PersistentData" or "outside") continue;
            File.Copy(f, Path.Combine(to, rel));
        }
    }

    /// <summary>
    /// The number of bytes before the bundle data, worked out from the file name without its
    /// folders: length modulo 4, plus 1, so from 1 to 4. For example version.ab has 10 characters
    /// and gives 3, and ui.ab_ with eight hash digits has 14 and gives 3 too. It must agree with
    /// the packer's own rule, or the loads in these tests start at the wrong byte.
    /// </summary>
    internal static int LeadIn(string realName) => realName[(realName.LastIndexOf('/') + 1)..].Length % 4 + 1;

    /// <summary>list.txt of a packed version bundle: key → (hash, size).</summary>
    internal static Dictionary<string, (string Hash, int Size)> ReadList(string folder, string versionFile = "version.ab")
    {
        // The lead-in follows the name that is opened, so the same bundle under its hashed name is
        // read at another offset.
        var b = AssetBundle.LoadFromFile(Path.Combine(folder, versionFile), (ulong)LeadIn(versionFile));
        Assert.NotNull(b);
        try
        {
            // A line has the form key#hash#size, and blank lines are dropped. ToDictionary throws
            // on a repeated key and int.Parse on a size that is no number, so a malformed list
            // fails the calling test here.
            return b.LoadAsset<TextAsset>("list.txt").Text.Split('\n', StringSplitOptions.RemoveEmptyEntries)
                .Select(l => l.Split('#')).ToDictionary(p => p[0], p => (p[1], int.Parse(p[2])));
        }
        finally { b.Unload(true); }
    }

    [Fact]
    public void Pack_writes_every_bundle_under_its_hash_with_its_lead_in_the_manifest_and_the_version_files()
    {
        var game = CopyOfHello();
        var r = VornProcess.Run($"pack \"{game}\"");
        Assert.True(r.ExitCode == 0, r.All);
        string output = Path.Combine(game, "StreamingAssets");
        Assert.Contains("packed 4 bundles into " + output, r.Output);

        var list = ReadList(output);
        // The list holds the manifest bundle streamingassets.ab beside the three content bundles,
        // which makes up the 4 in the message above. The version bundle is not in its own list.
        Assert.Equal(["assets/game/luar.ab", "assets/hello/common.ab", "assets/hello/ui.ab", "streamingassets.ab"], list.Keys.Order());
        foreach (var (key, (hash, size)) in list)
        {
            string realName = key + "_" + hash;
            var file = File.ReadAllBytes(Path.Combine(output, realName));
            Assert.Equal(size, file.Length);
            // The hash in the name covers the file from 222 bytes after the lead-in onwards, not
            // the whole file. For a ui.ab_ name that is byte 225. A change in the bytes before
            // that point leaves the name as it is.
            var d = MD5.HashData(file.AsSpan(LeadIn(realName) + 222));
            // The name carries just the first four digest bytes, read as one integer. On a
            // little-endian machine the digest bytes 90 01 50 98 become 98500190, so the digits
            // are not simply the start of the usual MD5 text.
            Assert.Equal(BitConverter.ToUInt32(d, 0).ToString("x8"), hash);
            Assert.Contains($"  {realName}  ", r.Output);
            // Also unloads the bundle and then returns it, so opening and releasing fit into one
            // assertion and no bundle stays loaded for the next round of the loop.
            Assert.NotNull(AssetBundle.LoadFromFile(Path.Combine(output, realName), (ulong)LeadIn(realName)).Also(b => b.Unload(true)));
        }

        // The offset is written out here instead of calling LeadIn, which ties the rule to a fixed
        // number: 10 characters, 10 % 4 + 1 = 3.
        var version = AssetBundle.LoadFromFile(Path.Combine(output, "version.ab"), 3);
        Assert.Equal("1\n", version.LoadAsset<TextAsset>("version.txt").Text);
        version.Unload(true);

        // The manifest bundle is named by its hash like the others, so its name has to come from
        // the list. With 27 characters its lead-in is 4.
        string manifestName = "streamingassets.ab_" + list["streamingassets.ab"].Hash;
        var manifestBundle = AssetBundle.LoadFromFile(Path.Combine(output, manifestName), (ulong)LeadIn(manifestName));
        Assert.Equal(["BundleManifest"], manifestBundle.GetAllAssetNames()); // the manifest's fixed name, and nothing else
        var manifest = manifestBundle.LoadAsset<BundleManifest>("BundleManifest");
        // The dependency runs one way, from ui to common. The rebuild test below relies on it: a
        // change in ui must not touch common.
        Assert.Equal(["assets/hello/common.ab"], manifest.GetDirectDependencies("assets/hello/ui.ab"));
        Assert.Empty(manifest.GetDirectDependencies("assets/hello/common.ab"));
        manifestBundle.Unload(true);

        // The scripts, scrambled with the game's code key (90).
        string luar = "assets/game/luar.ab_" + list["assets/game/luar.ab"].Hash;
        var scripts = AssetBundle.LoadFromFile(Path.Combine(output, luar), (ulong)LeadIn(luar));
        // XOR with the same key undoes itself, so applying 90 again gives back the source bytes.
        // The asset also has another path than its source: Assets/Game/lua/counter.lua is stored
        // as Assets/Game/luar/counter.bytes.
        var counter = scripts.LoadAsset<TextAsset>("Assets/Game/luar/counter.bytes").Bytes.Select(b => (byte)(b ^ 90)).ToArray();
        Assert.Equal(File.ReadAllBytes(Path.Combine(game, "Assets", "Game", "lua", "counter.lua")), counter);
        scripts.Unload(true);

        // LeadIn gets the name without its folders here, with the same result as for the full key,
        // because it drops everything up to the last slash.
        var ui = AssetBundle.LoadFromFile(Path.Combine(output, "assets/hello/ui.ab_" + list["assets/hello/ui.ab"].Hash), (ulong)LeadIn("ui.ab_" + list["assets/hello/ui.ab"].Hash));
        Assert.Equal(["Assets/Hello/UI/Banner.prefab", "Assets/Hello/UI/banner.txt", "Assets/Hello/UI/glow.mat"], ui.GetAllAssetNames());
        // A bare file name finds the asset as well as its full path does. Banner.prefab and
        // banner.txt share that name apart from case, and the type asked for settles which one is
        // meant.
        Assert.Equal("Banner", ui.LoadAsset<Template>("Banner").RootName);
        ui.Unload(true);

        // The same sources give the same files.
        var again = VornProcess.Run($"pack \"{game}\"");
        Assert.Equal(0, again.ExitCode);
        Assert.Equal(list, ReadList(output));
    }

    [Fact]
    public void Pack_carries_anim_and_controller_files_as_animations_that_find_their_sprites_and_clips_in_the_bundle()
    {
        var game = CopyOfHello();
        // Files put in this folder before packing end up in assets/hello/ui.ab under names that
        // begin with Assets/Hello/UI/.
        string ui = Path.Combine(game, "content", "Hello", "UI");
        // The clip below refers to this picture by its bare name, wave0, so the file name and the
        // sprite key must stay the same.
        File.WriteAllBytes(Path.Combine(ui, "wave0.png"), Vorn.Testing.TestPng.Make(2, 2));
        File.WriteAllText(Path.Combine(ui, "wave.anim"), """
            { "loop": true, "tracks": [ { "property": "sprite", "keys": [ { "time": 0, "sprite": "wave0" } ] },
              { "property": "scale", "keys": [ { "time": 0, "value": [1, 1] }, { "time": 0.5, "value": [2, 2] } ] } ] }
            """);
        File.WriteAllText(Path.Combine(ui, "greeter.controller"), """{ "states": { "wave": { "clip": "wave" } } }""");
        var r = VornProcess.Run($"pack \"{game}\"");
        Assert.True(r.ExitCode == 0, r.All);
        string output = Path.Combine(game, "StreamingAssets");
        string name = "assets/hello/ui.ab_" + ReadList(output)["assets/hello/ui.ab"].Hash;
        var bundle = AssetBundle.LoadFromFile(Path.Combine(output, name), (ulong)LeadIn(name));
        try
        {
            var controller = bundle.LoadAsset<AnimatorController>("greeter");
            Assert.Equal(["wave"], controller.StateNames);
            var clip = bundle.LoadAsset<AnimationClip>("Assets/Hello/UI/wave.anim");
            // The length is the time of the last key, 0.5 on the scale track; the sprite track has
            // its single key at 0. The two tracks in the JSON give the count of 2.
            Assert.Equal((0.5f, true, 2), (clip.Length, clip.Loop, clip.TrackCount));
            Assert.Null(bundle.LoadAsset<TextAsset>("wave")); // stored as a clip, not as text
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void Pack_carries_glb_and_obj_files_as_models()
    {
        var game = CopyOfHello();
        string ui = Path.Combine(game, "content", "Hello", "UI");
        File.Copy(Path.Combine(VornProcess.RepoRoot, "assets/models/robot.glb"), Path.Combine(ui, "robot.glb"));
        // Three corners and one face, whose indices count from 1 in the OBJ format, so exactly one
        // triangle is expected below.
        File.WriteAllText(Path.Combine(ui, "tri.obj"), "v 0 0 0\nv 1 0 0\nv 0 1 0\nf 1 2 3\n");
        var r = VornProcess.Run($"pack \"{game}\"");
        Assert.True(r.ExitCode == 0, r.All);
        string output = Path.Combine(game, "StreamingAssets");
        string name = "assets/hello/ui.ab_" + ReadList(output)["assets/hello/ui.ab"].Hash;
        var bundle = AssetBundle.LoadFromFile(Path.Combine(output, name), (ulong)LeadIn(name));
        try
        {
            Assert.Equal(["idle", "run"], bundle.LoadAsset<Model>("robot").AnimationNames);
            Assert.Equal(1, bundle.LoadAsset<Model>("tri").Meshes[0].TriangleCount);
            Assert.Null(bundle.LoadAsset<TextAsset>("tri")); // stored as a model, not as text
        }
        finally { bundle.Unload(true); }
    }

    [Fact]
    public void Pack_carries_wav_and_ogg_files_as_audio_clips()
    {
        var game = CopyOfHello();
        File.WriteAllBytes(Path.Combine(game, "content", "Hello", "UI", "click.wav"), Vorn.Engine.Tests.TestSounds.Wav(0.2));
        File.WriteAllBytes(Path.Combine(game, "content", "Hello", "UI", "theme.ogg"), Vorn.Engine.Tests.TestSounds.Ogg);
        var r = VornProcess.Run($"pack \"{game}\"");
        Assert.True(r.ExitCode == 0, r.All);
        string output = Path.Combine(game, "StreamingAssets");
        string name = "assets/hello/ui.ab_" + ReadList(output)["assets/hello/ui.ab"].Hash;
        var ui = AssetBundle.LoadFromFile(Path.Combine(output, name), (ulong)LeadIn(name));
        try
        {
            // The last argument is a number of decimals, so a small difference from sample
            // rounding or float storage does not fail the test.
            Assert.Equal(0.2, ui.LoadAsset<AudioClip>("Assets/Hello/UI/click.wav").Length, 3);
            Assert.Equal(0.5, ui.LoadAsset<AudioClip>("theme").Length, 3);
            Assert.Null(ui.LoadAsset<TextAsset>("theme")); // stored as a sound, not as text
        }
        finally { ui.Unload(true); }
    }

    [Fact]
    public void Pack_out_writes_a_content_server_tree_with_the_given_version_and_the_web_name_of_the_version_bundle()
    {
        var game = CopyOfHello();
        var server = VornProcess.TempDir();
        var r = VornProcess.Run($"pack \"{game}\" --out \"{server}\" --version 7");
        Assert.True(r.ExitCode == 0, r.All);
        string tree = Path.Combine(server, "StreamingAssets");
        var list = ReadList(tree);
        Assert.All(list, e => Assert.True(File.Exists(Path.Combine(tree, e.Key + "_" + e.Value.Hash))));
        // The underscore in the pattern keeps the plain version.ab out, and Single fails the test
        // if there is no hashed copy or more than one.
        var web = Directory.GetFiles(tree, "version.ab_*").Select(Path.GetFileName).Single();
        Assert.Matches("^version.ab_[0-9a-f]{8}$", web);
        Assert.Equal(list, ReadList(tree, web)); // the same lists, at the lead-in of that name
        // The hashed name has 19 characters, so the offset is 19 % 4 + 1 = 4, against 3 for the
        // plain name.
        var v = AssetBundle.LoadFromFile(Path.Combine(tree, web), 4);
        Assert.Equal("7\n", v.LoadAsset<TextAsset>("version.txt").Text);
        v.Unload(true);
        // With --out the tree goes to the other folder alone. The copy started without
        // StreamingAssets, so its absence shows that the pack did not write there.
        Assert.False(Directory.Exists(Path.Combine(game, "StreamingAssets")));
    }

    [Fact]
    public void A_later_pack_rebuilds_only_the_changed_bundles_and_removes_the_files_no_longer_written_and_nothing_else()
    {
        var game = CopyOfHello();
        Assert.Equal(0, VornProcess.Run($"pack \"{game}\"").ExitCode);
        string output = Path.Combine(game, "StreamingAssets");
        var before = ReadList(output);
        string common = Path.Combine(output, "assets/hello/common.ab_" + before["assets/hello/common.ab"].Hash);
        // Taken before the second pack and compared afterwards. An equal hash would also result
        // from writing the same bytes again; an equal write time shows that the file was left
        // alone.
        var commonWritten = File.GetLastWriteTimeUtc(common);
        // A file the packer did not write, placed in its output folder to show that the clean-up
        // spares it.
        File.WriteAllText(Path.Combine(output, "mine.txt"), "not the packer's");
        // banner.txt belongs to the ui bundle, so that bundle must get a new hash and with it a
        // new file name. The old file is not overwritten by this, and the pack has to delete it.
        File.AppendAllText(Path.Combine(game, "content", "Hello", "UI", "banner.txt"), "changed\n");
        var second = VornProcess.Run($"pack \"{game}\"");
        Assert.True(second.ExitCode == 0, second.All);
        var after = ReadList(output);
        // Only the bundle of the changed file is built again; the others stay the files they were.
        Assert.Equal(["assets/game/luar.ab", "assets/hello/common.ab"],
            second.Output.Split('\n').Where(l => l.EndsWith("(unchanged)", StringComparison.Ordinal)).Select(l => l.Trim().Split('_')[0]).Order());
        Assert.Equal(commonWritten, File.GetLastWriteTimeUtc(common));
        Assert.Equal(before["assets/hello/common.ab"], after["assets/hello/common.ab"]);
        Assert.NotEqual(before["assets/hello/ui.ab"].Hash, after["assets/hello/ui.ab"].Hash);
        Assert.False(File.Exists(Path.Combine(output, "assets/hello/ui.ab_" + before["assets/hello/ui.ab"].Hash)));
        Assert.True(File.Exists(Path.Combine(output, "assets/hello/ui.ab_" + after["assets/hello/ui.ab"].Hash)));
        Assert.True(File.Exists(Path.Combine(output, "assets/hello/common.ab_" + after["assets/hello/common.ab"].Hash)));
        Assert.True(File.Exists(Path.Combine(output, "mine.txt")));
    }

    /// <summary>
    /// A row is a bundle map and a piece of the expected message. The third row has the ".." in the
    /// bundle's key, not in a folder. In the fifth, assets/y is a dependency that the map does not
    /// define. In the sixth, Hello contains Hello/UI, so the files in UI would belong to both a and
    /// b.
    /// </summary>
    [Theory]
    [InlineData("""{ "bundles": { "assets/x": { "folders": ["../outside"] } } }""", "folder '../outside'")]
    [InlineData("""{ "bundles": { "assets/x": { "folders": ["/etc"] } } }""", "absolute path")]
    [InlineData("""{ "bundles": { "../../x": { "folders": ["Hello/UI"] } } }""", "\"..\" segment")]
    [InlineData("""{ "bundles": { "assets/x": { "folders": ["Nowhere"] } } }""", "not found")]
    [InlineData("""{ "bundles": { "assets/x": { "folders": ["Hello/UI"], "dependencies": ["assets/y"] } } }""", "does not list")]
    [InlineData("""{ "bundles": { "a": { "folders": ["Hello/UI"] }, "b": { "folders": ["Hello"] } } }""", "in two bundles")]
    [InlineData("""{ "bundles": [ ] }""", "must be an object")]
    [InlineData("""{ "bundles": { """, "malformed JSON")]
    public void A_bad_bundle_map_fails_the_pack_with_a_message_and_writes_nothing(string map, string message)
    {
        var game = CopyOfHello();
        // Replaces the sample's own map in the copy, so the rest of the game stays valid and the
        // map is the cause of the failure.
        File.WriteAllText(Path.Combine(game, "content", "bundles.json"), map);
        var r = VornProcess.Run($"pack \"{game}\"");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(message, r.Errors);
        Assert.False(File.Exists(Path.Combine(game, "StreamingAssets", "version.ab")));
    }

    [Fact]
    public void Run_packs_first_when_the_output_is_missing_or_older_than_its_sources()
    {
        var game = CopyOfHello();
        var data = VornProcess.TempDir();
        var first = VornProcess.Run($"run \"{game}\" --headless --dev --frames 1 --data-dir \"{data}\"");
        Assert.True(first.ExitCode == 0, first.All);
        Assert.Contains("packing the game's content first", first.Output);
        Assert.True(File.Exists(Path.Combine(game, "StreamingAssets", "version.ab")));

        var second = VornProcess.Run($"run \"{game}\" --headless --dev --frames 1 --data-dir \"{data}\"");
        Assert.DoesNotContain("packing the game's content first", second.Output);

        var source = Path.Combine(game, "content", "Hello", "UI", "banner.txt");
        // A time in the future makes the source newer than the output just packed, whatever the
        // resolution of the file system's clock. Writing the file again could give it the same
        // time as the output.
        File.SetLastWriteTimeUtc(source, DateTime.UtcNow.AddMinutes(1));
        var third = VornProcess.Run($"run \"{game}\" --headless --dev --frames 1 --data-dir \"{data}\"");
        Assert.Contains("packing the game's content first", third.Output);

        // Above the info level the packing is silent (no line, no progress), but it still happens.
        var packed = File.GetLastWriteTimeUtc(Path.Combine(game, "StreamingAssets", "version.ab"));
        // Moves the source ahead once more so that this run has a reason to pack. As nothing is
        // printed, the later write time of version.ab is the evidence that it did.
        File.SetLastWriteTimeUtc(source, DateTime.UtcNow.AddMinutes(2));
        var quiet = VornProcess.Run($"run \"{game}\" --headless --dev --frames 1 --data-dir \"{data}\" --quiet");
        Assert.True(quiet.ExitCode == 0, quiet.All);
        Assert.Equal("", quiet.Output);
        Assert.DoesNotContain("pack", quiet.Errors);
        Assert.True(File.GetLastWriteTimeUtc(Path.Combine(game, "StreamingAssets", "version.ab")) > packed);
    }

    [Fact]
    public void The_progress_bar_stays_quiet_on_short_runs_and_draws_quarters_on_long_ones()
    {
        var quiet = new StringWriter();
        // Ten steps take far less than the 60 quiet seconds, so the bar must print nothing, not
        // even from Done.
        var bar = new ProgressBar(quiet, redrawInPlace: false, quietSeconds: 60);
        bar.Start(10);
        for (int i = 0; i < 10; i++) bar.Step();
        bar.Done();
        Assert.Equal("", quiet.ToString());

        var loud = new StringWriter();
        // With no quiet time the bar reports from the start, and without redrawing in place it
        // writes separate lines. Eight steps give four lines, one per quarter, and Done must not
        // add a fifth.
        bar = new ProgressBar(loud, redrawInPlace: false, quietSeconds: 0);
        bar.Start(8);
        for (int i = 0; i < 8; i++) bar.Step();
        bar.Done();
        var lines = loud.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, lines.Length);
        Assert.StartsWith("[#######", lines[0]);
        // TrimEnd removes the carriage return that stays behind after splitting at line feeds
        // where the platform ends lines with both.
        Assert.EndsWith("100%  8/8", lines[3].TrimEnd());
    }
}

internal static class TestExtensions
{
    /// <summary>
    /// Runs the action for its side effect and returns the same value, so a clean-up can sit inside
    /// an expression. If the action throws, the caller gets no value.
    /// </summary>
    public static T Also<T>(this T value, Action<T> action) { action(value); return value; }
}
