using System.Collections.Concurrent;
using Microsoft.AspNetCore.Http;
using Vorn.Engine;
using Vorn.Testing;

namespace Vorn.Framework.Tests;

/// <summary>
/// A content server on 127.0.0.1 (a <see cref="LoopbackServer"/>) that serves "StreamingAssets/&lt;path&gt;" from a folder and
/// can misbehave per path: answer 404 or 500, send a wrong body, drop the connection in the middle of
/// the body, stop in the middle of the body until <see cref="Release"/>, never answer, or hold every
/// answer until <see cref="Release"/>.
/// </summary>
public sealed class ContentServer : IDisposable
{
    public enum Fault { None, NotFound, ServerError, WrongBody, DropMidBody, NeverAnswer, HoldMidBody }

    private readonly LoopbackServer _server;
    private readonly string _root;
    private TaskCompletionSource _gate = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _inFlight;

    public ContentServer(string root)
    {
        _root = root;
        _server = LoopbackServer.Answering(Handle);
        Url = _server.BaseUrl + "/";
    }

    /// <summary>"http://127.0.0.1:port/", the update address.</summary>
    public string Url { get; }

    public Func<string, Fault> FaultFor { get; set; } = _ => Fault.None;
    /// <summary>While true every answer waits for <see cref="Release"/>.</summary>
    public bool Hold { get; set; }

    /// <summary>Every request: its path (after "StreamingAssets/") and the engine time when it came.</summary>
    public readonly ConcurrentQueue<(string Path, double Time)> Requests = new();
    public readonly ConcurrentQueue<string> CacheControl = new();
    public int MaxInFlight;

    public int Count(string path) => Requests.Count(r => r.Path == path);

    public void Release()
    {
        Hold = false;
        Interlocked.Exchange(ref _gate, new(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
    }

    private async Task Handle(HttpContext ctx)
    {
        string path = Uri.UnescapeDataString(ctx.Request.Path.Value!.TrimStart('/'));
        const string prefix = "StreamingAssets/";
        path = path.StartsWith(prefix) ? path[prefix.Length..] : "?" + path;
        Requests.Enqueue((path, Time.TimeAsDouble));
        CacheControl.Enqueue(ctx.Request.Headers.CacheControl.ToString());
        int now = Interlocked.Increment(ref _inFlight);
        InterlockedMax(ref MaxInFlight, now);
        try
        {
            if (Hold) await _gate.Task.WaitAsync(ctx.RequestAborted);
            var fault = FaultFor(path);
            string file = Path.Combine(_root, path);
            if (fault == Fault.NotFound || path.StartsWith('?') || !File.Exists(file)) { ctx.Response.StatusCode = 404; return; }
            if (fault == Fault.ServerError) { ctx.Response.StatusCode = 500; return; }
            if (fault == Fault.NeverAnswer) { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); return; }
            var body = await File.ReadAllBytesAsync(file);
            if (fault == Fault.WrongBody) body = body.Select(b => (byte)(b ^ 0x5A)).ToArray();
            ctx.Response.ContentLength = body.Length;
            if (fault == Fault.HoldMidBody)
            {
                await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                await ctx.Response.Body.FlushAsync();
                await _gate.Task.WaitAsync(ctx.RequestAborted);
                await ctx.Response.Body.WriteAsync(body.AsMemory(body.Length / 2));
                return;
            }
            if (fault == Fault.DropMidBody)
            {
                await ctx.Response.Body.WriteAsync(body.AsMemory(0, body.Length / 2));
                await ctx.Response.Body.FlushAsync();
                ctx.Abort();
                return;
            }
            await ctx.Response.Body.WriteAsync(body);
        }
        catch (OperationCanceledException) { }
        finally { Interlocked.Decrement(ref _inFlight); }
    }

    private static void InterlockedMax(ref int target, int value)
    {
        int seen;
        while (value > (seen = Volatile.Read(ref target)) && Interlocked.CompareExchange(ref target, value, seen) != seen) { }
    }

    /// <summary>Stops listening: requests in flight are cut and new ones are refused.</summary>
    public void Stop() => _server.Stop(TimeSpan.FromMilliseconds(200));

    public void Dispose()
    {
        Release();
        Stop();
    }
}
