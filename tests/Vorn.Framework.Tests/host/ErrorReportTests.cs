/*
 * Exercises error reporting on two routes: the HTTP forms that GameMain posts and the JSON files
 * that CrashReporter writes. A loopback server takes the forms, decodes each into a shared list
 * and answers 500; the tests send reports, run the engine until the expected number of forms has
 * arrived, then compare the fields. The constructor clears static state before it points GameMain
 * at the server, and Dispose clears it again, because the reporters keep counts and settings in
 * statics.
 */
using System.Text.Json;
using Game;
using LibVorn;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vorn.Engine;
using Vorn.Testing;

namespace Vorn.Framework.Tests.Report;

[Collection("Engine")]
public sealed class ErrorReportTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    private readonly LoopbackServer _server;
    /// <summary>
    /// Each form stays a list of pairs, not a dictionary, so that a test can check the field order.
    /// The server's handler adds to it while the test polls FormCount, hence the lock.
    /// </summary>
    private readonly List<List<KeyValuePair<string, string>>> _forms = new();

    public ErrorReportTests()
    {
        HostFixture.ResetStatics();
        CrashReporter.Shutdown();
        _ = Scheduler.Instance;
        _server = LoopbackServer.Start(app => app.MapPost("/legacy/uploadLog", async (HttpContext c) =>
        {
            string body = await new StreamReader(c.Request.Body).ReadToEndAsync();
            // UnescapeDataString turns %20 into a space but leaves a plus sign alone, so a text
            // such as "first failure" matches only if its space was sent as %20.
            var fields = body.Split('&').Select(p => p.Split('=')).Select(kv => KeyValuePair.Create(Uri.UnescapeDataString(kv[0]), Uri.UnescapeDataString(kv[1]))).ToList();
            lock (_forms) _forms.Add(fields);
            return Results.Text("ignored", statusCode: 500); // the answer is never looked at
        }));
        GameMain.reportUrl = _server.Url("/legacy/uploadLog");
    }

    public void Dispose()
    {
        CrashReporter.Shutdown();
        HostFixture.ResetStatics();
        _server.Dispose();
        _engine.Dispose();
    }

    private int FormCount { get { lock (_forms) return _forms.Count; } }

    [Fact]
    public void Four_reports_post_three_forms_with_the_fields_in_order_and_the_extra_text()
    {
        GameMain.deviceId = "dev-1";
        GameMain.agent = "ch1";
        GameMain.roleId = "1001";
        GameMain.bundleVersion = "b7";
        AssetMgr.assetVersion = 12;
        try
        {
            // The limit of three applies to calls, not to distinct texts: the repeated first
            // failure takes the third slot, so the fourth call is dropped and errorCount stays at
            // 3.
            GameMain.ErrorReport("first failure");
            GameMain.ErrorReport("second failure");
            GameMain.ErrorReport("first failure");
            GameMain.ErrorReport("the fourth is dropped");
            _engine.RunUntil(() => FormCount == 3);
            // Runs on for 0.3 s so that a fourth form, if one were sent, would have time to arrive
            // and break the count.
            _engine.RunFor(0.3);
        }
        finally { AssetMgr.assetVersion = 0; }

        Assert.Equal(3, FormCount);
        Assert.Equal(3, GameMain.errorCount);
        var byContent = _forms.Select(f => f.ToDictionary(kv => kv.Key, kv => kv.Value)).ToList();
        Assert.All(_forms, f => Assert.Equal(new[] { "device_id", "error_name", "agent", "bundle_version", "asset_version", "content", "extra" }, f.Select(kv => kv.Key)));
        var first = byContent.First(f => f["content"] == "first failure");
        Assert.Equal(("dev-1", "ch1", "b7", "12"), (first["device_id"], first["agent"], first["bundle_version"], first["asset_version"]));
        Assert.Equal(MD5.MD5FromString("first failure"), first["error_name"]);
        Assert.Matches("^[0-9a-f]{32}$", first["error_name"]);
        Assert.Equal(2, byContent.Count(f => f["error_name"] == first["error_name"])); // the same text, the same digest
        Assert.DoesNotContain(byContent, f => f["content"] == "the fourth is dropped");
        Assert.Equal($"{SystemInfo.DeviceModel}_Desktop_Development_{Application.Version}_12_ch1_1001", first["extra"]);
        Assert.Empty(_engine.Texts(LogLevel.Error)); // a failing answer is not logged
    }

    [Fact]
    public void An_empty_text_uses_a_slot_and_sends_nothing_and_the_log_filter_reports_only_errors()
    {
        // These two calls raise errorCount to 2 although no form goes out. The four log types
        // below leave it there, so the Error entry gets the third slot and its form is the first
        // in the list.
        GameMain.ErrorReport("");
        GameMain.ErrorReport(null);
        Assert.Equal(2, GameMain.errorCount);

        GameMain.LogCallback("warned", "\nstack", LogType.Warning);
        GameMain.LogCallback("asserted", "\nstack", LogType.Assert);
        GameMain.LogCallback("thrown", "\nstack", LogType.Exception);
        GameMain.LogCallback("plain", "\nstack", LogType.Log);
        Assert.Equal(2, GameMain.errorCount);
        GameMain.LogCallback("nil index", "\nat main.lua:3", LogType.Error);
        _engine.RunUntil(() => FormCount == 1);
        Assert.Equal("nil index\nat main.lua:3", _forms[0].Single(kv => kv.Key == "content").Value);
    }

    [Fact]
    public void The_crash_reporter_setup_configures_once_removes_itself_and_reports_carry_the_device_extras()
    {
        var obj = new SceneObject("Crash");
        var init = obj.AddComponent<CrashReportInit>();
        Assert.True(CrashReporter.IsInitialized);
        Assert.Equal(CrashReportInit.PlaceholderAppId, CrashReporter.AppId);
        // One frame lets the component's removal of itself take effect.
        _engine.Frames(1);
        Assert.True(init.IsDestroyed);

        var extras = CrashReportInit.MyLogCallbackExtrasHandler();
        Assert.Equal(new[]
        {
            "ScreenSolution", "deviceModel", "deviceName", "deviceType", "deviceUId", "gDId", "gDName", "gDVdr", "gDVer",
            "gDVdrID", "graphicsMemorySize", "systemMemorySize", "KavoVersion",
        }, extras.Keys);
        Assert.Equal($"{Screen.Width}x{Screen.Height}", extras["ScreenSolution"]);
        Assert.Equal("Desktop", extras["deviceType"]);

        Log.Error("something failed\nat the stack");
        string folder = Path.Combine(Application.DataFolder, CrashReporter.FolderName);
        // Assert.Single also demands that exactly one report file was written. The logged text is
        // cut at its line break, so only "something failed" becomes the message.
        var report = JsonDocument.Parse(File.ReadAllText(Assert.Single(Directory.GetFiles(folder)))).RootElement;
        Assert.Equal("something failed", report.GetProperty("message").GetString());
        Assert.Equal(extras.Keys, report.GetProperty("extra").EnumerateObject().Select(p => p.Name));
        var log = report.GetProperty("log").EnumerateArray().Select(l => l.GetString()).ToList();
        Assert.Contains(log, l => l.EndsWith(" Log: extra handler"));
        Assert.Contains(log, l => l.EndsWith(" Info: Package extra data"));
        Assert.False(Application.QuitRequested);

        // Shutdown ends the first configuration, so the second component can apply its own id; the
        // finally block then puts the static back for later tests.
        CrashReporter.Shutdown();
        CrashReportInit.settingsAppId = "real-app-id";
        try
        {
            new SceneObject("Crash2").AddComponent<CrashReportInit>();
            Assert.Equal("real-app-id", CrashReporter.AppId);
        }
        finally { CrashReportInit.settingsAppId = ""; }
    }
}
