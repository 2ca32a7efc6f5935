using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;

namespace Vorn.Cli.Servers;

/// <summary>
/// A static file server on 127.0.0.1 for local hot-update work: GET and HEAD of the files under one
/// folder, every file type as bytes, no listings. Nothing outside the folder is ever served: the request
/// path is decoded once (by the server), a path with a segment that starts with a dot is refused, and a
/// file is served only when its real path, every link followed, lies inside the folder's real path and
/// it is a regular file, checked again on the file actually opened, which is what is served (see <see cref="ServedFiles"/>).
/// It sends the cache rules a CDN gets from the example nginx configuration (<see cref="ContentCacheRules"/>)
/// and answers range requests, so a cut download resumes here as it does in production.
/// </summary>
public static class StaticContentServer
{
    /// <summary>Serves <paramref name="root"/> until <paramref name="ct"/> ends; <paramref name="listening"/> gets the address.</summary>
    public static async Task RunAsync(string root, int port, CancellationToken ct, Action<string> listening)
    {
        root = Path.GetFullPath(root);
        if (!Directory.Exists(root)) throw new DirectoryNotFoundException($"'{root}' not found");
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions { ContentRootPath = root });
        builder.WebHost.UseKestrelCore().ConfigureKestrel(o => o.Listen(IPAddress.Loopback, port));
        builder.Services.AddHttpContextAccessor();
        var app = builder.Build();
        var requests = app.Services.GetRequiredService<IHttpContextAccessor>();
        // A file opened for a request is closed when the request ends, also when nothing was sent from it (HEAD, 304).
        var files = new ServedFiles(root, file => requests.HttpContext?.Response.RegisterForDispose(file));
        app.Use(async (ctx, next) =>
        {
            if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method)) { ctx.Response.StatusCode = 405; return; }
            if (HasDotSegment(ctx.Features.Get<IHttpRequestFeature>()?.RawTarget)) { ctx.Response.StatusCode = 404; return; }
            await next(ctx);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
            // As a CDN with docs/nginx/vorn-content.conf: hashed bundle files for ever, version lists never (ranges are answered as well).
            OnPrepareResponse = c => c.Context.Response.Headers.CacheControl = ContentCacheRules.For(c.File.Name),
        });
        app.Run(ctx => { ctx.Response.StatusCode = 404; return Task.CompletedTask; });
        await app.StartAsync(ct);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        listening(address + "/");
        try { await Task.Delay(Timeout.Infinite, ct); }
        catch (OperationCanceledException) { }
        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        await app.StopAsync(stop.Token);
        await app.DisposeAsync();
    }

    /// <summary>
    /// Whether the path as sent has a segment that starts with a dot, written plain or as "%2e": the server
    /// takes "." and ".." segments out before the files are looked up, so they are refused here.
    /// </summary>
    internal static bool HasDotSegment(string rawTarget)
    {
        var path = (rawTarget ?? "").AsSpan();
        int query = path.IndexOfAny('?', '#');
        if (query >= 0) path = path[..query];
        foreach (var range in path.Split('/'))
        {
            var segment = path[range];
            if (segment.StartsWith(".") || segment.StartsWith("%2e", StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }
}
