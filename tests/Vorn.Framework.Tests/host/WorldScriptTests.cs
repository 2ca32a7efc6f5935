/*
 * Builds particle systems and animators from Lua and checks them after an exact number of engine
 * frames. Frames advance by 1/60 s, so each expected count, angle and position can be worked out
 * from the script's rates, key times and speeds. The scripts keep the components in globals, which
 * g.Eval reads between runs of frames. The animator test also writes its resources and an asset
 * bundle to disk before booting, because the script loads them by path.
 */
using System.Text;
using Vorn.Engine;
using Vorn.Testing;

namespace Vorn.Framework.Tests;

/// <summary>Particle systems and animators built and driven from Lua, as a game's world scene uses them.</summary>
[Collection("Engine")]
public sealed class WorldScriptTests
{
    [Fact]
    public void A_script_emits_bursts_and_a_steady_rate_stops_clears_and_caps_a_particle_system()
    {
        // The fixture's script makes V a global alias that the later DoString chunks rely on.
        using var g = new HostFixture("V = Vorn");
        g.Boot();
        g.Host.luaenv.DoString("""
            local o = V.SceneObject("Sparks")
            ps = o:AddComponent(V.ParticleSystem)
            ps.PlayOnAwake = false
            ps.EmissionRate = 60            -- one a frame
            ps.StartLifetime = 0.5
            ps.Bursts = { V.ParticleBurst(0, 10) }
            ps.MaxParticles = 40
            ps.SimulationSpace = V.ParticleSpace.World
            ps.Gravity = V.Vector3(0, -9.81, 0)
            ps.StartColor = V.Color(1, 0.8, 0.2, 1)
            ps.EndColor = V.Color(1, 0, 0, 0)
            ps:Play()
            """);
        g.Engine.Frames(1);
        Assert.Equal(11L, g.Eval("ps.ParticleCount")); // the burst and the first of the rate
        // Nine more frames at one particle each bring 11 to 20. The 0.5 s lifetime is 30 frames,
        // so no particle has died yet and the count is a plain sum.
        g.Engine.Frames(9);
        Assert.Equal(20L, g.Eval("ps.ParticleCount"));
        // Emit works on a stopped system too, but MaxParticles still holds: of the 100 asked for,
        // 40 are made and a warning names the system.
        g.Host.luaenv.DoString("ps:Stop(); ps:Clear(); ps:Emit(100)");
        Assert.Equal(40L, g.Eval("ps.ParticleCount"));
        Assert.Equal(false, g.Eval("ps.IsPlaying"));
        Assert.Contains(g.Engine.Texts(LogLevel.Warning), w => w.StartsWith("PARTICLES: 'Sparks' was asked for more than its 40 particles"));
        g.Host.luaenv.DoString("LibVorn.Util.SetEffectSpeed(ps.Transform, 0)");
        // Sixty frames are one second, twice the 0.5 s lifetime, so the count would drop to 0 if
        // the particles aged at all.
        g.Engine.Frames(60); // stopped in time: nobody ages
        Assert.Equal(40L, g.Eval("ps.ParticleCount"));
    }

    [Fact]
    public void A_script_plays_states_of_controllers_from_resources_from_a_bundle_and_of_its_own()
    {
        // The controller names its clips by resource path without the extension. The hop track has
        // the path "Feet", so it moves that child and not the animated object, and its state runs
        // at speed 2 without looping.
        using var g = new HostFixture("V = Vorn", files: new()
        {
            ["Resources/anims/spin.anim"] = """
                { "loop": true, "tracks": [ { "property": "rotation", "keys": [ { "time": 0, "value": [0, 0, 0] }, { "time": 1, "value": [0, 0, 90] } ] } ] }
                """,
            ["Resources/anims/hop.anim"] = """
                { "tracks": [ { "path": "Feet", "property": "position", "keys": [ { "time": 0, "value": [0, 0] }, { "time": 0.5, "value": [0, 3] } ] } ] }
                """,
            ["Resources/anims/hero.controller"] = """
                { "default": "idle", "states": { "idle": { "clip": "anims/spin" }, "hop": { "clip": "anims/hop", "speed": 2 } } }
                """,
        });
        // The bundle mixes two ways to name an asset: the first sprite key uses the full path,
        // while the second key, the controller's clip and the later LoadAsset call use the bare
        // name. All of them must resolve inside the bundle.
        var bundle = new AssetBundleWriter("hero");
        bundle.Add("Assets/hero/run0.png", AssetKind.Texture, TestPng.Make(4, 4, 200));
        bundle.Add("Assets/hero/run1.png", AssetKind.Texture, TestPng.Make(4, 4, 100));
        bundle.Add("Assets/hero/run.anim", AssetKind.AnimationClip, Encoding.UTF8.GetBytes("""
            { "length": 0.5, "loop": true, "tracks": [ { "property": "sprite", "keys": [
              { "time": 0, "sprite": "Assets/hero/run0.png" }, { "time": 0.25, "sprite": "run1" } ] } ] }
            """));
        bundle.Add("Assets/hero/hero.controller", AssetKind.AnimatorController, Encoding.UTF8.GetBytes("""
            { "states": { "run": { "clip": "run" } } }
            """));
        string bundlePath = Path.Combine(g.Engine.Root, "hero.ab");
        File.WriteAllBytes(bundlePath, bundle.ToBytes());
        g.Boot();

        // The double dollar sign makes {{ }} the interpolation marks, so single braces stay
        // literal. Backslashes in the path become slashes because a Lua string would read them as
        // escapes.
        g.Host.luaenv.DoString($$"""
            local hero = V.SceneObject("Hero")
            local feet = V.SceneObject("Feet"); feet.Transform:SetParent(hero.Transform, false)
            anim = hero:AddComponent(V.Animator)
            anim.Controller = V.BuiltinResources.Load("anims/hero", V.AnimatorController)
            local ab = V.AssetBundle.LoadFromFile("{{bundlePath.Replace("\\", "/")}}")
            local runner = V.SceneObject("Runner")
            runnerSprite = runner:AddComponent(V.SpriteRenderer)
            runAnim = runner:AddComponent(V.Animator)
            runAnim.Controller = ab:LoadAsset("hero", V.AnimatorController)
            local own = V.AnimatorController()
            own:AddState("spin", V.BuiltinResources.Load("anims/spin", V.AnimationClip), 3)
            local spinner = V.SceneObject("Spinner")
            spinAnim = spinner:AddComponent(V.Animator)
            spinAnim.Controller = own
            function Update() end
            """);
        // The spin clip turns 90 degrees a second, so 0.25 s gives 22.5, and the state added with
        // speed 3 gives 67.5. The run clip's second key lies at exactly 0.25 s, so its sprite has
        // just changed to run1.
        g.Engine.Frames(15); // a quarter of a second
        Assert.Equal("idle", g.Eval("anim.CurrentState"));
        Assert.Equal(22.5, (double)g.Eval("anim.Transform.LocalEulerAngles.Z"), 2);
        Assert.Equal("run", g.Eval("runAnim.CurrentState"));
        Assert.Equal("run1", g.Eval("runnerSprite.Sprite.Name"));
        Assert.Equal(67.5, (double)g.Eval("spinAnim.Transform.LocalEulerAngles.Z"), 2);

        g.Host.luaenv.DoString("ok = anim:Play('hop')");
        Assert.Equal(true, g.Eval("ok"));
        // The hop rises 3 units in 0.5 s, so 0.3 s gives 3 × 0.3 / 0.5 = 1.8.
        g.Engine.Frames(9); // 0.15 s at twice the speed: 0.3 s into the 0.5 s hop
        Assert.Equal(1.8, (double)g.Eval("anim.Transform:Find('Feet').LocalPosition.Y"), 3);
        // Another nine frames bring the clip time to 0.6 s, past its 0.5 s end: the animator stops
        // and Feet stays at the last key's height.
        g.Engine.Frames(9);
        Assert.Equal(false, g.Eval("anim.IsPlaying"));
        Assert.Equal(3.0, (double)g.Eval("anim.Transform:Find('Feet').LocalPosition.Y"), 3);
        // Asking for an unknown state returns false to the script and raises no error.
        Assert.Equal(false, g.Host.luaenv.DoString("return anim:Play('fly')")[0]);
    }
}
