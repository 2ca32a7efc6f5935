/*
 * Plays small JSON clips through an Animator and checks state, time and pose after a known number
 * of frames. The constructor fixes the frame length, writes the clips, the controller and three
 * PNGs as resources and mounts them, so a test starts from the same content. Hero then builds a
 * parent with a "Body" child and gives the parent that controller. From there a test calls
 * Frames(n), which moves time on by n × 0.125 s, and compares the result with values worked out
 * from the keys.
 */
using System.Numerics;
using Vorn.Engine.UI;
using Vorn.Testing;

namespace Vorn.Engine.Tests;

/// <summary>
/// Controllers and clips read from the built-in resources, played at exact times: frames last 0.125 s,
/// a time floats hold exactly, so every pose is known to the last bit.
/// </summary>
[Collection("Engine")]
public sealed class AnimatorTests : EngineTest
{
    private const float Step = 0.125f;

    /// <summary>"bob" rises 2 in a second and loops; "grow" turns and scales the child "Body" once; "walk" steps through three sprites.</summary>
    private const string Bob = """
        { "loop": true, "tracks": [
          { "property": "position", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 2, 0] } ] } ] }
        """;
    /// <summary>
    /// Neither "length" nor "loop" is given, so the clip ends at its last key, 0.5 s, and holds
    /// there. The two-number scale leaves Z at 1.
    /// </summary>
    private const string Grow = """
        { "tracks": [
          { "path": "Body", "property": "rotation", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 0.5, "value": [0, 0, 90] } ] },
          { "path": "Body", "property": "scale", "keys": [ { "time": 0, "value": [1, 1] }, { "time": 0.5, "value": [3, 2] } ] } ] }
        """;
    /// <summary>
    /// The explicit length gives the third sprite its own 0.25 s; ending at the last key, 0.5,
    /// would cut it off.
    /// </summary>
    private const string Walk = """
        { "length": 0.75, "loop": true, "tracks": [
          { "path": "Body", "property": "sprite", "keys": [
            { "time": 0, "sprite": "frames/a" }, { "time": 0.25, "sprite": "frames/b" }, { "time": 0.5, "sprite": "frames/c" } ] } ] }
        """;
    /// <summary>
    /// The default is deliberately not the first state listed, and "slowbob" shares its clip with
    /// "bob" so that only the speed differs.
    /// </summary>
    private const string Controller = """
        { "default": "bob", "states": {
            "grow": { "clip": "anims/grow" }, "bob": { "clip": "anims/bob" },
            "walk": { "clip": "anims/walk" }, "slowbob": { "clip": "anims/bob", "speed": 0.5 } } }
        """;

    public AnimatorTests()
    {
        RestartEngine(Step);
        WriteResource("anims/bob.anim", Bob);
        WriteResource("anims/grow.anim", Grow);
        WriteResource("anims/walk.anim", Walk);
        WriteResource("anims/hero.controller", Controller);
        // The PNGs are written straight to disk, and the clip names them by resource path without
        // extension, as in "frames/a".
        foreach (var (name, red) in new[] { ("a", 10), ("b", 20), ("c", 30) })
        {
            var path = Path.Combine(ResourcesRoot, "frames", name + ".png");
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, TestPng.Make(2, 2, (byte)red));
        }
        // Mounted last, once the files written directly are in place.
        BuiltinResources.Mount(ResourcesRoot);
    }

    /// <summary>
    /// Builds the child before the controller is set, since the "Body" tracks need an object of
    /// that name below the animator and the sprite track needs a renderer on it.
    /// </summary>
    private static Animator Hero(out Transform body)
    {
        var hero = new SceneObject("Hero");
        body = new SceneObject("Body").Transform;
        body.SetParent(hero.Transform, false);
        body.SceneObject.AddComponent<SpriteRenderer>();
        var animator = hero.AddComponent<Animator>();
        animator.Controller = BuiltinResources.Load<AnimatorController>("anims/hero");
        return animator;
    }

    [Fact]
    public void The_default_state_plays_from_the_start_and_a_looping_clip_wraps()
    {
        var a = Hero(out _);
        // Names come in the order of the JSON, not with the default first.
        Assert.Equal(["grow", "bob", "walk", "slowbob"], a.Controller.StateNames);
        // 4 × 0.125 = 0.5 s, halfway from 0 to 2, hence Y = 1.
        Frames(4);
        Assert.Equal("bob", a.CurrentState);
        Assert.Equal(0.5f, a.StateTime);
        Assert.Equal(new Vector3(0, 1, 0), a.Transform.LocalPosition);
        Frames(6); // 1.25 s: a quarter into the second time round
        Assert.Equal(0.25f, a.StateTime);
        Assert.Equal(new Vector3(0, 0.5f, 0), a.Transform.LocalPosition);
        Assert.True(a.IsPlaying);
    }

    [Fact]
    public void A_child_by_path_turns_and_scales_and_a_clip_played_once_holds_its_last_pose()
    {
        var a = Hero(out var body);
        // One frame of the default state first, so that Play has a running state to replace and a
        // time to reset.
        Frames(1);
        Assert.True(a.Play("grow"));
        Assert.Equal(0f, a.StateTime); // the first pose is there at once
        Assert.Equal(Vector3.One, body.LocalScale);
        // 0.25 s is half of the 0.5 s clip: 45 of 90 degrees, X from 1 to 3 gives 2 and Y from 1
        // to 2 gives 1.5.
        Frames(2);
        Assert.Equal(45f, body.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(2, 1.5f, 1), body.LocalScale);
        // Five frames make 0.625 s, past the end, so time stops at 0.5 and the state stays current
        // though nothing plays any more.
        Frames(3);
        Assert.False(a.IsPlaying);
        Assert.Equal(0.5f, a.StateTime);
        Assert.Equal(90f, body.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(3, 2, 1), body.LocalScale);
        Assert.Equal("grow", a.CurrentState);
    }

    [Fact]
    public void Sprite_frames_step_on_a_sprite_renderer_and_on_a_ui_image()
    {
        var a = Hero(out var body);
        var image = new SceneObject("Panel", typeof(RectTransform));
        image.Transform.SetParent(a.Transform, false);
        var img = image.AddComponent<Image>();
        a.Play("walk");
        var renderer = body.SceneObject.GetComponent<SpriteRenderer>();
        string[] seen = new string[7];
        // Sprites are not blended: a key takes over exactly at its time. Frame 2 is at 0.25 s and
        // already shows b, frame 4 at 0.5 s shows c, and frame 6 at 0.75 s is back at 0.
        for (int i = 0; i < seen.Length; i++) { Frames(1); seen[i] = renderer.Sprite.Name; }
        Assert.Equal(["frames/a", "frames/b", "frames/b", "frames/c", "frames/c", "frames/a", "frames/a"], seen); // 0.75 s long: wraps at frame 6

        var ui = new AnimatorController();
        // The first key reuses the renderer's present sprite, "frames/a", so seeing "frames/c"
        // later proves that the second key was reached.
        ui.AddState("walk", new AnimationClip("ui", [new AnimationTrack("Panel", [0, 0.25f], [renderer.Sprite, UiAssets.LoadSprite("frames/c")])]));
        a.Controller = ui;
        // 0.375 s lies past the last key at 0.25.
        Frames(3); // a new controller plays its default state from the start
        Assert.Equal("frames/c", img.Sprite.Name);
    }

    [Fact]
    public void Speeds_multiply_and_play_switches_state_from_its_start()
    {
        var a = Hero(out _);
        Frames(2);
        a.Play("slowbob"); // the state's own speed 0.5
        a.Speed = 2;       // and the animator's 2: one second a second
        Frames(2);
        Assert.Equal(0.25f, a.StateTime);
        Assert.Equal(new Vector3(0, 0.5f, 0), a.Transform.LocalPosition);
        a.Speed = -1; // backwards at half a second a second, and a looping clip wraps below 0
        // Each frame moves -1 × 0.5 × 0.125 = -0.0625 s, five of them -0.3125. From 0.25 that
        // gives -0.0625, which wraps in the 1 s clip to 0.9375.
        Frames(5);
        Assert.Equal(0.9375f, a.StateTime);

        // An unknown state returns false and logs an error, and the current state plays on.
        Assert.False(a.Play("jump"));
        Assert.Equal("slowbob", a.CurrentState);
        Assert.Contains("ANIMATION: the controller of 'Hero' has no state 'jump'", Errors());
    }

    /// <summary>
    /// The cases fail at different stages: parsing the JSON, the property name, the order of key
    /// times and loading a sprite a key refers to.
    /// </summary>
    [Theory]
    [InlineData("{ \"tracks\": [ ", "malformed JSON")]
    [InlineData("{ \"tracks\": [ { \"property\": \"colour\", \"keys\": [ { \"time\": 0, \"value\": [0, 0] } ] } ] }", "tracks[0].property must be")]
    [InlineData("{ \"tracks\": [ { \"property\": \"position\", \"keys\": [ { \"time\": 1, \"value\": [0, 0] }, { \"time\": 0.5, \"value\": [1, 1] } ] } ] }", "tracks[0].keys[1].time 0.5 does not come after 1")]
    [InlineData("{ \"tracks\": [ { \"property\": \"sprite\", \"keys\": [ { \"time\": 0, \"sprite\": \"frames/none\" } ] } ] }", "tracks[0].keys[0]: sprite 'frames/none' cannot be loaded")]
    public void A_clip_that_does_not_read_is_an_error_naming_the_file_and_its_animator_does_nothing(string clip, string why)
    {
        WriteResource("anims/bad.anim", clip);
        // The controller itself is well formed; it fails because its only state needs the clip
        // that did not read. Load then gives null, and the animator without a controller reports
        // an empty state name and moves nothing.
        WriteResource("anims/bad.controller", """{ "states": { "idle": { "clip": "anims/bad" } } }""");
        Assert.Null(BuiltinResources.Load<AnimationClip>("anims/bad"));
        Assert.Contains(Errors(), e => e.StartsWith("ANIMATION: Resources/anims/bad.anim cannot be read: ") && e.Contains(why));
        var hero = new SceneObject("Hero");
        var a = hero.AddComponent<Animator>();
        a.Controller = BuiltinResources.Load<AnimatorController>("anims/bad");
        Assert.Null(a.Controller);
        Assert.Contains("ANIMATION: Resources/anims/bad.controller cannot be read: states.idle: clip 'anims/bad' cannot be loaded", Errors());
        Frames(3);
        Assert.Equal("", a.CurrentState);
        Assert.Equal(Vector3.Zero, hero.Transform.LocalPosition);
    }
}
