/*
 * Drives engine types from Lua the way a game script would: audio, layout groups, random numbers,
 * quality settings, integer lists, and copying and destroying objects. Each test boots a
 * HostFixture with a main script, leaves its results in Lua globals, and reads them back with
 * Eval. Where time or layout matters, frames are run between the script and the checks. The
 * fixture's engine gives the files a temporary root.
 */
using System.Numerics;
using Vorn.Engine;
using Vorn.Engine.Tests;
using Vorn.Engine.UI;

namespace Vorn.Framework.Tests;

/// <summary>The engine kinds scripts use directly, each driven from Lua along its main path.</summary>
[Collection("Engine")]
public sealed class EngineKindsScriptTests
{
    /// <summary>
    /// Sets a fixed screen size before the host is made, so layouts start from the same canvas. The
    /// line put before the script makes V a global, which code run later through DoString uses as
    /// well.
    /// </summary>
    private static HostFixture Game(string main, Dictionary<string, string> files = null)
    {
        Screen.SetSize(540, 960);
        return new HostFixture("V = Vorn\n" + main, files: files);
    }

    [Fact]
    public void Audio_clips_load_from_resources_and_bundles_and_sources_play_stop_pause_and_loop()
    {
        // The main script is empty because the sounds must be written and mounted before the host
        // boots; the real script runs afterwards through DoString.
        using var g = Game("");
        Directory.CreateDirectory(Path.Combine(g.Engine.Root, "Resources/sfx"));
        File.WriteAllBytes(Path.Combine(g.Engine.Root, "Resources/sfx/beep.wav"), TestSounds.Wav(0.25));
        File.WriteAllBytes(Path.Combine(g.Engine.Root, "Resources/sfx/tone.ogg"), TestSounds.Ogg);
        BuiltinResources.Mount(Path.Combine(g.Engine.Root, "Resources"));
        var bundle = new AssetBundleWriter("sounds");
        // One second at 22,050 Hz with 2 channels: the values that lengths[3] to lengths[5] must
        // give back.
        bundle.Add("Assets/sfx/long.wav", AssetKind.Audio, TestSounds.Wav(1.0, 22050, 2));
        var bundlePath = Path.Combine(g.Engine.Root, "sounds.ab");
        File.WriteAllBytes(bundlePath, bundle.ToBytes());
        g.Boot();

        // With two dollar signs only doubled braces insert a value, so Lua's own table braces can
        // stay single. Backslashes in the path become slashes because Lua would read them as
        // escapes.
        g.Host.luaenv.DoString($$"""
            beep = V.BuiltinResources.Load("sfx/beep", V.AudioClip)
            tone = V.BuiltinResources.Load("sfx/tone", V.AudioClip)
            local ab = V.AssetBundle.LoadFromFile("{{bundlePath.Replace("\\", "/")}}")
            long = ab:LoadAsset("Assets/sfx/long.wav", V.AudioClip)
            lengths = { beep.Length, tone.Length, long.Length, long.Channels, long.Frequency }
            local o = V.SceneObject("Speaker")
            src = o:AddComponent(V.AudioSource)
            src.Clip = tone
            src.Volume = 0.5
            src:Play()
            src:PlayOneShot(beep, 0.5)
            started = { src.IsPlaying, src.OneShotsPlaying }
            """);
        Assert.Equal(0.25, (double)g.Eval("lengths[1]"), 3);
        Assert.Equal(0.5, (double)g.Eval("lengths[2]"), 3);
        Assert.Equal(1.0, (double)g.Eval("lengths[3]"), 3);
        Assert.Equal(2L, g.Eval("lengths[4]"));
        Assert.Equal(22050L, g.Eval("lengths[5]"));
        Assert.Equal(true, g.Eval("started[1]"));
        Assert.Equal(1L, g.Eval("started[2]"));

        g.Engine.Frames(18); // 0.3 s: the one-shot (0.25 s) is over, the tone (0.5 s) is not
        Assert.Equal(0, (long)g.Eval("src.OneShotsPlaying"));
        Assert.Equal(0.3, (double)g.Eval("src.Time"), 2);
        g.Host.luaenv.DoString("src:Pause()");
        g.Engine.Frames(30);
        // Thirty frames are half a second, the whole length of the tone, so a clip that ran on
        // while paused would not still be at 0.3.
        Assert.Equal(0.3, (double)g.Eval("src.Time"), 2);
        Assert.Equal(true, g.Eval("src.IsPaused"));
        g.Host.luaenv.DoString("src:UnPause()");
        // 15 frames add 0.25 s to the 0.3 s already played, which makes 0.55 s and passes the
        // tone's 0.5 s.
        g.Engine.Frames(15); // past the end: a clip that does not loop stops by itself
        Assert.Equal(false, g.Eval("src.IsPlaying"));

        g.Host.luaenv.DoString("src.Loop = true; src.Pitch = 2; src:Play()");
        g.Engine.Frames(18); // 0.3 s at twice the speed: 0.6 s into a 0.5 s clip, so 0.1 s into the second time round
        Assert.Equal(true, g.Eval("src.IsPlaying"));
        Assert.Equal(0.1, (double)g.Eval("src.Time"), 2);
        g.Host.luaenv.DoString("src:Stop()");
        Assert.Equal(false, g.Eval("src.IsPlaying"));
        // Stop also rewinds to 0, whereas Pause above kept the place.
        Assert.Equal(0.0, (double)g.Eval("src.Time"), 4);
        Assert.True(AudioDevice.IsReady || AudioDevice.IsSilent);
    }

    [Fact]
    public void Layout_groups_and_the_content_size_fitter_place_and_size_a_list_built_from_a_script()
    {
        using var g = Game("""
            local canvasObj = V.SceneObject("Canvas", V.RectTransform)
            canvasObj:AddComponent(V.Canvas)
            local list = V.SceneObject("List", V.RectTransform)
            list.Transform:SetParent(canvasObj.Transform, false)
            list.Transform:SetSizeDelta(300, 10)
            list.Transform:SetPivot(0.5, 1)
            group = list:AddComponent(V.VerticalLayoutGroup)
            group.Padding = V.EdgeInsets(10, 10, 5, 5)
            group.Spacing = 4
            group.ChildControlWidth = true
            group.ChildForceExpandWidth = true
            local fitter = list:AddComponent(V.ContentSizeFitter)
            fitter.VerticalFit = V.SizeFit.PreferredSize
            rows = {}
            for i, h in ipairs({ 20, 40, 30 }) do
                local row = V.SceneObject("Row" .. i, V.RectTransform)
                row.Transform:SetParent(list.Transform, false)
                row.Transform:SetSizeDelta(50, h)
                rows[i] = row.Transform
            end
            local gridObj = V.SceneObject("Grid", V.RectTransform)
            gridObj.Transform:SetParent(canvasObj.Transform, false)
            gridObj.Transform:SetSizeDelta(230, 200)
            local grid = gridObj:AddComponent(V.GridLayoutGroup)
            grid.CellSize = V.Vector2(100, 50)
            grid.Spacing = V.Vector2(10, 10)
            grid.Constraint = V.GridConstraint.FixedColumnCount
            grid.ConstraintCount = 2
            cells = {}
            for i = 1, 3 do
                local c = V.SceneObject("Cell" .. i, V.RectTransform)
                c.Transform:SetParent(gridObj.Transform, false)
                cells[i] = c.Transform
            end
            """);
        g.Boot();
        // One frame runs the layout step; the sizes and positions below are its result.
        g.Engine.Frames(1);

        // 5 + 20 + 4 + 40 + 4 + 30 + 5: the list is as tall as its rows; each row is as wide as the inside.
        Assert.Equal(108.0, (double)g.Eval("group.Transform.Size.Y"), 3);
        // The list is 300 wide with 10 of padding on both sides, which leaves 280. The row's own
        // width of 50 is overruled because the group controls the width, while its height of 40
        // stays.
        Assert.Equal(280.0, (double)g.Eval("rows[2].Size.X"), 3);
        Assert.Equal(40.0, (double)g.Eval("rows[2].Size.Y"), 3);
        // Row 2's top edge: 5 + 20 + 4 below the list's top edge, its left edge 10 right of the list's.
        Assert.Equal(-29.0, (double)g.Eval("rows[2].AnchoredPosition.Y + rows[2].Rect.YMax"), 3);
        // AnchoredPosition places the pivot and Rect.XMin is the left edge seen from the pivot, so
        // the sum is the edge itself, wherever the pivot lies. The same holds for YMax and the top
        // edge.
        Assert.Equal(10.0, (double)g.Eval("rows[2].AnchoredPosition.X + rows[2].Rect.XMin"), 3);
        // The third cell opens the second row of the grid.
        Assert.Equal(-60.0, (double)g.Eval("cells[3].AnchoredPosition.Y + cells[3].Rect.YMax"), 3);
        // The second cell starts after one cell of 100 and a gap of 10. In the same way the third
        // lies 50 + 10 = 60 down, negative because Y points up.
        Assert.Equal(110.0, (double)g.Eval("cells[2].AnchoredPosition.X + cells[2].Rect.XMin"), 3);

        // A row hidden and one added: the next layout step follows.
        g.Host.luaenv.DoString("""
            rows[1].SceneObject:SetActive(false)
            local row = V.SceneObject("Row4", V.RectTransform)
            row.Transform:SetParent(group.Transform, false)
            row.Transform:SetSizeDelta(50, 60)
            """);
        g.Engine.Frames(1);
        // The hidden row gives up both its height and its gap: three rows of 40, 30 and 60 with
        // two gaps of 4 and 10 of padding make 148.
        Assert.Equal(5 + 40 + 4 + 30 + 4 + 60 + 5.0, (double)g.Eval("group.Transform.Size.Y"), 3);
    }

    [Fact]
    public void Random_numbers_repeat_for_a_seed_and_stay_in_their_ranges()
    {
        // A draw holds 50 integers, then Value at index 51 and a float range at index 52. The
        // integer range leaves out its upper end, so Range(1, 7) gives 1 to 6, while the float
        // range is checked with both ends allowed. The seed is set again before the second draw,
        // so all 52 values must repeat.
        using var g = Game("""
            local function draw()
                local t = {}
                for i = 1, 50 do t[#t + 1] = V.Random.Range(1, 7) end
                t[#t + 1] = V.Random.Value
                t[#t + 1] = V.Random.Range(-2.5, 2.5)
                return t
            end
            V.Random.SetSeed(42)
            first = draw()
            V.Random.SetSeed(42)
            second = draw()
            same = true
            for i = 1, #first do same = same and first[i] == second[i] end
            inRange, seen = true, {}
            for i = 1, 50 do
                local d = first[i]
                inRange = inRange and math.type(d) == "integer" and d >= 1 and d <= 6
                seen[d] = true
            end
            local c, s = V.Random.InsideUnitCircle, V.Random.InsideUnitSphere
            inside = c.X * c.X + c.Y * c.Y <= 1 and s.X * s.X + s.Y * s.Y + s.Z * s.Z <= 1
            floatOk = first[51] >= 0 and first[51] <= 1 and first[52] >= -2.5 and first[52] <= 2.5 and math.type(first[52]) == "float"
            """);
        g.Boot();
        Assert.Equal(true, g.Eval("same"));
        Assert.Equal(true, g.Eval("inRange"));
        // All six values must turn up among the 50 draws. The seed is fixed, so this cannot vary
        // from run to run, but a change to the generator could alter it.
        Assert.Equal(true, g.Eval("seen[1] and seen[2] and seen[3] and seen[4] and seen[5] and seen[6]"));
        Assert.Equal(true, g.Eval("inside"));
        Assert.Equal(true, g.Eval("floatOk"));
    }

    [Fact]
    public void Quality_settings_name_their_levels_and_set_vertical_sync_from_a_script()
    {
        using var g = Game("""
            names = V.QualitySettings.Names
            V.QualitySettings.Level = 2
            atHigh = { V.QualitySettings.LevelName, V.QualitySettings.VSyncCount, V.QualitySettings.AntiAliasing }
            V.QualitySettings.VSyncCount = 9
            clamped = V.Screen.VSyncCount
            """);
        g.Boot();
        // Names is a C# array and counts from 0, unlike the Lua tables around it, which count from
        // 1.
        Assert.Equal("Low Medium High", g.Eval("table.concat({ names[0], names[1], names[2] }, ' ')"));
        Assert.Equal("High", g.Eval("atHigh[1]"));
        Assert.Equal(1L, g.Eval("atHigh[2]"));
        Assert.Equal(0L, g.Eval("atHigh[3]")); // the headless run opened no multisampled window
        // The script asked for 9 and reads 4 back through Screen, so the setting is both clamped
        // and passed on to the screen.
        Assert.Equal(4L, g.Eval("clamped"));
        // The 4x setting of the high level is reported once, even though no multisampled window
        // exists.
        Assert.Single(g.Engine.Texts(LogLevel.Info), l => l.StartsWith("QUALITY: anti-aliasing 4x"));
    }

    [Fact]
    public void A_list_of_integers_is_made_filled_read_and_sorted_from_a_script()
    {
        using var g = Game("""
            local l = V.IntList()
            for _, v in ipairs({ 5, 3, 9, 1 }) do l:Add(v) end
            l:Sort()
            l[0] = l[0] * 10
            got = { l.Count, l[0], l[1], l[3], l:Contains(9), l:IndexOf(5) }
            local ok, err = pcall(function() return l[4] end)
            outside = not ok
            """);
        g.Boot();
        // Sorting gives 1 3 5 9 and the first value times ten gives 10 3 5 9. The list counts from
        // 0, so l[3] is 9 and the 5 is at index 2.
        Assert.Equal("4 10 3 9 true 2", g.Eval("table.concat({ got[1], got[2], got[3], got[4], tostring(got[5]), got[6] }, ' ')"));
        // With four items index 4 is one past the end; the exception arrives in Lua as an error
        // that pcall can catch.
        Assert.Equal(true, g.Eval("outside"));
    }

    [Fact]
    public void The_root_object_type_copies_names_finds_by_type_and_destroys()
    {
        using var g = Game("""
            local proto = V.SceneObject("Speaker")
            proto:AddComponent(V.AudioSource).Volume = 0.25
            copy = V.Scenes.Instantiate(proto)
            local srcCopy = V.Scenes.Instantiate(proto:GetComponent(V.AudioSource))
            names = { copy.Name, srcCopy.SceneObject.Name, srcCopy.Volume }
            copy.Name = "Renamed"
            found = V.Scenes.FindObjectsOfType(V.AudioSource)
            first = V.Scenes.FindObjectOfType(V.AudioSource)
            V.EngineObject.Destroy(proto)
            """);
        g.Boot();
        Assert.Equal("Speaker(Clone)", g.Eval("names[1]"));
        // Instantiate was given a component here, not an object, yet it copies the whole object
        // that carries it, volume included.
        Assert.Equal("Speaker(Clone)", g.Eval("names[2]"));
        Assert.Equal(0.25, (double)g.Eval("names[3]"), 4);
        Assert.Equal("Renamed", g.Eval("copy.Name"));
        // The prototype and its two copies make three. The array was filled before Destroy was
        // called, so it keeps its length.
        Assert.Equal(3L, g.Eval("found.Length"));
        Assert.Equal(true, g.Eval("first.SceneObject.Name == 'Speaker'"));
        g.Engine.Frames(1);
        // After a frame the destroyed prototype no longer counts and the two copies remain.
        Assert.Equal(2L, g.Eval("V.Scenes.FindObjectsOfType(V.AudioSource).Length"));
        // Find wants the exact name: the copies are called "Renamed" and "Speaker(Clone)", so
        // neither answers to "Speaker".
        Assert.Null(Scenes.Find("Speaker"));
    }
}
