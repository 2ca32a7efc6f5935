/*
 * Writes bundles to the game folder with AssetBundleWriter and BundleFiles, opens them through
 * AssetBundle and checks what loads, what is shared and what unloading destroys. Most tests follow
 * one path: build a writer, write its bytes behind some lead-in, open the file with the same
 * offset, load by name and type, and unload in a finally block. Other tests feed it broken files
 * and damaged assets, which must give null and an error line instead of an exception. The last
 * ones cover the dependency manifest, the stability of the written bytes and the parsing of
 * version hashes.
 */
using System.Numerics;
using Vorn.Engine.UI;
using Vorn.Testing;

namespace Vorn.Engine.Tests;

[Collection("Engine")]
public sealed class AssetBundleTests : EngineTest
{
    private string Folder => Path.Combine(GameRoot, "bundles");

    /// <summary>
    /// The lead-in written and the offset passed on opening must agree, so both come from one
    /// argument. A call writes the same path again, and the caller has to unload the bundle it
    /// gets.
    /// </summary>
    private AssetBundle OpenEverything(int leadIn = 3)
    {
        var path = BundleFiles.Write(Path.Combine(Folder, "all.ab"), BundleFiles.Everything(), leadIn);
        var b = AssetBundle.LoadFromFile(path, (ulong)leadIn);
        Assert.NotNull(b);
        return b;
    }

    [Fact]
    public void A_bundle_opens_past_its_lead_in_and_every_kind_of_asset_loads_as_its_engine_type()
    {
        var b = OpenEverything(leadIn: 3);
        // Unloading in the finally block keeps a failed check from leaving the bundle open.
        try
        {
            Assert.Equal("assets/all.ab", b.Name);
            Assert.Equal(6, b.GetAllAssetNames().Length);

            var text = b.LoadAsset<TextAsset>("Assets/All/readme.txt");
            Assert.Equal("hello bundle", text.Text);
            Assert.Equal("readme", text.Name);

            var tex = b.LoadAsset<Texture2D>("icon");
            Assert.Equal((2, 2), (tex.Width, tex.Height));
            // Four bytes a pixel in RGBA order: red, then green. Both rows are alike, so the check
            // does not depend on which row comes first.
            Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 255, 0, 255 }, tex.Pixels[..8]);
            // The bundle holds only a texture under this name. Asking for a Sprite makes one that
            // covers the whole image and shares the texture already loaded.
            var sprite = b.LoadAsset<Sprite>("icon.png");
            Assert.Same(tex, sprite.Texture);
            Assert.Equal(new Rect(0, 0, 2, 2), sprite.Rect);

            // The bytes are no real font; they come back as they were stored.
            Assert.Equal(new byte[] { 0, 1, 0, 0, 7, 7 }, b.LoadAsset<Font>("main").FileData);

            // "glow" names both a material and a shader, and the type asked for decides. The
            // material is loaded first, yet its Shader turns out to be the same object as the one
            // loaded after it.
            var mat = b.LoadAsset<Material>("glow");
            Assert.Equal("Test/Glow", mat.ShaderName);
            Assert.Equal(2.5f, mat.GetFloat("_Power"));
            Assert.Equal(new Vector4(1, 0.5f, 0, 1), mat.GetVector("_Color"));
            var shader = b.LoadAsset<Shader>("glow");
            Assert.Equal("Test/Glow", shader.Name);
            Assert.Same(shader, Shader.Find("Test/Glow")); // a loaded shader is findable by name
            Assert.Same(shader, mat.Shader);

            // The template's "type" becomes a component on the copy, its "values" fill that
            // component's fields, and "children" become child objects.
            var hero = b.LoadAsset<Template>("Hero");
            var made = hero.Instantiate();
            Assert.Equal("Hero(Clone)", made.Name);
            Assert.Equal("Sword", made.Transform.GetChild(0).SceneObject.Name);
            Frames(1);
            Assert.Equal(3, made.GetComponent<Settings>().count);
            Assert.Equal("brave", made.GetComponent<Settings>().title);
        }
        finally { b.Unload(true); }
    }

    [Fact]
    public void Names_match_by_path_file_name_or_short_name_regardless_of_case_and_the_type_picks_among_equal_names()
    {
        // Two entries with the short name "hero", the text added first; their order matters for
        // the request by base type below.
        var w = new AssetBundleWriter("assets/twins.ab");
        w.Add("Assets/A/Hero.txt", AssetKind.Text, BundleFiles.Utf8("notes"));
        w.Add("Assets/A/Hero.prefab", AssetKind.Template, BundleFiles.Utf8(BundleFiles.HeroTemplate));
        var b = AssetBundle.LoadFromFile(BundleFiles.Write(Path.Combine(Folder, "twins.ab"), w, 2), 2);
        try
        {
            Assert.IsType<TextAsset>(b.LoadAsset("hero", typeof(TextAsset)));
            Assert.IsType<Template>(b.LoadAsset("HERO", typeof(Template)));
            Assert.IsType<TextAsset>(b.LoadAsset("hero", typeof(EngineObject))); // the first that serves
            // With no type given, the full path including its extension settles which entry is
            // meant.
            Assert.IsType<Template>(b.LoadAsset("assets/a/hero.PREFAB", null));
            // The name matches here but neither entry can serve as a texture, while "Villain"
            // matches nothing; both give null.
            Assert.Null(b.LoadAsset("Hero", typeof(Texture2D)));
            Assert.Null(b.LoadAsset("Villain", typeof(TextAsset)));
            // Two spellings of one entry give one object, so what is kept belongs to the entry and
            // not to the text of the request.
            Assert.Same(b.LoadAsset("Hero.txt", typeof(TextAsset)), b.LoadAsset("Assets/A/Hero.txt", typeof(TextAsset)));
        }
        finally { b.Unload(false); }
    }

    [Fact]
    public void Unloading_with_objects_destroys_what_was_loaded_and_without_keeps_it()
    {
        var keep = OpenEverything();
        var kept = keep.LoadAsset<TextAsset>("readme");
        // False closes the bundle only: the text stays alive for whoever holds it.
        keep.Unload(false);
        Assert.True(keep.IsDestroyed);
        Assert.True(EngineObject.IsAlive(kept));
        Assert.Null(keep.LoadAsset<TextAsset>("readme")); // a closed bundle gives nothing

        var drop = OpenEverything();
        var text = drop.LoadAsset<TextAsset>("readme");
        // The sprite brings its texture with it, so the unload has to destroy a texture that was
        // not asked for by itself.
        var sprite = drop.LoadAsset<Sprite>("icon");
        drop.Unload(true);
        // The variable still refers to the object; it counts as none because it was destroyed.
        Assert.True(EngineObject.IsNone(text));
        Assert.True(EngineObject.IsNone(sprite));
        Assert.True(EngineObject.IsNone(sprite.Texture));
        Assert.DoesNotContain(drop, AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Load_all_gives_every_asset_of_a_type_and_unused_assets_are_let_go_of_once_nobody_holds_them()
    {
        var b = OpenEverything();
        try
        {
            // EngineObject matches the six entries once each, and the sprite is not an entry. The
            // later request for sprites makes the seventh resident object.
            Assert.Equal(6, b.LoadAllAssets(typeof(EngineObject)).Length);
            Assert.Single(b.LoadAllAssets(typeof(Material)));
            Assert.Single(b.LoadAllAssets(typeof(Sprite)));
            int resident = b.ResidentCount;
            Assert.Equal(7, resident); // six assets and the sprite of the texture

            // This reference is used again further down, so the garbage collector cannot take the
            // object in between.
            var held = b.LoadAsset<TextAsset>("readme");
            AssetBundle.UnloadUnusedAssets();
            // The bundle lets go of its own references without destroying the objects, so the
            // count falls to 0 while the held text lives on.
            Assert.Equal(0, b.ResidentCount);
            Assert.Same(held, b.LoadAsset<TextAsset>("readme")); // still held by us: the same object

            // Unloading one asset destroys it even though a variable still holds it, and the next
            // load reads a new object from the bundle.
            AssetBundle.UnloadAsset(held);
            Assert.True(held.IsDestroyed);
            var again = b.LoadAsset<TextAsset>("readme");
            Assert.NotSame(held, again);
            Assert.Equal("hello bundle", again.Text);
        }
        finally { b.Unload(true); }
    }

    [Fact]
    public void Requests_open_bundles_and_load_assets_on_worker_threads_and_a_routine_waits_for_them()
    {
        var path = BundleFiles.Write(Path.Combine(Folder, "all.ab"), BundleFiles.Everything(), 4);
        var host = new SceneObject("host").AddComponent<Silent>();
        AssetBundle bundle = null;
        TextAsset text = null;
        // Starts as a real object, so that null at the end proves the routine stored the result of
        // the failed request.
        EngineObject missing = new TextAsset("placeholder", []);
        bool done = false;
        System.Collections.IEnumerator Run()
        {
            var open = AssetBundle.LoadFromFileAsync(path, 4);
            yield return open;
            bundle = open.AssetBundle;
            // Both requests are started before either is waited for, so the second may already be
            // complete when the routine reaches its yield.
            var load = bundle.LoadAssetAsync("readme", typeof(TextAsset));
            var miss = bundle.LoadAssetAsync("nothing", typeof(TextAsset));
            yield return load;
            yield return miss;
            text = (TextAsset)load.Asset;
            missing = miss.Asset;
            done = true;
        }
        host.StartRoutine(Run());
        Assert.False(done); // the routine waits; nothing completes inside the call
        // Frames have to run for the routine to go on after its yields.
        Assert.True(FrameLoop.RunUntil(() => done, 2000));
        Assert.Equal("hello bundle", text.Text);
        Assert.Null(missing);
        Assert.Same(text, bundle.LoadAsset<TextAsset>("readme"));
        bundle.Unload(true);
        var gone = AssetBundle.LoadFromFileAsync(Path.Combine(Folder, "missing.ab"), 4);
        // No frames run here: the request becomes done from its worker thread alone, and a missing
        // file ends it with a null bundle. The wait gives up after 5000 ms.
        SpinWait.SpinUntil(() => gone.IsDone, 5000);
        Assert.Null(gone.AssetBundle);
    }

    /// <summary>
    /// Sizes from 0 up are lengths of filler, and negative ones choose a case: -1 keeps the first
    /// half of a good bundle, -2 keeps it whole but opens it at the wrong place.
    /// </summary>
    [Theory]
    [InlineData("empty", 0)]
    [InlineData("short", 100)]
    [InlineData("garbage", 4000)]
    [InlineData("truncated", -1)]
    [InlineData("wrong offset", -2)]
    public void A_truncated_or_garbage_file_opens_as_none_with_an_error_line(string what, int size)
    {
        var data = BundleFiles.Everything().ToBytes();
        byte[] bytes = size switch
        {
            -1 => data[..(data.Length / 2)],
            -2 => data,
            _ => Enumerable.Range(0, size).Select(i => (byte)(i * 7)).ToArray(),
        };
        var path = BundleFiles.Write(Path.Combine(Folder, what + ".ab"), bytes, 1);
        // The data starts at byte 1, so an offset of 3 begins reading two bytes into it.
        var opened = AssetBundle.LoadFromFile(path, size == -2 ? 3ul : 1ul);
        Assert.Null(opened);
        // Exactly one line for one failed open. It is read before the missing file is tried, so
        // nothing that attempt logs can be counted.
        var line = Assert.Single(Errors());
        Assert.Contains(path, line);
        Assert.StartsWith("ASSETS: AssetBundle ", line);
        Assert.Contains("cannot be opened", line);
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(Folder, "missing.ab"), 1));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_damaged_asset_inside_a_good_bundle_loads_as_none_with_an_error_line()
    {
        // The bundle is intact and opens; only the contents of its entries are bad. They share the
        // short name "broken", so the type chooses which one is read, and each failure adds one
        // error line.
        var w = new AssetBundleWriter("assets/bad.ab");
        w.Add("Assets/Bad/broken.png", AssetKind.Texture, [1, 2, 3, 4, 5, 6, 7, 8, 9]);
        w.Add("Assets/Bad/broken.mat", AssetKind.Material, BundleFiles.Utf8("{ \"shader\": 5 }"));
        w.Add("Assets/Bad/broken.prefab", AssetKind.Template, BundleFiles.Utf8("{ \"objects\": [ {}, {} ] }"));
        var b = AssetBundle.LoadFromFile(BundleFiles.Write(Path.Combine(Folder, "bad.ab"), w, 1), 1);
        try
        {
            Assert.Null(b.LoadAsset<Texture2D>("broken"));
            Assert.Null(b.LoadAsset<Material>("broken"));
            Assert.Null(b.LoadAsset<Template>("broken"));
            Assert.Equal(3, Errors().Count(e => e.Contains("cannot be read")));
        }
        finally { b.Unload(true); }
    }

    [Fact]
    public void The_manifest_lists_direct_and_all_dependencies_and_survives_a_cycle()
    {
        // "ui" reaches "fonts" both directly and through "common", and "a" and "b" depend on each
        // other. The manifest goes through JSON and a bundle before it is queried, so the round
        // trip is tested too.
        var m = new BundleManifest([
            new("assets/ui.ab", ["assets/common.ab", "assets/fonts.ab"]),
            new("assets/common.ab", ["assets/fonts.ab"]),
            new("assets/fonts.ab", []),
            new("assets/a.ab", ["assets/b.ab"]),
            new("assets/b.ab", ["assets/a.ab"]),
        ]);
        var w = new AssetBundleWriter("streamingassets.ab");
        w.Add(BundleManifest.AssetName, AssetKind.Manifest, m.ToJson());
        var b = AssetBundle.LoadFromFile(BundleFiles.Write(Path.Combine(Folder, "streamingassets.ab"), w, 3), 3);
        try
        {
            var read = b.LoadAsset<BundleManifest>(BundleManifest.AssetName);
            Assert.Equal(["assets/ui.ab", "assets/common.ab", "assets/fonts.ab", "assets/a.ab", "assets/b.ab"], read.GetAllAssetBundles());
            Assert.Equal(["assets/common.ab", "assets/fonts.ab"], read.GetDirectDependencies("assets/ui.ab"));
            // An unknown bundle has an empty list, not null.
            Assert.Empty(read.GetDirectDependencies("assets/unknown.ab"));
            // "fonts" appears once although two ways lead to it.
            Assert.Equal(["assets/common.ab", "assets/fonts.ab"], read.GetAllDependencies("assets/ui.ab"));
            // Walking from a to b leads back to a; the walk ends there and does not list the
            // starting bundle as its own dependency.
            Assert.Equal(["assets/b.ab"], read.GetAllDependencies("assets/a.ab"));
        }
        finally { b.Unload(true); }
    }

    [Fact]
    public void The_same_content_gives_the_same_bytes_and_any_change_moves_the_bytes_past_the_hashed_start()
    {
        // Two separate writers, so equal bytes show that the output depends on the content alone.
        byte[] a = BundleFiles.Everything().ToBytes(), b = BundleFiles.Everything().ToBytes();
        Assert.Equal(a, b);
        var changed = BundleFiles.Everything();
        changed.Add("Assets/All/extra.txt", AssetKind.Text, [1]);
        var c = changed.ToBytes();
        Assert.NotEqual(a.AsSpan(AssetBundleFormat.HashSkip).ToArray(), c.AsSpan(AssetBundleFormat.HashSkip).ToArray());
        Assert.Equal(a.AsSpan(0, AssetBundleFormat.HashSkip).ToArray(), c.AsSpan(0, AssetBundleFormat.HashSkip).ToArray()); // the header holds no content
        // Without a given offset the start is searched for: it is found behind 3 bytes of lead-in,
        // but behind 5 the answer is -1.
        Assert.Equal(3, AssetBundleFormat.FindDataOffset([0, 0, 0, .. a[..20]]));
        Assert.Equal(-1, AssetBundleFormat.FindDataOffset([0, 0, 0, 0, 0, .. a[..20]]));
    }

    [Fact]
    public void Version_hashes_read_from_the_left_and_bad_texts_are_no_version()
    {
        // Eight digits fill the left end and zeros fill the rest up to 32.
        Assert.Equal("0a1b2c3d000000000000000000000000", Hash128.Parse("0a1b2c3d").ToString());
        Assert.True(Hash128.Parse("0a1b2c3d").IsValid);
        Assert.Equal(Hash128.Parse("0A1B2C3D"), Hash128.Parse("0a1b2c3d"));
        // Empty text, letters that are no hex digits and 33 digits, one too many, give an invalid
        // hash without throwing.
        Assert.False(Hash128.Parse("").IsValid);
        Assert.False(Hash128.Parse("xyz").IsValid);
        Assert.False(Hash128.Parse(new string('1', 33)).IsValid);
    }
}
