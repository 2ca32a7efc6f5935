using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.StaticFiles;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;

namespace Vorn.Cli.Commands;

/// <summary>
/// A static file server on 127.0.0.1 for local hot-update work: GET and HEAD of the files under one
/// folder, every file type as bytes, no listings. Nothing outside the folder is ever served: paths
/// with ".." are refused by the file provider, hidden and dot files are left out, and a path that
/// passes through a link is refused (a link could point anywhere).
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
        var app = builder.Build();
        var files = new PhysicalFileProvider(root, ExclusionFilters.Sensitive);
        app.Use(async (ctx, next) =>
        {
            if (!HttpMethods.IsGet(ctx.Request.Method) && !HttpMethods.IsHead(ctx.Request.Method)) { ctx.Response.StatusCode = 405; return; }
            if (PassesThroughLink(root, ctx.Request.Path.Value)) { ctx.Response.StatusCode = 404; return; }
            await next(ctx);
        });
        app.UseStaticFiles(new StaticFileOptions
        {
            FileProvider = files,
            ServeUnknownFileTypes = true,
            DefaultContentType = "application/octet-stream",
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

    /// <summary>Whether any folder or file on the way from the root to the requested path is a link.</summary>
    internal static bool PassesThroughLink(string root, string requestPath)
    {
        string current = root;
        foreach (var part in (Uri.UnescapeDataString(requestPath ?? "")).Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part is "." or ".." || part.Contains('\\')) return true;
            current = Path.Combine(current, part);
            FileSystemInfo info = Directory.Exists(current) ? new DirectoryInfo(current) : new FileInfo(current);
            if (!info.Exists) return false;
            if (info.LinkTarget is not null) return true;
        }
        return false;
    }
}
