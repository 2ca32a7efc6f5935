/*
 * Checks the callback-style calls of Http (get, post, download, upload, sprite loading and
 * prepared requests) against a loopback web server whose routes cover success, errors, slowness
 * and partial bodies. A test starts a transfer, then runs engine frames until the callback has
 * recorded its arguments in a local list or variable, because results are delivered while frames
 * run. What the server saw comes back through _gets and _received, and _release lets a test hold a
 * response half sent.
 */
using System.Diagnostics;
using LibVorn;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Vorn.Engine;
using Vorn.Testing;

namespace Vorn.Framework.Tests.Net;

/// <summary>
/// Shares the collection with the other engine tests so that they do not run in parallel; one test
/// below also changes the process-wide working folder.
/// </summary>
[Collection("Engine")]
public sealed class HttpTests : IDisposable
{
    private readonly EngineFixture _engine = new();
    /// <summary>
    /// Starts at zero, so the /big handler waits after its first half until a test releases it.
    /// </summary>
    private readonly SemaphoreSlim _release = new(0);
    private readonly List<string> _received = new();
    private readonly LoopbackServer _server;
    /// <summary>
    /// Counts hits on /hello, the only evidence for a request that was sent without a callback. It
    /// is raised on server threads, hence the interlocked and volatile access.
    /// </summary>
    private int _gets;

    public HttpTests()
    {
        _ = Scheduler.Instance;
        _server = LoopbackServer.Start(app =>
        {
            app.MapGet("/hello", () => { Interlocked.Increment(ref _gets); return "hello there"; });
            app.MapGet("/missing", () => Results.Text("gone", statusCode: 404));
            // The delay is tied to the request, so it ends when the client gives up and does not
            // hold the server open for 20 seconds.
            app.MapGet("/slow", async (HttpContext c) => { await Task.Delay(20_000, c.RequestAborted); return "late"; });
            app.MapGet("/png", () => Results.Bytes(TestPng.Make(6, 2, 0, 0, 255), "image/png"));
            app.MapPost("/form", async (HttpContext c) =>
            {
                string body = await new StreamReader(c.Request.Body).ReadToEndAsync();
                lock (_received) _received.Add($"{c.Request.ContentType} {body}");
                return "posted";
            });
            app.MapPut("/upload", async (HttpContext c) =>
            {
                var ms = new MemoryStream();
                await c.Request.Body.CopyToAsync(ms);
                lock (_received) _received.Add($"PUT {ms.Length}");
                return "ignored";
            });
            app.MapGet("/big", async (HttpContext c) =>
            {
                // Half now, the rest when the test says so: progress calls happen in between.
                c.Response.ContentLength = 1048576;
                await c.Response.Body.WriteAsync(new byte[524288]);
                await c.Response.Body.FlushAsync();
                // The wait is bounded, so the handler also finishes when a test fails before it
                // releases the second half.
                await _release.WaitAsync(TimeSpan.FromSeconds(10));
                await c.Response.Body.WriteAsync(new byte[524288]);
            });
        });
    }

    public void Dispose()
    {
        _server.Dispose();
        _engine.Dispose();
    }

    [Fact]
    public void RequestGet_reports_the_body_or_the_error_text_and_the_form_without_callback_still_sends()
    {
        var results = new List<string>();
        Http.RequestGet(_server.Url("/hello"), (ok, text) => results.Add($"{ok} {text}"));
        Http.RequestGet(_server.Url("/missing"), (ok, text) => results.Add($"{ok} {text}"), 5);
        // The wording of a refused connection differs between platforms, so the text is cut down
        // to one word; any other error is kept whole and shows up in the failed comparison.
        Http.RequestGet($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/", (ok, text) => results.Add($"{ok} {(text.Contains("refused", StringComparison.OrdinalIgnoreCase) ? "refused" : text)}"));
        Http.RequestGet(_server.Url("/hello"));
        // Three callbacks but four requests: the last one has no callback, so the second hit on
        // /hello is what proves it was sent.
        _engine.RunUntil(() => results.Count == 3 && Volatile.Read(ref _gets) == 2);
        // The requests run side by side and may end in any order, so the results are sorted before
        // they are compared.
        Assert.Equal(new[] { "False HTTP/1.1 404 Not Found", "False refused", "True hello there" }, results.Order());
    }

    [Fact]
    public void RequestGet_with_a_time_out_gives_up_after_that_many_seconds_with_the_time_out_text()
    {
        string result = null;
        var sw = Stopwatch.StartNew();
        Http.RequestGet(_server.Url("/slow"), (ok, text) => result = $"{ok} {text}", 1);
        _engine.RunUntil(() => result is not null);
        Assert.Equal("False " + WebRequest.TimeoutText, result);
        // The upper bound is far below the server's 20 seconds, so an answer that simply came late
        // cannot pass.
        Assert.InRange(sw.Elapsed.TotalSeconds, 0.9, 5);
    }

    [Fact]
    public void RequestPost_sends_the_pairs_as_a_form_in_order_and_leaves_out_a_content_type_pair()
    {
        var results = new List<string>();
        // The array is flat, with names at even places and values at odd ones.
        Http.RequestPost(_server.Url("/form"), ["a", "1", "b", "2"], (ok, text) => results.Add($"{ok} {text}"));
        // The Content-Type pair neither changes the request's header nor appears in the body, and
        // the space in the value is sent as %20, not as a plus sign.
        Http.RequestPost(_server.Url("/form"), ["Content-Type", "text/plain", "x", "y z"], (ok, text) => results.Add($"{ok} {text}"));
        _engine.RunUntil(() => results.Count == 2);
        Assert.Equal(new[] { "True posted", "True posted" }, results);
        Assert.Equal(new[] { "application/x-www-form-urlencoded a=1&b=2", "application/x-www-form-urlencoded x=y%20z" }, _received.Order());

        // An odd count leaves a name without a value; that is raised to the caller at once instead
        // of being reported through a callback.
        Assert.Throws<ArgumentException>(() => Http.RequestPost(_server.Url("/form"), ["a", "1", "b"], null));
    }

    [Fact]
    public void Download_reports_progress_with_the_bytes_so_far_then_the_body_length_and_writes_the_file()
    {
        var calls = new List<(bool Ok, string Text, float Progress)>();
        // The test creates neither downloads nor sub, so the download itself has to make the
        // missing folders.
        string path = Path.Combine(_engine.Root, "downloads", "sub", "big.bin");
        Http.Download(_server.Url("/big"), path, (ok, text, p) => calls.Add((ok, text, p)));
        // Waiting for the half-way call before releasing the rest guarantees that at least one
        // true progress call is seen: 524288 of 1048576 bytes is 0.5.
        _engine.RunUntil(() => calls.Any(c => c.Text == "524288"));
        _release.Release();
        // The file is written just before the final call (a progress call may also say 1.0 once every byte is in).
        _engine.RunUntil(() => File.Exists(path) && calls[^1].Progress == 1f);
        int count = calls.Count;
        _engine.RunFor(0.1);
        Assert.Equal(count, calls.Count); // nothing after the final call

        var final = calls[^1];
        // In the final call the text is the length of the body, not the body itself as RequestGet
        // would give.
        Assert.Equal((true, "1048576", 1f), final);
        var progress = calls.Take(calls.Count - 1).ToList();
        Assert.NotEmpty(progress);
        Assert.All(progress, c => Assert.True(c.Ok));
        Assert.Contains(progress, c => c.Text == "524288" && c.Progress == 0.5f);
        // Sorting must leave the byte counts unchanged, which allows repeated values but no step
        // back.
        Assert.Equal(progress.Select(c => long.Parse(c.Text)).Order(), progress.Select(c => long.Parse(c.Text))); // never backwards
        Assert.Equal(1048576, new FileInfo(path).Length);
    }

    [Fact]
    public void A_path_without_a_folder_part_or_an_unwritable_one_ends_without_a_final_call_and_the_error_is_logged()
    {
        string previous = Environment.CurrentDirectory;
        // Makes a bare name resolve inside the test's own folder. The working folder belongs to
        // the process, so the finally block has to put it back.
        Environment.CurrentDirectory = _engine.Root;
        try
        {
            // A bare file name: nothing is written into the working folder.
            var calls = new List<string>();
            Http.Download(_server.Url("/hello"), "bare.txt", (ok, text, p) => calls.Add($"{ok} {text} {p}"));
            // No final callback comes in this case, so the logged error is the only sign that the
            // download has ended.
            _engine.RunUntil(() => _engine.Texts(LogLevel.Error).Any(l => l.Contains("bare.txt")));
            _engine.RunFor(0.1);
            // A final call would carry progress 1 or start with False; calls with partial progress
            // may still have happened and are allowed.
            Assert.DoesNotContain(calls, c => c.EndsWith(" 1") || c.StartsWith("False"));
            Assert.False(File.Exists(Path.Combine(_engine.Root, "bare.txt")));

            // A folder stands where the file should go: the write fails, the engine logs it, no final call.
            string taken = Path.Combine(_engine.Root, "taken");
            Directory.CreateDirectory(taken);
            calls.Clear();
            Http.Download(_server.Url("/hello"), taken, (ok, text, p) => calls.Add($"{ok} {text} {p}"));
            _engine.RunUntil(() => _engine.Texts(LogLevel.Error).Any(l => l.Contains("taken")));
            _engine.RunFor(0.1);
            Assert.DoesNotContain(calls, c => c.EndsWith(" 1") || c.StartsWith("False"));
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
    }

    [Fact]
    public void A_download_done_within_the_first_frame_calls_once_with_the_final_values_a_failed_one_with_the_error_and_one_without_a_callback_still_writes()
    {
        var calls = new List<string>();
        string path = Path.Combine(_engine.Root, "hello.txt");
        // Longer than the 11 bytes that replace it, so a write that failed to cut the old file
        // would leave a tail and fail the comparison.
        File.WriteAllText(path, "old content that is longer than the new one");
        Http.Download(_server.Url("/hello"), path, (ok, text, p) => calls.Add($"{ok} {text} {p}"));
        Thread.Sleep(300); // the transfer ends before the routine's next step
        _engine.RunUntil(() => calls.Count > 0);
        // One call only, with no progress call before it: success, 11 bytes and progress 1.
        Assert.Equal(new[] { "True 11 1" }, calls);
        Assert.Equal("hello there", File.ReadAllText(path));

        calls.Clear();
        Http.Download(_server.Url("/missing"), Path.Combine(_engine.Root, "missing.txt"), (ok, text, p) => calls.Add($"{ok} {text} {p}"));
        _engine.RunUntil(() => calls.Any(c => c.StartsWith("False")));
        // A failed transfer does get a final call, with the status line as text and progress 0,
        // and leaves no file behind.
        Assert.Equal("False HTTP/1.1 404 Not Found 0", calls[^1]);
        Assert.False(File.Exists(Path.Combine(_engine.Root, "missing.txt")));

        // Without a callback the file is still written, and nothing is logged.
        File.Delete(path);
        Http.Download(_server.Url("/hello"), path, null);
        // With no callback to wait for, the file's full length is what tells that the write has
        // ended.
        _engine.RunUntil(() => File.Exists(path) && new FileInfo(path).Length == 11);
        Assert.Equal("hello there", File.ReadAllText(path));
        Assert.Empty(_engine.Texts(LogLevel.Error));
    }

    [Fact]
    public void Upload_puts_the_file_and_a_missing_file_returns_false_with_the_platform_message_and_sends_nothing()
    {
        string file = Path.Combine(_engine.Root, "save.dat");
        File.WriteAllBytes(file, new byte[300]);
        string result = null;
        // The returned true only says that the upload was started; the outcome comes later through
        // the callback.
        Assert.True(Http.Upload(_server.Url("/upload"), file, (ok, text) => result = $"{ok} [{text}]"));
        _engine.RunUntil(() => result is not null);
        // The server answers with a word, yet the callback's text is empty: an upload does not
        // pass on the response body.
        Assert.Equal("True []", result);
        Assert.Equal(new[] { "PUT 300" }, _received);

        string missing = Path.Combine(_engine.Root, "nope.dat");
        // The file is read before anything is sent, so a missing one gives false at once, together
        // with a single logged error that names the file.
        Assert.False(Http.Upload(_server.Url("/upload"), missing, (_, _) => result = "called"));
        var error = Assert.Single(_engine.Texts(LogLevel.Error));
        Assert.StartsWith("Upload Exception:", error);
        Assert.Contains("nope.dat", error);
        // Leaves time for a wrongly sent request to arrive before the count is checked again.
        _engine.RunFor(0.2);
        Assert.Single(_received);
    }

    [Fact]
    public void LoadSprite_makes_a_sprite_of_the_whole_image_and_a_404_logs_and_calls_back_with_none()
    {
        var results = new List<(bool Ok, Sprite Sprite)>();
        Http.LoadSprite(_server.Url("/png"), (ok, s) => results.Add((ok, s)));
        _engine.RunUntil(() => results.Count == 1);
        var (good, sprite) = results[0];
        Assert.True(good);
        // The image is 6 by 2 pixels and the rectangle covers all of it, with the pivot in the
        // middle.
        Assert.Equal(new Rect(0, 0, 6, 2), sprite.Rect);
        Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(Sprite.DefaultPixelsPerUnit, sprite.PixelsPerUnit);

        Http.LoadSprite(_server.Url("/missing"), (ok, s) => results.Add((ok, s)));
        _engine.RunUntil(() => results.Count == 2);
        // The callback still runs after a failure, with a null sprite, so callers must check the
        // flag before they use it.
        Assert.Equal((false, (Sprite)null), results[1]);
        Assert.Equal(new[] { "LoadSprite fail:HTTP/1.1 404 Not Found" }, _engine.Texts(LogLevel.Error));
    }

    [Fact]
    public void RequestSend_sends_a_prepared_request_and_leaves_it_to_its_owner()
    {
        var request = WebRequest.Post(_server.Url("/form"), new WebForm());
        string result = null;
        Http.RequestSend(request, (ok, text) => result = $"{ok} {text}");
        _engine.RunUntil(() => result is not null);
        Assert.Equal("True posted", result);
        Assert.Equal("posted", request.Text); // not released: still readable
    }
}
