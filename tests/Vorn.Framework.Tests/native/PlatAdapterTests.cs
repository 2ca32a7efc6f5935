/*
 * Tests the native bridge component and the static services beside it: AES decryption, file access
 * and the frame rate. On its first JsonCall the bridge looks its SDK up by class name in a static
 * registry and hands it a callback; results that arrive there go through the scheduler to
 * LuaCallback on the main thread. A test that wants results therefore registers a fake SDK, makes
 * one call to link it, and runs a frame before it looks. The constructor and Dispose both
 * unregister the SDK, so that no registration carries over.
 */
using System.Security.Cryptography;
using System.Text;
using Game;
using LibVorn;
using Vorn.Engine;

namespace Vorn.Framework.Tests.Native;

[Collection("Engine")]
public sealed class PlatAdapterTests : IDisposable
{
    /// <summary>
    /// A field initializer, so the engine exists before the constructor body makes the scheduler
    /// and the scene object.
    /// </summary>
    private readonly EngineFixture _engine = new();
    private readonly PlatAdapter _bridge;

    public PlatAdapterTests()
    {
        NativeSdkRegistry.Unregister(PlatAdapter.SdkClassName);
        // Creating the scheduler empties its queues, so it has to exist before an SDK posts its
        // first result.
        _ = Scheduler.Instance;
        _bridge = new SceneObject("Bridge").AddComponent<PlatAdapter>();
    }

    public void Dispose()
    {
        NativeSdkRegistry.Unregister(PlatAdapter.SdkClassName);
        _engine.Dispose();
    }

    /// <summary>A desktop stand-in for the SDK: answers calls, keeps the callback, can fail its registration.</summary>
    private sealed class FakeSdk(bool refuseCallback = false) : INativeSdk
    {
        /// <summary>
        /// Tests call this directly to play the SDK's part. It stays null until the bridge links,
        /// and also when the registration is refused.
        /// </summary>
        public IKavoCallback Callback;
        public readonly List<string> Calls = new();

        public void SetKavoCallBack(IKavoCallback callback)
        {
            if (refuseCallback) throw new InvalidOperationException("no callbacks today");
            Callback = callback;
        }

        public string KavoCall(string func, string param, int callKey)
        {
            Calls.Add($"{func}({param}, {callKey})");
            // Only echo gives text back, so a non-empty answer proves that a call reached this
            // object.
            return func == "echo" ? param : "";
        }
    }

    [Fact]
    public void Without_an_sdk_every_call_is_the_empty_text_and_the_link_is_warned_about_once()
    {
        // The first call tries to link, fails and warns. The second finds no SDK either, but must
        // not warn again.
        Assert.Equal("", _bridge.JsonCall("getWinInfo", "", 0));
        Assert.Equal("", _bridge.JsonCall("login", "{}", 3));
        var warning = Assert.Single(_engine.Texts(LogLevel.Warning));
        Assert.StartsWith("====JsonCall init:", warning);
        Assert.Contains(PlatAdapter.SdkClassName, warning);

        NativeSdkRegistry.Register(PlatAdapter.SdkClassName, () => new FakeSdk());
        Assert.Equal("", _bridge.JsonCall("echo", "hi", 1)); // linked once per bridge, whatever the outcome
    }

    [Fact]
    public void The_sdk_is_linked_on_the_first_call_and_a_failed_callback_registration_keeps_the_link()
    {
        var sdk = new FakeSdk(refuseCallback: true);
        int made = 0;
        // Counts how often an SDK is made: two calls through one bridge must share a single
        // instance.
        NativeSdkRegistry.Register(PlatAdapter.SdkClassName, () => { made++; return sdk; });
        // The registration throws inside this first call, yet the call still gets its answer. The
        // exception only shows up as the warning, with its message.
        Assert.Equal("{\"a\":1}", _bridge.JsonCall("echo", "{\"a\":1}", 7));
        Assert.Equal("", _bridge.JsonCall("other", "x", 8));
        Assert.Equal(1, made);
        Assert.Equal(new[] { "echo({\"a\":1}, 7)", "other(x, 8)" }, sdk.Calls);
        Assert.Equal("====JsonCall init:no callbacks today", Assert.Single(_engine.Texts(LogLevel.Warning)));
    }

    [Fact]
    public void Results_from_eight_threads_reach_the_script_callback_on_the_main_thread_each_threads_in_order()
    {
        var sdk = new FakeSdk();
        NativeSdkRegistry.Register(PlatAdapter.SdkClassName, () => sdk);
        // Links the bridge. Until then sdk.Callback is null and the threads below would have
        // nothing to call.
        _bridge.JsonCall("init", "", 0);
        var got = new List<(int Key, string Param, int Thread)>();
        _bridge.LuaCallback = (key, param) => got.Add((key, param, Environment.CurrentManagedThreadId));

        const int perThread = 500;
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            // The key ranges do not overlap: thread 3 sends 30000 to 30499. The keys alone then
            // show whether a thread's order was kept.
            for (int i = 0; i < perThread; i++) sdk.Callback.Call(t * 10000 + i, $"t{t}");
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        // The threads have ended but no frame has run, so the results are still queued. got needs
        // no lock because the callback runs on the main thread alone.
        Assert.Empty(got); // never inside the SDK's own call

        _engine.Frames(1); // the next scheduler pass
        Assert.Equal(8 * perThread, got.Count);
        Assert.All(got, g => Assert.Equal(Environment.CurrentManagedThreadId, g.Thread));
        // Order is promised within a thread and not between threads, so the results are split by
        // sender before they are compared.
        for (int t = 0; t < 8; t++)
        {
            var keys = got.Where(g => g.Param == $"t{t}").Select(g => g.Key).ToList();
            Assert.Equal(Enumerable.Range(t * 10000, perThread), keys);
        }
    }

    [Fact]
    public void Results_are_dropped_without_a_callback_and_the_callback_set_when_they_run_is_the_one_called()
    {
        var sdk = new FakeSdk();
        NativeSdkRegistry.Register(PlatAdapter.SdkClassName, () => sdk);
        _bridge.JsonCall("init", "", 0);
        // Dropped at the moment it is posted, because no callback is set. One is set before the
        // next frame, yet neither list receives this text.
        sdk.Callback.Call(1, "nobody listens");

        var first = new List<string>();
        var second = new List<string>();
        _bridge.LuaCallback = (k, p) => first.Add(p);
        // Accepted because a callback is set now. The slot is read again when the frame runs the
        // result, and by then it holds the second one.
        sdk.Callback.Call(2, "posted while the first was set");
        _bridge.LuaCallback = (k, p) => second.Add(p);
        _engine.Frames(1);
        Assert.Empty(first);
        Assert.Equal(new[] { "posted while the first was set" }, second);

        sdk.Callback.Call(3, "then the slot is emptied");
        // Emptied between posting and running, so the result is dropped in the frame and second
        // keeps its single entry.
        _bridge.LuaCallback = null;
        _engine.Frames(1);
        Assert.Single(second);

        Assert.Same(_bridge, PlatAdapter.GetInstance());
        // After the next frame the instance and its callback are gone, but the SDK still holds the
        // object it was given. A late call through that object must do nothing.
        EngineObject.Destroy(_bridge.SceneObject);
        _engine.Frames(1);
        Assert.Null(PlatAdapter.GetInstance());
        Assert.Null(_bridge.LuaCallback);
        sdk.Callback.Call(4, "no bridge any more"); // dropped quietly
        _engine.Frames(1);
    }

    /// <summary>
    /// Returns Base64 texts in the order in which DecryptByAesBytes takes them. The vector has 16
    /// bytes, the AES block size, whatever the key size.
    /// </summary>
    private static (string Data, string Key, string Iv) Encrypt(string plain, int keyBytes = 32)
    {
        using var aes = Aes.Create();
        aes.Key = RandomNumberGenerator.GetBytes(keyBytes);
        var iv = RandomNumberGenerator.GetBytes(16);
        var data = aes.EncryptCbc(Encoding.UTF8.GetBytes(plain), iv, PaddingMode.PKCS7);
        return (Convert.ToBase64String(data), Convert.ToBase64String(aes.Key), Convert.ToBase64String(iv));
    }

    [Theory]
    [InlineData(16)]
    [InlineData(24)]
    [InlineData(32)]
    public void DecryptByAesBytes_opens_what_aes_cbc_sealed_with_each_key_size(int keyBytes)
    {
        var (data, key, iv) = Encrypt("секрет: 42", keyBytes);
        Assert.Equal("секрет: 42", PlatAdapter.DecryptByAesBytes(data, key, iv));
        Assert.Empty(_engine.Texts(LogLevel.Warning));
    }

    [Fact]
    public void DecryptByAesBytes_gives_the_empty_text_for_empty_input_quietly_and_for_bad_input_with_one_warning()
    {
        var (data, key, iv) = Encrypt("hello");
        // An empty key and null data count as nothing to decrypt and give no warning, unlike the
        // malformed input below.
        Assert.Equal("", PlatAdapter.DecryptByAesBytes(data, "", iv));
        Assert.Equal("", PlatAdapter.DecryptByAesBytes(null, key, iv));
        Assert.Empty(_engine.Texts(LogLevel.Warning));

        // A block that ends in a zero byte, sealed without padding: its padding cannot be valid.
        using var aes = Aes.Create();
        aes.Key = Convert.FromBase64String(key);
        // PKCS7 padding ends in a byte from 1 to 16, the number of bytes added, and this block
        // ends in 0.
        var badPadding = Convert.ToBase64String(aes.EncryptCbc(new byte[16], Convert.FromBase64String(iv), PaddingMode.None));
        var cases = new[]
        {
            (data, "not base64!", iv),                           // bad Base64
            (data, Convert.ToBase64String(new byte[10]), iv),     // a key of 10 bytes
            (data, key, Convert.ToBase64String(new byte[8])),     // a vector of 8 bytes
            (Convert.ToBase64String(new byte[5]), key, iv),      // not a whole block
            (badPadding, key, iv),                                // bad padding
        };
        foreach (var (d, k, v) in cases)
        {
            // Warnings pile up over the loop, so only those after this count belong to the current
            // case.
            int before = _engine.Texts(LogLevel.Warning).Count;
            Assert.Equal("", PlatAdapter.DecryptByAesBytes(d, k, v));
            Assert.StartsWith("DecryptByAesBytes: ", Assert.Single(_engine.Texts(LogLevel.Warning).Skip(before)));
        }
    }

    [Fact]
    public void The_file_services_do_what_the_file_system_does_and_raise_its_failures()
    {
        string dir = Path.Combine(_engine.Root, "saves", "slot1");
        Assert.False(PlatAdapter.DirectoryExists(dir));
        // Neither saves nor slot1 exists, so the call has to make the parent folder as well.
        PlatAdapter.CreateDirectory(dir);
        PlatAdapter.CreateDirectory(dir); // an existing folder is fine
        Assert.True(PlatAdapter.DirectoryExists(dir));

        string file = Path.Combine(dir, "a.bin");
        PlatAdapter.FileWrite(file, [1, 2, 3, 0]);
        PlatAdapter.FileWrite(file, [9]); // overwritten, exactly these bytes
        Assert.True(PlatAdapter.FileExists(file));
        Assert.Equal(new byte[] { 9 }, PlatAdapter.FileRead(file));

        string moved = Path.Combine(dir, "b.bin");
        PlatAdapter.FileMove(file, moved);
        Assert.False(PlatAdapter.FileExists(file));
        // Puts a source file back, so that the move below can fail only because of its
        // destination.
        PlatAdapter.FileWrite(file, [7]);
        Assert.Throws<IOException>(() => PlatAdapter.FileMove(file, moved)); // the destination exists
        PlatAdapter.FileDelete(file);
        // Stricter than File.Delete, which accepts a missing file without complaint.
        Assert.Throws<FileNotFoundException>(() => PlatAdapter.FileDelete(file));
        Assert.Throws<FileNotFoundException>(() => PlatAdapter.FileRead(file));

        // slot1 and b.bin are still inside, so this also shows that the deletion is recursive.
        PlatAdapter.DeleteDirectory(Path.Combine(_engine.Root, "saves"));
        Assert.False(PlatAdapter.DirectoryExists(dir));
        Assert.Throws<DirectoryNotFoundException>(() => PlatAdapter.DeleteDirectory(dir));
        Assert.Equal("", PlatAdapter.GetCDN());

        PlatAdapter.SetFps(30);
        Assert.Equal(30, Application.TargetFrameRate);
    }
}
