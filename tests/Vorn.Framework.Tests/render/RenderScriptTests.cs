/*
 * Drives cameras, bloom, camera stacking and PNG export from one Lua script run in a booted host,
 * then checks the results from C#. The script leaves objects such as cam, crt and bloom in Lua
 * globals, and later Eval and DoString calls read or change them. Drawing is judged from the list
 * of steps kept by the recording backend, which is cleared before each render so that a check sees
 * one pass only. The shader is copied from the repository's assets into the host's files, so it
 * must be mounted and the bloom feature applied before the script asks for it.
 */
using LibVorn;
using Vorn.Engine;

namespace Vorn.Framework.Tests;

[Collection("Engine")]
public sealed class RenderScriptTests
{
    /// <summary>
    /// Climbs from the test binaries' folder to the first ancestor that holds Vorn.slnx, so the
    /// result does not depend on the build output's depth. With no such ancestor dir ends up null
    /// and the read throws.
    /// </summary>
    private static string BloomShaderJson()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Vorn.slnx"))) dir = dir.Parent;
        return File.ReadAllText(Path.Combine(dir!.FullName, "assets", "shaders", "bloom.shader"));
    }

    [Fact]
    public void A_script_points_a_camera_at_a_texture_switches_the_bloom_stacks_a_camera_and_saves_a_png()
    {
        using var g = new HostFixture("", files: new() { ["Resources/shaders/bloom.shader"] = BloomShaderJson() });
        BuiltinResources.Mount(Path.Combine(g.Engine.Root, "Resources"));
        g.Boot();
        RenderFeatureSettings.Apply([new RenderFeatureSettings { Feature = "Bloom", Shader = "shaders/bloom" }]);
        // The slot list is static and outlives a test; without this reset, the check on slot 0
        // below would depend on what ran earlier.
        UICamera.indexList = null;

        g.Host.luaenv.DoString("""
            local V = Vorn
            local canvasObj = V.SceneObject("Canvas")
            canvasObj:AddComponent(V.Canvas)
            local rawObj = V.SceneObject("Raw")
            rawObj.Transform:SetParent(canvasObj.Transform, false)
            raw = rawObj:AddComponent(V.RawImage)

            local camObj = V.SceneObject("Preview")
            cam = camObj:AddComponent(V.Camera)
            cam.RenderPostProcessing = true
            crt = camObj:AddComponent(LibVorn.CameraRenderTexture)
            crt._width = 128
            crt._height = 64
            crt:Init()
            crt:SetRawImage(raw)
            ui = camObj:AddComponent(LibVorn.UICamera)
            ui:Init()

            local volume = V.SceneObject("Volume"):AddComponent(V.Volume)
            bloom = volume.Profile:AddComponent("LibVorn.GameBloom")
            bloom:SetValue("enabled", 1)
            bloom:SetValue("threshold", 0.8)
            bloom:SetValue("iterations", 2)

            local overlay = V.SceneObject("Overlay"):AddComponent(V.Camera)
            overlay.TargetTexture = cam.TargetTexture
            local main = V.SceneObject("Main"):AddComponent(V.Camera)
            Game.GameMain.AddCameraStack(main, overlay, 0)
            local ok, err = pcall(Game.GameMain.AddCameraStack, overlay, main, 0)
            stackError = tostring(err)
            info = Game.GameMain.GetWXSystemInfo("model")
            """);

        Assert.Equal("Texture128*64", g.Eval("cam.TargetTexture.Name"));
        Assert.Equal(true, g.Eval("raw.Texture == cam.TargetTexture.ColorTexture"));
        Assert.Equal(0.8, (double)g.Eval("bloom:GetValue('threshold')"), 4);
        Assert.Equal("", g.Eval("info"));
        // The script makes this second call with the cameras swapped and wraps it in pcall, so the
        // refusal becomes a string and the rest of the script still runs.
        Assert.Contains("'Overlay' is an overlay camera", (string)g.Eval("stackError"));
        Assert.Equal(1, UICamera.indexList[0]); // Init from the script took the first slot

        var record = (RecordingRenderBackend)Rendering.Backend;
        record.Clear();
        RenderPipeline.RenderCameras();
        var blits = record.Records.Where(r => r.Step == RenderStep.Blit && r.Camera == "Preview").ToList();
        Assert.Equal(new[] { -1, 0, 1, 1, 2, 3 }, blits.Select(b => b.Pass)); // copy, bright, two down, one up, combine
        Assert.Contains(record.Records, r => r.Step == RenderStep.BeginCamera && r.Camera == "Overlay"); // drawn in Main's stack

        // Only the volume's value changes; the camera keeps RenderPostProcessing on, so the
        // missing blits come from the bloom being off.
        g.Host.luaenv.DoString("bloom:SetValue('enabled', 0)");
        record.Clear();
        RenderPipeline.RenderCameras();
        Assert.DoesNotContain(record.Records, r => r.Step == RenderStep.Blit && r.Camera == "Preview");

        // The path is pasted into a quoted Lua string, where a backslash would start an escape,
        // hence the forward slashes.
        var png = Path.Combine(g.Engine.Root, "PersistentData", "preview.png").Replace("\\", "/");
        g.Host.luaenv.DoString($"crt:SavePng('{png}')");
        Assert.Equal((128, 64), (Texture2D.Decode(File.ReadAllBytes(png)).Width, Texture2D.Decode(File.ReadAllBytes(png)).Height));
        Assert.Empty(g.Engine.Texts(LogLevel.Error));
    }
}
