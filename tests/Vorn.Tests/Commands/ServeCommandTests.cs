/*
 * Tests `vorn serve` over real HTTP: which paths it answers, its cache headers, its range replies
 * and its failure on a missing folder. A ServeProcess starts the built command and its constructor
 * returns once the server has printed its address, so a test fills its folder first, then starts
 * the server and builds request addresses from Url. The cache and range test sends the same
 * requests to an nginx server over the same folder, so both must meet the same expectations.
 */
using Vorn.Testing;
using System.Diagnostics;
using System.Net;

namespace Vorn.Tests;

/// <summary>`vorn serve` as a child process of the test; stopped by its own process id at the end.</summary>
internal sealed class ServeProcess : IDisposable
{
    private readonly Process _process;

    public ServeProcess(string dir)
    {
        // Port 0 lets the system pick a free port, so the actual number is known only from what
        // the server prints.
        var psi = new ProcessStartInfo("dotnet", $"\"{Path.Combine(AppContext.BaseDirectory, "vorn.dll")}\" serve \"{dir}\" --port 0")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = VornProcess.RepoRoot,
        };
        _process = Process.Start(psi)!;
        // Read asynchronously so that the wait can be limited to 30 seconds; a null line means the
        // output closed before anything was printed.
        var line = _process.StandardOutput.ReadLineAsync();
        if (!line.Wait(TimeSpan.FromSeconds(30)) || line.Result is null)
            throw new InvalidOperationException("vorn serve did not start: " + _process.StandardError.ReadToEnd());
        // A failed match has an empty Value, which the next line turns into an exception. The
        // matched address ends in a slash, so callers append paths without a leading one.
        Url = System.Text.RegularExpressions.Regex.Match(line.Result, @"http://127\.0\.0\.1:\d+/").Value;
        if (Url.Length == 0) throw new InvalidOperationException("no address in: " + line.Result);
    }

    /// <summary>"http://127.0.0.1:port/"</summary>
    public string Url { get; }

    public void Dispose()
    {
        // Kill does not wait for the process to end, hence the bounded wait after it.
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit(5000);
        _process.Dispose();
    }
}

public sealed class ServeCommandTests
{
    [Fact]
    public async Task Serve_gives_the_files_under_its_folder_and_nothing_outside_it()
    {
        var root = VornProcess.TempDir();
        var dir = Path.Combine(root, "served");
        Directory.CreateDirectory(Path.Combine(dir, "StreamingAssets", "assets"));
        File.WriteAllBytes(Path.Combine(dir, "StreamingAssets", "assets", "ui.ab_0a1b2c3d"), [1, 2, 3, 4]);
        File.WriteAllText(Path.Combine(dir, ".hidden"), "no");
        // Sits beside the served folder, one level up, so a 404 for it below means a refusal and
        // not an absent file.
        File.WriteAllText(Path.Combine(root, "secret.txt"), "outside");
        // Points at the parent folder, which makes link/secret.txt a path to a real file.
        Directory.CreateSymbolicLink(Path.Combine(dir, "link"), root);

        using var serve = new ServeProcess(dir);
        using var http = new HttpClient();
        var ok = await http.GetAsync(serve.Url + "StreamingAssets/assets/ui.ab_0a1b2c3d");
        Assert.Equal(HttpStatusCode.OK, ok.StatusCode);
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, await ok.Content.ReadAsByteArrayAsync());
        Assert.Equal("application/octet-stream", ok.Content.Headers.ContentType?.MediaType);

        // The %2f form stays escaped in the Uri, so the server has to deal with it: decoded, it
        // climbs from StreamingAssets to the served folder, then to its parent, where secret.txt
        // lies.
        foreach (var path in new[] { "../secret.txt", "%2e%2e/secret.txt", "StreamingAssets/..%2f..%2fsecret.txt", "link/secret.txt", ".hidden", "StreamingAssets/", "missing" })
        {
            using var msg = new HttpRequestMessage(HttpMethod.Get, new Uri(serve.Url + path));
            var r = await http.SendAsync(msg);
            Assert.True(r.StatusCode == HttpStatusCode.NotFound, $"{path}: {r.StatusCode}");
        }
        // The path is one that GET has just answered with 200, so the status can only be about the
        // method.
        Assert.Equal(HttpStatusCode.MethodNotAllowed, (await http.PostAsync(serve.Url + "StreamingAssets/assets/ui.ab_0a1b2c3d", new ByteArrayContent([]))).StatusCode);
    }

    [NginxFact]
    public async Task Serve_sends_the_cache_rules_and_answers_ranges_as_nginx_with_the_example_config_does()
    {
        var dir = VornProcess.TempDir();
        string files = Path.Combine(dir, "StreamingAssets");
        Directory.CreateDirectory(Path.Combine(files, "assets"));
        // The values wrap at 256 and repeat every 256 bytes; byte 4000 is 96 while byte 0 is 0, so
        // a part cut from the wrong end fails the comparison.
        var bundle = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        File.WriteAllBytes(Path.Combine(files, "assets", "ui.ab_0a1b2c3d"), bundle);
        File.WriteAllBytes(Path.Combine(files, "version.ab"), [1, 2, 3]);
        File.WriteAllText(Path.Combine(files, "version.ab.sig"), "signed");
        File.WriteAllBytes(Path.Combine(files, "version.ab_5e6f7a8b"), [4, 5]);

        using var serve = new ServeProcess(dir);
        using var nginx = new NginxServer(dir);
        using var http = new HttpClient();
        foreach (var url in new[] { serve.Url, nginx.Url })
        {
            // The name decides, not the folder: version.ab_5e6f7a8b lies beside version.ab yet may
            // be kept for a year (31536000 seconds), while the plain names must be revalidated
            // before reuse.
            foreach (var (path, cache) in new[]
            {
                ("StreamingAssets/assets/ui.ab_0a1b2c3d", "public, max-age=31536000, immutable"),
                ("StreamingAssets/version.ab_5e6f7a8b", "public, max-age=31536000, immutable"),
                ("StreamingAssets/version.ab", "no-cache"),
                ("StreamingAssets/version.ab.sig", "no-cache"),
            })
            {
                var r = await http.GetAsync(url + path);
                Assert.Equal(HttpStatusCode.OK, r.StatusCode);
                Assert.True(r.Headers.CacheControl?.ToString() == cache, $"{url}{path}: {r.Headers.CacheControl}");
                // If-Range below needs a strong validator; with a weak one the server would have
                // to send the whole file.
                Assert.True(r.Headers.ETag is { IsWeak: false }, $"{url}{path}: no strong ETag");
            }

            // The rest of a file, while the validator is the same; the whole file when it is not.
            var whole = await http.GetAsync(url + "StreamingAssets/assets/ui.ab_0a1b2c3d");
            using var rest = new HttpRequestMessage(HttpMethod.Get, url + "StreamingAssets/assets/ui.ab_0a1b2c3d");
            // Sent as "bytes=4000-", open at the end: of 5000 bytes that leaves 4000 to 4999, the
            // last 1000.
            rest.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(4000, null);
            rest.Headers.TryAddWithoutValidation("If-Range", whole.Headers.ETag!.ToString());
            var part = await http.SendAsync(rest);
            Assert.Equal(HttpStatusCode.PartialContent, part.StatusCode);
            Assert.Equal("bytes 4000-4999/5000", part.Content.Headers.ContentRange?.ToString());
            Assert.Equal(bundle[4000..], await part.Content.ReadAsByteArrayAsync());

            using var changed = new HttpRequestMessage(HttpMethod.Get, url + "StreamingAssets/assets/ui.ab_0a1b2c3d");
            changed.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(4000, null);
            // The inner quotes belong to the ETag syntax. This tag matches no file, so the range
            // is ignored and the answer is 200 with all 5000 bytes.
            changed.Headers.TryAddWithoutValidation("If-Range", "\"another\"");
            var full = await http.SendAsync(changed);
            Assert.Equal(HttpStatusCode.OK, full.StatusCode);
            Assert.Equal(bundle, await full.Content.ReadAsByteArrayAsync());
        }
    }

    [Fact]
    public void Serve_of_a_missing_folder_fails_with_a_message()
    {
        // Uses Run and not ServeProcess, because here the command is expected to end by itself and
        // its exit code is what counts.
        var r = VornProcess.Run("serve no/such/folder --port 0");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("not found", r.Errors);
    }
}
