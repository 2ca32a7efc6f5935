/*
 * Checks the camera helper components and GameMain's camera stack call on real scene objects. Most
 * tests build a camera, add one helper to it and then look at the camera, the texture pool or the
 * error log. The field of view and safe area helpers act as soon as they are added, so their
 * inputs are set first; the preview grid and the render texture are checked after a frame.
 * UICamera.indexList and GameMain.safeRect are static, so they are reset around each test.
 */
using System.Numerics;
using Game;
using GameNoLua;
using LibVorn;
using Vorn.Engine;
using Vorn.Engine.UI;

namespace Vorn.Framework.Tests;

[Collection("Engine")]
public sealed class CameraHelperTests : IDisposable
{
    private readonly EngineFixture _engine = new();

    /// <summary>
    /// Static values outlive a test, so a list or rectangle left by another test would shift the
    /// grid slots or the camera's shape.
    /// </summary>
    public CameraHelperTests() { UICamera.indexList = null; GameMain.safeRect = default; }

    public void Dispose()
    {
        // The engine closes before the statics are cleared, so anything written to them while it
        // closes does not reach the next test.
        _engine.Dispose();
        UICamera.indexList = null;
        GameMain.safeRect = default;
    }

    private UICamera Preview(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<Camera>();
        return o.AddComponent<UICamera>();
    }

    [Fact]
    public void Preview_cameras_take_grid_slots_in_order_reuse_a_freed_one_and_grow_by_ten()
    {
        // Slot i lies at x = 2000 × (i mod 5) and y = 2500 × (i / 5) in whole numbers: slot 2 is
        // at 4000, 0 and slot 5 starts the second row at 0, 2500.
        var cams = Enumerable.Range(0, 6).Select(i => Preview("P" + i)).ToList();
        _engine.Frames(1);
        Assert.Equal(new Vector3(0, 0, 0), cams[0].Transform.Position);
        Assert.Equal(new Vector3(2000, 0, 0), cams[1].Transform.Position);
        Assert.Equal(new Vector3(4000, 0, 0), cams[2].Transform.Position);
        Assert.Equal(new Vector3(0, 2500, 0), cams[5].Transform.Position);

        // Destroying the second camera frees slot 1. The next camera must take that gap and not
        // slot 6, which the position 2000, 0 shows.
        EngineObject.Destroy(cams[1].SceneObject);
        _engine.Frames(1);
        var again = Preview("Again");
        _engine.Frames(1);
        Assert.Equal(new Vector3(2000, 0, 0), again.Transform.Position);

        var more = Enumerable.Range(0, 5).Select(i => Preview("M" + i)).ToList(); // slots 6 to 10: the eleventh camera
        _engine.Frames(1);
        // The list held ten slots, so the eleventh camera, index 10, makes it grow to 20; 10 / 5 =
        // 2 puts that camera in the third row, at y 5000.
        Assert.Equal(20, UICamera.indexList.Length);
        Assert.Equal(10, more[^1]._index);
        Assert.Equal(new Vector3(0, 5000, 0), more[^1].Transform.Position);
    }

    /// <summary>
    /// The expected angle is the camera's own 60 degrees times r: 60 × 1.219 = 73.14, and the last
    /// row is cut to 60 × 2 = 120.
    /// </summary>
    [Theory]
    [InlineData(1080, 2340, 73.14)] // r = (1024 / 1820) × 2340 / 1080 ≈ 1.219
    [InlineData(1536, 2048, 45.01)] // r = 0.75: no lower limit
    [InlineData(100, 2000, 120.0)]  // r ≈ 11.3: held at maxRate 2
    public void The_field_of_view_follows_the_safe_area_shape(float w, float h, double expected)
    {
        GameMain.safeRect = new Rect(0, 0, w, h);
        var o = new SceneObject("Cam");
        var cam = o.AddComponent<Camera>();
        // Set before the helper is added, because adding it scales the current value at once; no
        // frame runs before the check.
        cam.FieldOfView = 60;
        o.AddComponent<CameraFieldOfView>();
        Assert.Equal(expected, cam.FieldOfView, 1);
    }

    [Fact]
    public void The_safe_area_camera_stops_at_the_top_of_the_safe_area()
    {
        // The area reaches from y 100 to 900 on a screen 960 high. Only the 60 at the top is cut
        // off: the camera's height is 100 + 800 = 900, so the bottom inset stays part of the
        // picture.
        GameMain.safeRect = new Rect(0, 100, 540, 800); // screen 540 × 960 headless default, top inset 60
        Screen.SetSize(540, 960);
        var o = new SceneObject("Cam");
        var cam = o.AddComponent<Camera>();
        o.AddComponent<CameraSafeArea>();
        Assert.Equal(900f, cam.PixelRect.Height, 2);
        Assert.Equal(540f, cam.PixelRect.Width, 2);
    }

    [Fact]
    public void A_render_texture_camera_takes_a_pooled_texture_shows_it_and_gives_it_back_once()
    {
        var canvas = new SceneObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        RawImage Raw(string n) { var r = new SceneObject(n, typeof(RectTransform)); r.Transform.SetParent(canvas.Transform, false); return r.AddComponent<RawImage>(); }
        var raw = Raw("Raw");
        var o = new SceneObject("Cam");
        var cam = o.AddComponent<Camera>();
        var crt = o.AddComponent<CameraRenderTexture>();
        // Assigned before the first frame, in which the component takes its texture from the pool
        // and shows it in this image.
        crt._rawImage = raw;
        _engine.Frames(1);

        Assert.Equal("Texture256*256", cam.TargetTexture.Name);
        Assert.Equal(24, cam.TargetTexture.Depth);
        Assert.Same(cam.TargetTexture.ColorTexture, raw.Texture);
        Assert.Equal(1, RenderTexturePool.InUseCount);

        var other = Raw("Raw2");
        var first = cam.TargetTexture;
        crt.SetRawImage(other);
        Assert.Same(first, cam.TargetTexture); // the texture stays, shown in the new image
        Assert.Same(first.ColorTexture, other.Texture);

        // Reset returns the texture, so the in-use count falls to 0 and the free count rises to 1.
        // The second call must leave the free count at 1, since a texture returned twice could be
        // handed to two users.
        crt.Reset();
        Assert.Null(cam.TargetTexture);
        Assert.Equal(0, RenderTexturePool.InUseCount);
        Assert.Equal(1, RenderTexturePool.FreeCount);
        crt.Reset(); // nothing the second time
        Assert.Equal(1, RenderTexturePool.FreeCount);

        // A texture set in advance is used as it is and never goes to the pool.
        var own = new RenderTexture(64, 32);
        // The helper did not take this texture from the pool, so Reset only detaches it from the
        // camera. It is neither destroyed nor pooled, and the caller still owns it.
        cam.TargetTexture = own;
        crt.UpdateRenderTexture();
        Assert.Same(own, cam.TargetTexture);
        crt.Reset();
        Assert.Null(cam.TargetTexture);
        Assert.False(own.IsDestroyed);
        Assert.Equal(1, RenderTexturePool.FreeCount);
    }

    [Theory]
    [InlineData(0, 256)]
    [InlineData(-5, 256)]
    [InlineData(256, 100000)]
    public void A_render_texture_of_a_bad_size_is_an_error_naming_the_size(int w, int h)
    {
        var o = new SceneObject("Cam");
        var cam = o.AddComponent<Camera>();
        var crt = o.AddComponent<CameraRenderTexture>();
        // The size must be in place before the frame that makes the texture.
        crt._width = w;
        crt._height = h;
        _engine.Frames(1);
        Assert.Null(cam.TargetTexture);
        // The component turns the bad size into a logged error and leaves the camera without a
        // target, while the constructor called directly throws. Both messages must name the size.
        Assert.Contains(_engine.Texts(LogLevel.Error), e => e.Contains($"{w} × {h}"));
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => new RenderTexture(w, h));
        Assert.Contains($"{w} × {h}", ex.Message);
    }

    [Fact]
    public void SavePng_replaces_a_longer_file_with_exactly_the_new_bytes_and_leaves_nothing_on_failure()
    {
        var o = new SceneObject("Cam");
        o.AddComponent<Camera>();
        var crt = o.AddComponent<CameraRenderTexture>();
        _engine.Frames(1);
        var path = Path.Combine(_engine.Root, "shot.png");
        // The old file is far longer than the new picture. If saving only wrote over its
        // beginning, the old tail would keep the length at a million bytes and the check for under
        // 100,000 would fail.
        File.WriteAllBytes(path, new byte[1_000_000]);
        crt.SavePng(path);
        var bytes = File.ReadAllBytes(path);
        var decoded = Texture2D.Decode(bytes);
        Assert.Equal((256, 256), (decoded.Width, decoded.Height));
        Assert.True(bytes.Length < 100_000);

        var blocked = Path.Combine(_engine.Root, "file-not-folder");
        // A plain file stands where the path needs a folder, so saving must fail. The failure is
        // logged with the path, and no temporary file may stay in the root folder.
        File.WriteAllText(blocked, "x");
        var bad = Path.Combine(blocked, "shot.png");
        crt.SavePng(bad);
        Assert.False(File.Exists(bad));
        Assert.Contains(_engine.Texts(LogLevel.Error), e => e.Contains("could not be saved") && e.Contains(bad));
        Assert.Empty(Directory.GetFiles(_engine.Root, "*.tmp-*"));
    }

    [Fact]
    public void Play_plays_the_state_on_each_animated_child_of_the_mount_and_nothing_deeper()
    {
        var controller = new AnimatorController();
        // Added first, and the state the animators are in before Play is called.
        controller.AddState("idle", new AnimationClip("idle", [], 1f, loop: true));
        controller.AddState("wave", new AnimationClip("wave", [], 1f));
        var mount = new SceneObject("Mount");
        Animator Model(string n, Transform parent)
        {
            var o = new SceneObject(n);
            o.Transform.SetParent(parent, false);
            var a = o.AddComponent<Animator>();
            a.Controller = controller;
            return a;
        }
        var first = Model("A", mount.Transform);
        var second = Model("B", mount.Transform);
        // Sits two levels below the mount, so it must stay in "idle" while its parent changes to
        // "wave".
        var deeper = Model("Deep", first.Transform);
        new SceneObject("Plain").Transform.SetParent(mount.Transform, false); // no animator: skipped
        var o = new SceneObject("Cam");
        o.AddComponent<Camera>();
        var crt = o.AddComponent<CameraRenderTexture>();
        _engine.Frames(1);
        crt.Play("wave"); // no mount yet: nothing
        Assert.Equal("idle", first.CurrentState);
        // Until the mount is set, Play has nowhere to look and returns without an error, as the
        // empty log at the end confirms.
        crt._mount = mount.Transform;
        crt.Play("wave");
        Assert.Equal(("wave", "wave", "idle"), (first.CurrentState, second.CurrentState, deeper.CurrentState));
        Assert.Empty(_engine.Texts(LogLevel.Error));
    }

    [Fact]
    public void AddCameraStack_inserts_at_the_index_and_refuses_an_overlay_camera_as_the_base()
    {
        Camera Cam(string n) => new SceneObject(n).AddComponent<Camera>();
        var a = Cam("Main");
        var b = Cam("Ui");
        var c = Cam("Fx");
        GameMain.AddCameraStack(a, b, 0);
        // Inserting at 0 again puts Fx in front of Ui, so the stack reads Fx, Ui. Being stacked
        // has also turned Ui into an overlay camera, which is why using it as a base next throws
        // and names it.
        GameMain.AddCameraStack(a, c, 0);
        Assert.Equal(new[] { c, b }, a.CameraStack);
        Assert.Equal(CameraRenderType.Overlay, b.RenderType);
        var ex = Assert.Throws<ArgumentException>(() => GameMain.AddCameraStack(b, Cam("X"), 0));
        Assert.Contains("'Ui'", ex.Message);
        Assert.Equal("", GameMain.GetWXSystemInfo("anything"));
    }
}
