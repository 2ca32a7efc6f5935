/*
 * Checks which files the static content server hands out and which it refuses, on a folder full of
 * links, dot paths and special files. InitializeAsync builds the tree and starts the server in
 * this process on a free port; DisposeAsync stops it before deleting the tree. Path tests go
 * through Get, which writes the request by hand. The race and open-file tests use HttpClient, as
 * their paths are plain.
 */
using System.Diagnostics;
using System.Net.Sockets;
using System.Text;
using Vorn.Cli.Servers;
using Xunit.Abstractions;

namespace Vorn.Tests;

/// <summary>The `vorn serve` server in this process, asked by raw HTTP requests so that paths go out exactly as written.</summary>
public sealed class ServedFilesTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// Holds "served", the folder the server is given, and beside it "outside", whose file must
    /// never be sent.
    /// </summary>
    private readonly string _root = VornProcess.TempDir();
    private readonly CancellationTokenSource _stop = new();
    private Task _server;
    private int _port;

    private string Served => Path.Combine(_root, "served");

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(Path.Combine(Served, "sub"));
        Directory.CreateDirectory(Path.Combine(Served, ".git"));
        Directory.CreateDirectory(Path.Combine(_root, "outside"));
        File.WriteAllText(Path.Combine(Served, "ok.txt"), "ok");
        File.WriteAllText(Path.Combine(Served, "sub", "inner.txt"), "inner");
        File.WriteAllText(Path.Combine(Served, "sub", ".env"), "hidden");
        File.WriteAllText(Path.Combine(Served, ".git", "config"), "[core]");
        // The name really contains "%41". A server that decoded the path twice would look for
        // "perAcent.txt" instead.
        File.WriteAllText(Path.Combine(Served, "per%41cent.txt"), "percent");
        File.WriteAllText(Path.Combine(_root, "outside", "secret.txt"), "secret");
        Directory.CreateSymbolicLink(Path.Combine(Served, "esc%41"), Path.Combine(_root, "outside"));
        Directory.CreateSymbolicLink(Path.Combine(Served, "plain-out"), Path.Combine(_root, "outside"));
        File.CreateSymbolicLink(Path.Combine(Served, "secret-link.txt"), Path.Combine(_root, "outside", "secret.txt"));
        Directory.CreateSymbolicLink(Path.Combine(Served, "sub-link"), "sub"); // a link that stays inside
        Directory.CreateSymbolicLink(Path.Combine(Served, "sub", "up"), ".."); // ... and one that climbs back to the folder
        // A link to itself, which can't be resolved to any file.
        File.CreateSymbolicLink(Path.Combine(Served, "loop"), Path.Combine(Served, "loop"));
        // .NET has no call for making a named pipe, so the system's tool does it.
        using (var mkfifo = Process.Start("mkfifo", Path.Combine(Served, "pipe"))!) mkfifo.WaitForExit();

        var listening = new TaskCompletionSource<string>();
        // Port 0 picks a free port, and the callback reports the address once the server listens.
        _server = StaticContentServer.RunAsync(Served, 0, _stop.Token, url => listening.SetResult(url));
        _port = new Uri(await listening.Task.WaitAsync(TimeSpan.FromSeconds(30))).Port;
    }

    public async Task DisposeAsync()
    {
        // The server is stopped and awaited first, so it isn't using the tree when that is
        // deleted. Awaiting it also brings up any exception it ended with.
        _stop.Cancel();
        await _server;
        Directory.Delete(_root, true);
    }

    /// <summary>Sends "GET target" as written and returns the status code and body.</summary>
    private async Task<(int Status, string Body)> Get(string target)
    {
        // A plain socket is used because Uri and HttpClient would resolve "/sub/../ok.txt" to
        // "/ok.txt" before sending it. "Connection: close" lets the answer be read to the end of
        // the stream, and a server that doesn't answer within 5 seconds fails the test.
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", _port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET {target} HTTP/1.1\r\nHost: 127.0.0.1\r\nConnection: close\r\n\r\n"));
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(5));
        var response = await new StreamReader(stream, Encoding.UTF8).ReadToEndAsync(cts.Token);
        // The second word of "HTTP/1.1 200 OK" is the status. The body starts four characters
        // after the blank line is found.
        int status = int.Parse(response.Split(' ', 3)[1]);
        return (status, response[(response.IndexOf("\r\n\r\n", StringComparison.Ordinal) + 4)..]);
    }

    /// <summary>
    /// Links are allowed as long as their target stays in the folder: "/sub/up/ok.txt" climbs back
    /// to the served folder itself and no further.
    /// </summary>
    [Theory]
    [InlineData("/ok.txt", "ok")]
    [InlineData("/sub/inner.txt", "inner")]
    [InlineData("/sub-link/inner.txt", "inner")]
    [InlineData("/sub/up/ok.txt", "ok")]
    [InlineData("/per%2541cent.txt", "percent")] // decoded once: the file's name holds "%41"
    public async Task Files_inside_the_folder_are_served_also_through_links_that_stay_inside(string target, string body)
    {
        Assert.Equal((200, body), await Get(target));
    }

    /// <summary>
    /// Each is answered 404, whether the path leaves the folder, names a dot file, loops, is a
    /// directory or doesn't exist, so the status doesn't tell these apart.
    /// "/sub-link/up/up/outside" uses the inner links to climb one level too far.
    /// </summary>
    [Theory]
    [InlineData("/esc%2541/secret.txt")]      // the link "esc%41" leads outside
    [InlineData("/plain-out/secret.txt")]
    [InlineData("/secret-link.txt")]
    [InlineData("/sub-link/up/up/outside/secret.txt")]
    [InlineData("/%2e%2e/outside/secret.txt")]
    [InlineData("/sub/%2E%2E/ok.txt")]         // dot segments are refused even where they would stay inside
    [InlineData("/sub/./inner.txt")]
    [InlineData("/sub/..%2f..%2foutside/secret.txt")]
    [InlineData("/.git/config")]
    [InlineData("/%2egit/config")]
    [InlineData("/sub/.env")]
    [InlineData("/loop")]
    [InlineData("/sub")]
    [InlineData("/missing")]
    public async Task Nothing_outside_the_folder_no_dot_path_and_no_link_loop_is_served(string target)
    {
        var (status, body) = await Get(target);
        Assert.Equal(404, status);
        Assert.DoesNotContain("secret", body);
    }

    [Fact]
    public async Task A_named_pipe_is_refused_at_once_and_the_server_goes_on_serving()
    {
        // Opening a pipe for reading normally blocks until someone writes to it. Eight requests at
        // once would show blocked workers, either through Get's time limit or in the ordinary
        // request that follows.
        var pipes = Enumerable.Range(0, 8).Select(_ => Get("/pipe")).ToArray();
        Assert.All(await Task.WhenAll(pipes), r => Assert.Equal(404, r.Status));
        Assert.Equal((200, "ok"), await Get("/ok.txt"));
    }

    [Fact]
    public async Task A_served_file_swapped_for_a_link_to_outside_never_serves_the_outside_file()
    {
        // One task keeps switching race.txt between a real file and a link to the outside file
        // while 16 others request it, to catch a server that checks the path and then opens
        // something else.
        string target = Path.Combine(Served, "race.txt");
        File.WriteAllText(target, "inside");
        using var stop = new CancellationTokenSource();
        // Written by the swapper alone and read after that task is awaited, so it needs no
        // Interlocked, unlike the counters below.
        int swaps = 0;
        var swapper = Task.Run(() =>
        {
            // Atomic renames, as a tool publishing files does: a new file, then a link to outside, in turn.
            string fresh = Path.Combine(Served, "race.new"), link = Path.Combine(Served, "race.lnk");
            while (!stop.IsCancellationRequested)
            {
                File.WriteAllText(fresh, "inside");
                // The rename replaces the target in one step, so a request finds either the file
                // or the link, never a gap.
                File.Move(fresh, target, overwrite: true);
                File.CreateSymbolicLink(link, Path.Combine(_root, "outside", "secret.txt"));
                File.Move(link, target, overwrite: true);
                swaps++;
            }
        });
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{_port}") };
        int inside = 0, outside = 0, refused = 0, cut = 0;
        try
        {
            await Task.WhenAll(Enumerable.Range(0, 16).Select(_ => Task.Run(async () =>
            {
                // 16 tasks with 1,250 requests each make the 20,000.
                for (int i = 0; i < 20_000 / 16; i++)
                {
                    try
                    {
                        using var r = await http.GetAsync("/race.txt");
                        string body = await r.Content.ReadAsStringAsync();
                        // A 404 is a fair answer while the link is in place. Any other status or
                        // body that isn't "inside" counts as outside.
                        if (r.StatusCode == System.Net.HttpStatusCode.NotFound) Interlocked.Increment(ref refused);
                        else if (body == "inside") Interlocked.Increment(ref inside);
                        else Interlocked.Increment(ref outside);
                    }
                    catch (HttpRequestException) { Interlocked.Increment(ref cut); } // a body shorter than its announced length
                }
            })));
        }
        finally
        {
            // The swapper is stopped even if a request throws, since it would otherwise still be
            // writing when the folder is deleted.
            stop.Cancel();
            await swapper;
        }
        Assert.True(outside == 0 && cut == 0, $"{outside} answers were not the inside file and {cut} were cut off ({inside} were whole, {refused} refused, {swaps} swaps)");
        // Too few swaps or good answers would mean that the two sides hardly met, and the check
        // above would pass for nothing.
        Assert.True(inside > 100 && swaps > 100, $"{inside} answers with the inside file, {refused} refused, {swaps} swaps: the race was not run");
        output.WriteLine($"20,000 GETs during {swaps} swaps: {inside} whole answers with the inside file, {refused} refused, {outside} with another body, {cut} cut off");
    }

    [Fact]
    public async Task A_file_opened_for_a_request_is_closed_also_when_nothing_is_sent_from_it()
    {
        if (!OperatingSystem.IsLinux()) return; // open files are counted through /proc
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{_port}") };
        // The file's own timestamp, sent back below so that the server answers 304 without a body.
        var stamp = (await http.GetAsync("/ok.txt")).Content.Headers.LastModified!.Value;
        for (int i = 0; i < 200; i++)
        {
            // HEAD announces the 2 bytes of "ok" without sending them. Like the 304 below, it is a
            // path where the file may be opened but no body is written, so a handle could be left
            // behind.
            using var head = await http.SendAsync(new HttpRequestMessage(HttpMethod.Head, "/ok.txt"));
            Assert.Equal(2, head.Content.Headers.ContentLength);
            var conditional = new HttpRequestMessage(HttpMethod.Get, "/ok.txt");
            conditional.Headers.IfModifiedSince = stamp;
            using var notModified = await http.SendAsync(conditional);
            Assert.Equal(System.Net.HttpStatusCode.NotModified, notModified.StatusCode);
        }
        string file = Path.Combine(Served, "ok.txt");
        for (var wait = Stopwatch.StartNew(); ; await Task.Delay(50))
        {
            // The server runs in this process, so its handles appear among the process's own
            // descriptors, each a link to the open file. The count is retried for up to 5 seconds,
            // as a handle may be closed shortly after the answer arrives.
            int open = Directory.GetFiles("/proc/self/fd").Count(fd => new FileInfo(fd).LinkTarget == file);
            if (open == 0) break;
            Assert.True(wait.Elapsed < TimeSpan.FromSeconds(5), $"{open} handles of the served file are still open");
        }
    }
}
