/*
 * Runs Lua main modules against a loopback HTTP server and checks the web, SDK bridge, translation
 * and error-report calls from end to end. The constructor starts the server and points the static
 * translation settings at it; its PUT and POST routes append a line to a shared list, which server
 * threads write and the test thread reads, both under its lock. Each test interpolates addresses
 * into a script or calls its functions, boots a HostFixture, and runs engine frames until Lua
 * globals, received lines or files show that the work is done. Only then does it assert. Dispose
 * blanks the translation settings and stops the server.
 */
using System.Security.Cryptography;
using System.Text;
using Game;
using LibVorn;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vorn.Engine;
using Vorn.Testing;

namespace Vorn.Framework.Tests;

/// <summary>
/// The web, native-bridge, translation and error-report services as a game script uses them: a main
/// module calls them through the binding, against real loopback servers, and keeps what its callbacks
/// saw in globals that the test reads back.
/// </summary>
[Collection("Engine")]
public sealed class ScriptedServicesTests : IDisposable
{
    private readonly LoopbackServer _server;
    /// <summary>
    /// Each line starts with a word for its route (put, form, report or translate), by which the
    /// tests filter and count. The list is also its own lock object.
    /// </summary>
    private readonly List<string> _received = new();
    /// <summary>
    /// New for each test. Assertions do not look at its value, only at the one Authorization header
    /// that a translation request carries.
    /// </summary>
    private readonly string _key = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32));

    public ScriptedServicesTests()
    {
        // BundleLength builds the same bundle again to learn its size, so a change to the name or
        // the asset has to be made in both places.
        var bundle = new AssetBundleWriter("scripted");
        bundle.Add("Assets/notes/a.txt", AssetKind.Text, "from a bundle"u8.ToArray());
        byte[] bundleFile = [0, 0, .. bundle.ToBytes()]; // a lead-in of two bytes, as bundle files have
        _server = LoopbackServer.Start(app =>
        {
            app.MapGet("/hello", () => "hello there");
            app.MapGet("/missing", () => Results.Text("gone", statusCode: 404));
            // The size is what matters: the download callback reports 5000 and the saved file must
            // have that length.
            app.MapGet("/file", () => Results.Bytes(new byte[5000], "application/octet-stream"));
            app.MapGet("/bundle", () => Results.Bytes(bundleFile, "application/octet-stream"));
            app.MapGet("/png", () => Results.Bytes(TestPng.Make(4, 2), "image/png"));
            app.MapPut("/up", async (HttpContext c) =>
            {
                var ms = new MemoryStream();
                await c.Request.Body.CopyToAsync(ms);
                // Only the length is kept, so a 300-byte upload shows up as "put 300".
                lock (_received) _received.Add("put " + ms.Length);
                return "stored";
            });
            app.MapPost("/form", async (HttpContext c) =>
            {
                // The body is kept undecoded so that the test sees the form encoding itself: the
                // Lua list "a", "1", "b", "2" must arrive as a=1&b=2.
                string body = await new StreamReader(c.Request.Body).ReadToEndAsync();
                lock (_received) _received.Add("form " + body);
                return "posted";
            });
            app.MapPost("/legacy/uploadLog", async (HttpContext c) =>
            {
                // Here the form is parsed, so the test compares decoded fields and does not depend
                // on how the message was escaped.
                var form = await c.Request.ReadFormAsync();
                lock (_received) _received.Add($"report {form["content"]} {form["error_name"]}");
                return "ok";
            });
            // Mapped at the same constant that builds the translation address below, so the path
            // served and the path requested stay equal.
            app.MapPost(PlatAdapter.transUri, async (HttpContext c) =>
            {
                string body = await new StreamReader(c.Request.Body).ReadToEndAsync();
                // Keeps the JSON body, the app id header and the number of Authorization values.
                // The count alone is recorded because the header's content is not something the
                // tests can predict from a fixed text.
                lock (_received) _received.Add($"translate {body} {c.Request.Headers["X-AppId"]} {c.Request.Headers.Authorization.Count}");
                return Results.Text("{\"translation\":\"bonjour\"}", "application/json");
            });
        });
        // The settings are static and outlive this object, hence the reset in Dispose. The second
        // argument is what comes back in X-AppId; the last one sends the requests to the loopback
        // server.
        PlatAdapter.SetTranslationSettings("translate.test", "20240501", _key, _server.Url(PlatAdapter.transUri));
    }

    public void Dispose()
    {
        PlatAdapter.SetTranslationSettings("", "", "");
        _server.Dispose();
    }

    /// <summary>
    /// A copy made under the lock, so that queries and assertions can enumerate it while a handler
    /// is still adding.
    /// </summary>
    private List<string> Received { get { lock (_received) return _received.ToList(); } }

    /// <summary>
    /// Evaluates one Lua expression and takes its first result. A global or field that is not set
    /// yet comes back as null, which the waits below read as "not finished".
    /// </summary>
    private static object Lua(HostFixture game, string expression) => game.Host.luaenv.DoString("return " + expression)[0];

    [Fact]
    public void A_script_gets_posts_downloads_a_file_and_a_bundle_and_sees_the_failures_of_http()
    {
        // Neither the random folder nor sub exists yet, so the download has to create both before
        // it can write the file.
        string file = Path.Combine(Path.GetTempPath(), "vorn-scripted-" + Guid.NewGuid().ToString("N"), "sub", "file.bin");
        // With two dollar signs only double braces are filled in, so single braces stay Lua
        // tables; the file path sits in long brackets, where backslashes are not escapes. The
        // download callback also runs while p is below 1, so seen.download is set by the final
        // call only. The bundle callback tests for nil because a call without a bundle is not yet
        // a failure: it stores a result only for a bundle or for a false ok.
        using var game = new HostFixture($$"""
            local Http = LibVorn.Http
            seen = {}
            Http.RequestGet("{{_server.Url("/hello")}}", function(ok, text) seen.get = tostring(ok) .. " " .. text end, 5)
            Http.RequestGet("{{_server.Url("/missing")}}", function(ok, text) seen.missing = tostring(ok) .. " " .. text end)
            Http.RequestPost("{{_server.Url("/form")}}", { "a", "1", "b", "2" }, function(ok, text) seen.post = tostring(ok) .. " " .. text end)
            progress = 0
            Http.Download("{{_server.Url("/file")}}", [[{{file}}]], function(ok, text, p)
                if p < 1 then progress = progress + 1 else seen.download = tostring(ok) .. " " .. text .. " " .. p end
            end)
            Http.DownloadBundle("{{_server.Url("/bundle")}}", function(ok, bundle, text, p)
                if bundle ~= nil then seen.bundle = tostring(ok) .. " " .. tostring(bundle:Contains("Assets/notes/a.txt")) .. " " .. text end
                if not ok then seen.bundle = "failed " .. text end
            end)
            Http.DownloadBundle("{{_server.Url("/missing")}}", function(ok, bundle, text, p)
                seen.noBundle = tostring(ok) .. " " .. tostring(bundle) .. " " .. text .. " " .. p
            end)
            seen.upload = tostring(Http.Upload("{{_server.Url("/up")}}", "no/such/file.bin", function() seen.uploaded = true end))
            Http.LoadSprite("{{_server.Url("/missing")}}", function(ok, sprite) seen.sprite = tostring(ok) .. " " .. tostring(sprite) end)
            """);
        try
        {
            game.Boot();
            string Seen(string key) => Lua(game, "seen." + key) as string;
            // seen.upload is not waited for, since the script stores it from Upload's return
            // value; the fields listed here are set by callbacks.
            game.Engine.RunUntil(() => new[] { "get", "missing", "post", "download", "bundle", "noBundle", "sprite" }.All(k => Seen(k) is not null));

            Assert.Equal("true hello there", Seen("get"));
            // A failing status hands over the status line and not the body: the server's "gone"
            // does not appear.
            Assert.Equal("false HTTP/1.1 404 Not Found", Seen("missing"));
            Assert.Equal("true posted", Seen("post"));
            Assert.Contains("form a=1&b=2", Received);
            // On success the text is the byte count, and the progress is a Lua float, so 1 is
            // printed as 1.0.
            Assert.Equal("true 5000 1.0", Seen("download"));
            Assert.Equal(5000, new FileInfo(file).Length);
            Assert.Equal($"true true {2 + BundleLength()}", Seen("bundle")); // the bytes downloaded, lead-in included
            // The field holds what the last call passed, so a failure ends with progress 0. A
            // script that waits for p to reach 1 would not see this one end.
            Assert.Equal("false nil HTTP/1.1 404 Not Found 0.0", Seen("noBundle"));
            // The source file does not exist, so Upload answers false by its return value and logs
            // an error. Its callback is not run, which leaves seen.uploaded nil.
            Assert.Equal("false", Seen("upload"));
            Assert.Null(Lua(game, "seen.uploaded"));
            Assert.Equal("false nil", Seen("sprite"));
            Assert.Contains(game.Engine.Texts(LogLevel.Error), t => t.StartsWith("Upload Exception:"));
            Assert.Contains("LoadSprite fail:HTTP/1.1 404 Not Found", game.Engine.Texts(LogLevel.Error));
        }
        finally
        {
            // Two steps up from file.bin lead past sub to the random folder, so the recursive
            // delete removes everything this run put there.
            Directory.Delete(Path.GetDirectoryName(Path.GetDirectoryName(file))!, true);
        }
    }

    /// <summary>
    /// Measures a bundle equal to the one the constructor serves, without the two lead-in bytes,
    /// which the caller adds. The sum holds only while both places add the same asset under the
    /// same name.
    /// </summary>
    private static int BundleLength()
    {
        var bundle = new AssetBundleWriter("scripted");
        bundle.Add("Assets/notes/a.txt", AssetKind.Text, "from a bundle"u8.ToArray());
        return bundle.ToBytes().Length;
    }

    /// <summary>A desktop stand-in for the SDK that answers at once and later from a thread of its own.</summary>
    private sealed class ThreadedSdk : INativeSdk
    {
        /// <summary>
        /// Must be set before any call other than getWinInfo, because the worker thread uses it
        /// without a null check.
        /// </summary>
        private IKavoCallback _callback;
        public void SetKavoCallBack(IKavoCallback callback) => _callback = callback;

        public string KavoCall(string func, string param, int callKey)
        {
            // Answers without starting a thread. A callback for this query could arrive first and
            // take results[1], where the test expects the login answer.
            if (func == "getWinInfo") return "";
            // The thread is not joined, so its callback may run before or after KavoCall returns.
            // That is why the test waits for results[1] instead of counting frames.
            var t = new Thread(() => _callback.Call(callKey, "done:" + param));
            t.Start();
            return "started " + func;
        }
    }

    [Fact]
    public void A_script_calls_the_native_sdk_decrypts_translates_and_reports_an_error()
    {
        using var aes = Aes.Create();
        aes.GenerateKey();
        aes.GenerateIV();
        // CBC with PKCS7 padding is the form that DecryptByAesBytes opens. Key and vector are new
        // in each run and reach the script as Base64 text.
        string sealedText = Convert.ToBase64String(aes.EncryptCbc("secret words"u8, aes.IV, PaddingMode.PKCS7));
        string reportUrl = _server.Url("/legacy/uploadLog");
        // LuaCallback is set before JsonCall because a result posted while no callback is set is
        // dropped, and the SDK's thread may answer at once. Likewise reportUrl is assigned before
        // ErrorReport, so that the report goes to the loopback server.
        using var game = new HostFixture($$"""
            local PlatAdapter = Game.PlatAdapter
            local _ = LibVorn.Scheduler.Instance -- made first: making it empties its queues
            local bridge = PlatAdapter.GetInstance()
            results = {}
            bridge.LuaCallback = function(key, param) results[#results + 1] = key .. "=" .. param end
            answer = bridge:JsonCall("login", '{"user":1}', 7)
            plain = PlatAdapter.DecryptByAesBytes("{{sealedText}}", "{{Convert.ToBase64String(aes.Key)}}", "{{Convert.ToBase64String(aes.IV)}}")
            broken = PlatAdapter.DecryptByAesBytes("not base64!", "{{Convert.ToBase64String(aes.Key)}}", "{{Convert.ToBase64String(aes.IV)}}")
            cdn = PlatAdapter.GetCDN()
            PlatAdapter.TextTrans("hello", "fr", function(ok, text) translated = tostring(ok) .. " " .. text end)
            Game.GameMain.reportUrl = "{{reportUrl}}"
            Game.GameMain.ErrorReport("a script failed")
            """);
        // Registered before Boot because the script's JsonCall looks the SDK up, and a bridge
        // tries to link only once.
        NativeSdkRegistry.Register(PlatAdapter.SdkClassName, () => new ThreadedSdk()); // the fixture starts with none
        game.Boot();
        // The SDK callback, the translation and the report finish independently. The report has no
        // Lua callback here, so the server's list is the only sign of it.
        game.Engine.RunUntil(() => Lua(game, "results[1]") is not null && Lua(game, "translated") is not null
                                   && Received.Any(r => r.StartsWith("report ")), what: "the callbacks and the report");

        Assert.Equal("started login", Lua(game, "answer"));
        Assert.Equal("7=done:{\"user\":1}", Lua(game, "results[1]")); // from the SDK's thread, on the main one
        Assert.Equal("secret words", Lua(game, "plain"));
        // Bad Base64 gives the empty text and one warning instead of a Lua error, so the rest of
        // the script still runs.
        Assert.Equal("", Lua(game, "broken"));
        Assert.Single(game.Engine.Texts(LogLevel.Warning), t => t.StartsWith("DecryptByAesBytes: "));
        Assert.Equal("", Lua(game, "cdn"));
        Assert.Equal("true {\"translation\":\"bonjour\"}", Lua(game, "translated"));
        Assert.Contains("translate {\"q\":\"hello\",\"target\":\"fr\"} 20240501 1", Received);
        // The report carries its message in content and the MD5 of that message in error_name.
        Assert.Contains($"report a script failed {LibVorn.MD5.MD5FromString("a script failed")}", Received);
        // This warning appears when a bridge fails to link, so its absence shows that the
        // registration came in time.
        Assert.DoesNotContain(game.Engine.Texts(LogLevel.Warning), t => t.StartsWith("====JsonCall init:"));
    }

    [Fact]
    public void A_script_translating_without_a_target_gets_the_language_of_the_system_locale()
    {
        // Kept so that the finally block can restore it; otherwise later code on this thread would
        // inherit the loop's last locale.
        var culture = System.Globalization.CultureInfo.CurrentUICulture;
        // The callback only counts answers, since the chosen language can be read from the request
        // body that the server records. translate is global so that the test can call it after
        // boot, once per locale.
        using var game = new HostFixture("""
            local _ = LibVorn.Scheduler.Instance
            answers = 0
            function translate(text, target)
                Game.PlatAdapter.TextTrans(text, target, function(ok, _) answers = answers + 1 end)
            end
            """);
        try
        {
            game.Boot();
            // The targets are Lua source: an empty string literal and nil must both select the
            // system language. pl-PL is shortened to pl, while the two Chinese locales keep their
            // region.
            foreach (var (name, text, target) in new[] { ("pl-PL", "polish", "\"\""), ("zh-TW", "traditional", "nil"), ("zh-CN", "simplified", "\"\"") })
            {
                System.Globalization.CultureInfo.CurrentUICulture = new System.Globalization.CultureInfo(name);
                // No frame runs inside the loop, so the expected targets hold only if the language
                // is read during this call. Read later, the last locale, zh-CN, would serve all
                // three.
                game.Host.luaenv.DoString($"translate(\"{text}\", {target})");
            }
            game.Engine.RunUntil(() => Convert.ToInt32(Lua(game, "answers")) == 3);
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentUICulture = culture;
        }
        Assert.Contains("translate {\"q\":\"polish\",\"target\":\"pl\"} 20240501 1", Received);
        Assert.Contains("translate {\"q\":\"traditional\",\"target\":\"zh-TW\"} 20240501 1", Received);
        Assert.Contains("translate {\"q\":\"simplified\",\"target\":\"zh-CN\"} 20240501 1", Received);
    }

    [Fact]
    public void A_script_may_leave_out_any_callback_or_give_none_and_the_operation_still_runs()
    {
        string dir = Path.Combine(Path.GetTempPath(), "vorn-nocallback-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string upFile = Path.Combine(dir, "up.bin");
        File.WriteAllBytes(upFile, new byte[300]);
        // Loaded bundles are counted process-wide, so the test compares with the count from before
        // and not with zero.
        int bundlesBefore = AssetBundle.GetAllLoadedAssetBundles().Length;
        // Leaving an argument out and passing nil differ in how many arguments the binding sees,
        // so several operations are tried both ways, and some with a timeout after the nil. The
        // last request does have a callback and shows that callbacks still arrive after the
        // others.
        using var game = new HostFixture($$"""
            local Http = LibVorn.Http
            local _ = LibVorn.Scheduler.Instance -- made first: making it empties its queues
            Http.Download("{{_server.Url("/file")}}", [[{{dir}}/a/left-out.bin]])
            Http.Download("{{_server.Url("/file")}}", [[{{dir}}/a/none.bin]], nil)
            Http.Download("{{_server.Url("/missing")}}", [[{{dir}}/a/missing.bin]])
            Http.DownloadBundle("{{_server.Url("/bundle")}}")
            Http.DownloadBundle("{{_server.Url("/missing")}}", nil)
            uploads = tostring(Http.Upload("{{_server.Url("/up")}}", [[{{upFile}}]])) .. " "
                .. tostring(Http.Upload("{{_server.Url("/up")}}", [[{{upFile}}]], nil))
            Http.LoadSprite("{{_server.Url("/png")}}")
            Http.LoadSprite("{{_server.Url("/png")}}", nil)
            Http.RequestGet("{{_server.Url("/hello")}}", nil, 5)
            Http.RequestPost("{{_server.Url("/form")}}", { "c", "3" })
            Http.RequestPost("{{_server.Url("/form")}}", { "d", "4" }, nil, 5)
            Http.RequestSend(Vorn.WebRequest.Get("{{_server.Url("/hello")}}"))
            Game.PlatAdapter.TextTrans("left out", "fr")
            Game.PlatAdapter.TextTrans("none", "fr", nil, 5)
            done = false
            Http.RequestGet("{{_server.Url("/hello")}}", function() done = true end)
            """);
        try
        {
            game.Boot();
            // Without callbacks the end has to be read from side effects: two uploads, two
            // translations and two forms on the server, and two files on disk.
            game.Engine.RunUntil(() => Received.Count(r => r.StartsWith("put ")) == 2 && Received.Count(r => r.StartsWith("translate ")) == 2
                                       && Received.Count(r => r.StartsWith("form ")) == 2 && File.Exists(Path.Combine(dir, "a", "none.bin"))
                                       && File.Exists(Path.Combine(dir, "a", "left-out.bin")) && Lua(game, "done") is true,
                what: "the requests without callbacks");
            // Nothing in the wait above covers these operations, so a fixed number of frames is
            // run before the bundle count and the logs are checked.
            game.Engine.Frames(30); // the bundle download and the sprites finish

            Assert.Equal("true true", Lua(game, "uploads"));
            Assert.Equal(new[] { "put 300", "put 300" }, Received.Where(r => r.StartsWith("put ")));
            Assert.Contains("form c=3", Received);
            Assert.Contains("form d=4", Received);
            Assert.Contains("translate {\"q\":\"left out\",\"target\":\"fr\"} 20240501 1", Received);
            Assert.Equal(5000, new FileInfo(Path.Combine(dir, "a", "left-out.bin")).Length);
            Assert.Equal(5000, new FileInfo(Path.Combine(dir, "a", "none.bin")).Length);
            // The server answers this one with 404 and a short body, which must not land on disk
            // under the target name.
            Assert.False(File.Exists(Path.Combine(dir, "a", "missing.bin")));
            Assert.Equal(bundlesBefore, AssetBundle.GetAllLoadedAssetBundles().Length); // nobody could hold it: unloaded
            // The missing file and the missing bundle both end in 404, yet neither may log an
            // error.
            Assert.Empty(game.Engine.Texts(LogLevel.Error));
            Assert.All(game.Engine.Texts(LogLevel.Warning), t => Assert.StartsWith("====JsonCall init:", t)); // the fixture has no SDK
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
