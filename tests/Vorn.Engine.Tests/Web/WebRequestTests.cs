/*
 * Checks WebRequest end to end against a real loopback server. The constructor starts the server
 * and maps routes that answer at once, slowly, in pieces or with an error status. xUnit builds a
 * new instance for each test case, so the server, _counted and _secondHalf start fresh. A test
 * typically calls Send, blocks in Wait until IsDone, then reads the outcome from the request's
 * properties. Routes run on server threads while the test polls from its own, so _counted is
 * raised with Interlocked and /halves is steered through a semaphore.
 */
using System.Diagnostics;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vorn.Testing;

namespace Vorn.Engine.Tests.Web;

public sealed class WebRequestTests : IDisposable
{
    private readonly LoopbackServer _server;
    /// <summary>
    /// Starts at zero, so /halves stops after its first 1000 bytes until a test releases it or ten
    /// seconds pass.
    /// </summary>
    private readonly SemaphoreSlim _secondHalf = new(0);
    private int _counted;

    public WebRequestTests()
    {
        _server = LoopbackServer.Start(app =>
        {
            app.MapGet("/text", () => Results.Text("héllo", "text/plain; charset=utf-8"));
            // 0xE9 is é in Latin-1 but is not valid UTF-8 on its own, so decoding that ignores the
            // declared character set cannot give "café".
            app.MapGet("/latin1", () => Results.Bytes([0x63, 0x61, 0x66, 0xE9], "text/plain; charset=iso-8859-1"));
            app.MapGet("/missing", () => Results.Text("no such page", statusCode: 404));
            app.MapGet("/broken", () => Results.Text("it broke", statusCode: 500));
            // Ten seconds is well beyond the limits the tests set; RequestAborted ends the wait
            // early once the client has gone.
            app.MapGet("/slow", async (HttpContext c) => { await Task.Delay(10_000, c.RequestAborted); return "late"; });
            app.MapGet("/trickle", async (HttpContext c) =>
            {
                for (int i = 0; i < 8; i++)
                {
                    // The flush after each byte sends it at once; without it the eight bytes could
                    // arrive together and there would be no trickle to observe.
                    await c.Response.Body.WriteAsync(new byte[] { (byte)'a' });
                    await c.Response.Body.FlushAsync();
                    await Task.Delay(150, c.RequestAborted);
                }
            });
            app.MapPut("/slow-sink", async (HttpContext c) =>
            {
                // Takes the body a megabyte every 50 ms.
                var buffer = new byte[64 * 1024];
                long total = 0, sinceRest = 0;
                int n;
                while ((n = await c.Request.Body.ReadAsync(buffer, c.RequestAborted)) > 0)
                {
                    total += n;
                    // Rests once at least 1 MiB has come in since the last rest. For 24 MiB that
                    // is at most 24 rests of 50 ms, or about 1.2 s.
                    if ((sinceRest += n) < 1 << 20) continue;
                    sinceRest = 0;
                    await Task.Delay(50, c.RequestAborted);
                }
                return total.ToString();
            });
            app.MapGet("/count", () => Results.Text((Interlocked.Increment(ref _counted)).ToString()));
            app.MapGet("/png", () => Results.Bytes(TestPng.Make(4, 3), "image/png"));
            app.MapPost("/echo", async (HttpContext c) =>
            {
                var body = await new StreamReader(c.Request.Body).ReadToEndAsync();
                return $"{c.Request.Method} {c.Request.ContentType} [{c.Request.Headers["X-Extra"]}] {body}";
            });
            app.MapPut("/echo", async (HttpContext c) =>
            {
                var ms = new MemoryStream();
                await c.Request.Body.CopyToAsync(ms);
                return $"PUT {c.Request.ContentType} {Convert.ToHexString(ms.ToArray())}";
            });
            app.MapGet("/halves", async (HttpContext c) =>
            {
                // The declared length gives the client a total to measure progress against: 1000
                // of 2000 bytes is 0.5.
                c.Response.ContentLength = 2000;
                await c.Response.Body.WriteAsync(new byte[1000]);
                await c.Response.Body.FlushAsync();
                // A wait that runs out returns false rather than throwing, so the second half is
                // then sent anyway.
                await _secondHalf.WaitAsync(TimeSpan.FromSeconds(10));
                await c.Response.Body.WriteAsync(new byte[1000]);
            });
        });
    }

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Polls until the request is done, whether it succeeded or failed, and returns it so that
    /// calls can be chained. Success is left for the caller to assert.
    /// </summary>
    private static WebRequest Wait(WebRequest r, double seconds = 10)
    {
        var sw = Stopwatch.StartNew();
        while (!r.IsDone && sw.Elapsed.TotalSeconds < seconds) Thread.Sleep(5);
        Assert.True(r.IsDone, $"{r.Method} {r.Url} did not finish within {seconds} s");
        return r;
    }

    [Fact]
    public void A_get_gives_the_body_as_text_in_the_answers_character_set()
    {
        var utf8 = Wait(WebRequest.Get(_server.Url("/text")).Send());
        Assert.True(utf8.IsSuccess, utf8.Error);
        Assert.Equal(200, utf8.ResponseCode);
        Assert.Equal("héllo", utf8.Text);
        // Counts bytes, not characters: é takes two bytes in UTF-8, so five letters make six.
        Assert.Equal(6, utf8.DownloadedBytes);
        Assert.Equal(1f, utf8.DownloadProgress);

        var latin1 = Wait(WebRequest.Get(_server.Url("/latin1")).Send());
        Assert.Equal("café", latin1.Text);
    }

    [Theory]
    [InlineData("/missing", "HTTP/1.1 404 Not Found", "no such page")]
    [InlineData("/broken", "HTTP/1.1 500 Internal Server Error", "it broke")]
    public void An_answer_of_400_or_more_fails_with_the_status_line_and_keeps_the_body(string path, string error, string body)
    {
        var r = Wait(WebRequest.Get(_server.Url(path)).Send());
        Assert.False(r.IsSuccess);
        Assert.Equal(error, r.Error);
        Assert.Equal(body, r.Text);
    }

    [Fact]
    public void A_time_out_in_whole_seconds_gives_up_with_the_time_out_text()
    {
        var r = WebRequest.Get(_server.Url("/slow"));
        r.Timeout = 1;
        var sw = Stopwatch.StartNew();
        Wait(r.Send());
        Assert.Equal(WebRequest.TimeoutText, r.Error);
        // The lower bound shows that the limit was really waited for, with 0.1 s of slack for the
        // timer; the upper one stays clear of the route's ten seconds.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.9, 5);
    }

    [Fact]
    public void A_request_without_a_time_out_is_given_up_when_nothing_arrives_for_its_stall_guard_but_not_while_bytes_trickle_in()
    {
        // Pins the default, both as the constant and on a new request, which is never sent.
        Assert.Equal(30, WebRequest.DefaultStallSeconds);
        Assert.Equal(30, WebRequest.Get("http://127.0.0.1/").StallSeconds);

        // No answer at all, and an answer that stops half-way through its body.
        foreach (var path in new[] { "/slow", "/halves" })
        {
            // Nothing releases _secondHalf in this test, so /halves goes silent after 1000 bytes
            // and the guard has to fire in the middle of the body.
            var r = WebRequest.Get(_server.Url(path));
            r.StallSeconds = 0.4;
            var sw = Stopwatch.StartNew();
            Wait(r.Send());
            Assert.True(r.Stalled, path);
            Assert.Equal("no data received for 0.4 s", r.Error);
            Assert.InRange(sw.Elapsed.TotalSeconds, 0.35, 3);
        }

        // A byte every 150 ms keeps a 0.4 s guard quiet for the whole 1.2 s.
        var trickle = WebRequest.Get(_server.Url("/trickle"));
        // The answer lasts three times as long as the guard, yet each gap is well under it.
        // Success shows that silence is measured, not total time.
        trickle.StallSeconds = 0.4;
        Wait(trickle.Send());
        Assert.True(trickle.IsSuccess, trickle.Error);
        Assert.Equal("aaaaaaaa", trickle.Text);

        // An upload that keeps going is progress too: 24 MB taken over about 1.2 s.
        var upload = WebRequest.Put(_server.Url("/slow-sink"), new byte[24 << 20]);
        // 24 << 20 is 25,165,824 bytes, which stays below Kestrel's default body limit of
        // 30,000,000. A larger upload would need that limit raised.
        upload.StallSeconds = 0.6;
        var up = Stopwatch.StartNew();
        Wait(upload.Send(), 30);
        Assert.True(upload.IsSuccess, $"{upload.Error} after {up.Elapsed.TotalSeconds:0.00} s");
        Assert.Equal((24 << 20).ToString(), upload.Text);
        // If the upload took less time than the guard, its success would prove nothing about
        // uploads counting as progress.
        Assert.True(up.Elapsed.TotalSeconds > 0.6, "the upload was too quick to show anything");

        // A time-out set by the script replaces the guard.
        var timed = WebRequest.Get(_server.Url("/slow"));
        // Were the guard still active it would fire at 0.2 s with Stalled set; the 0.9 s lower
        // bound below rules that out.
        timed.StallSeconds = 0.2;
        timed.Timeout = 1;
        var clock = Stopwatch.StartNew();
        Wait(timed.Send());
        Assert.Equal(WebRequest.TimeoutText, timed.Error);
        Assert.False(timed.Stalled);
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5);
    }

    [Fact]
    public void An_unreachable_host_fails_with_the_connection_error_and_an_abort_says_so()
    {
        var refused = Wait(WebRequest.Get($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/").Send());
        Assert.False(refused.IsSuccess);
        Assert.Contains("refused", refused.Error, StringComparison.OrdinalIgnoreCase);

        var slow = WebRequest.Get(_server.Url("/slow")).Send();
        slow.Dispose(); // releasing a running request aborts it
        // IsDone and Error must stay readable after Dispose, since the abort is reported through
        // them.
        Assert.Equal(WebRequest.AbortedText, Wait(slow).Error);

        // A malformed address does not make Get or Send throw; it ends as a finished request with
        // an error text.
        var bad = Wait(WebRequest.Get("not an address").Send());
        Assert.False(bad.IsSuccess);
        Assert.False(string.IsNullOrEmpty(bad.Error));
    }

    [Fact]
    public void A_request_is_sent_once_however_often_send_is_called()
    {
        var r = WebRequest.Get(_server.Url("/count"));
        r.Send(); r.Send();
        Wait(r);
        Assert.Equal("1", r.Text);
        // The second request doubles as a check on the first: had the first reached the server
        // twice, this one would read "3".
        Assert.Equal("2", Wait(WebRequest.Get(_server.Url("/count")).Send()).Text);
    }

    [Fact]
    public void Form_post_raw_post_with_headers_and_put_send_their_bodies()
    {
        var form = new WebForm();
        form.AddField("a", "1");
        form.AddField("b", "2");
        form.AddField("say", "x y&z");
        // The space becomes %20 and the ampersand %26, so the value cannot be taken for a further
        // field. The empty brackets show that no X-Extra header was sent.
        Assert.Equal("POST application/x-www-form-urlencoded [] a=1&b=2&say=x%20y%26z", Wait(WebRequest.Post(_server.Url("/echo"), form).Send()).Text);

        var raw = WebRequest.Post(_server.Url("/echo"), Encoding.UTF8.GetBytes("{\"k\":1}"), "text/plain");
        raw.SetRequestHeader("Content-Type", "application/json;charset=UTF-8"); // replaces the body's type
        raw.SetRequestHeader("X-Extra", "yes");
        Assert.Equal("POST application/json;charset=UTF-8 [yes] {\"k\":1}", Wait(raw.Send()).Text);

        Assert.Equal("PUT application/octet-stream 00FF10", Wait(WebRequest.Put(_server.Url("/echo"), [0x00, 0xFF, 0x10]).Send()).Text);
    }

    [Fact]
    public void Bytes_so_far_and_progress_are_known_while_the_body_arrives()
    {
        var r = WebRequest.Get(_server.Url("/halves")).Send();
        // Wait cannot be used yet, because the request cannot finish before the release below. The
        // loop stops after ten seconds so that a failure does not hang the test.
        var sw = Stopwatch.StartNew();
        while (r.DownloadedBytes < 1000 && sw.Elapsed.TotalSeconds < 10) Thread.Sleep(5);
        Assert.False(r.IsDone);
        Assert.Equal(1000, r.DownloadedBytes);
        Assert.Equal(0.5f, r.DownloadProgress);
        _secondHalf.Release();
        Wait(r);
        Assert.True(r.IsSuccess, r.Error);
        Assert.Equal(2000, r.DownloadedBytes);
        Assert.Equal(2000, r.Data.Length);
    }

    [Fact]
    public void A_download_to_a_file_appears_only_when_complete_and_not_at_all_on_failure()
    {
        var dir = Directory.CreateTempSubdirectory("vorn-web-").FullName;
        try
        {
            // The folder "sub" does not exist yet, so the download has to create it.
            var target = Path.Combine(dir, "sub", "page.txt");
            var ok = WebRequest.Get(_server.Url("/text"));
            ok.DownloadPath = target;
            Wait(ok.Send());
            Assert.True(ok.IsSuccess, ok.Error);
            Assert.Equal("héllo", File.ReadAllText(target));
            // With a DownloadPath the body goes to the file and is not offered in Data as well.
            Assert.Null(ok.Data);

            var missing = WebRequest.Get(_server.Url("/missing"));
            missing.DownloadPath = Path.Combine(dir, "missing.txt");
            Wait(missing.Send());
            Assert.Equal("HTTP/1.1 404 Not Found", missing.Error);
            // Listing the whole folder also catches a partial file left behind under some other
            // name, not just missing.txt.
            Assert.Equal(new[] { "sub" }, Directory.GetFileSystemEntries(dir).Select(Path.GetFileName));
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void An_image_download_decodes_the_picture_and_a_body_that_is_no_image_fails()
    {
        var png = Wait(WebRequest.GetTexture(_server.Url("/png")).Send());
        Assert.True(png.IsSuccess, png.Error);
        Assert.Equal((4, 3), (png.Texture.Width, png.Texture.Height));
        // The first pixel is TestPng's default opaque red, which fixes the channel order as red,
        // green, blue, alpha.
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, png.Texture.Pixels[..4]);

        // The server answers 200 here, so the failure comes from decoding alone.
        var text = Wait(WebRequest.GetTexture(_server.Url("/text")).Send());
        Assert.False(text.IsSuccess);
        Assert.Equal("Unable to decode the image", text.Error);
        Assert.Null(text.Texture);
    }
}
