/*
 * Starts a loopback web server inside the constructor, so BaseUrl can be used as soon as the
 * object exists, and stops it on either kind of dispose.
 */
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;

namespace Vorn.Engine.Tests;

/// <summary>A real HTTP server (Kestrel) on 127.0.0.1 with a free port, answering every request with one handler.</summary>
internal sealed class HandlerServer : IAsyncDisposable, IDisposable
{
    private readonly WebApplication _app;

    public HandlerServer(RequestDelegate handler)
    {
        var builder = WebApplication.CreateEmptyBuilder(new WebApplicationOptions());
        // Port 0 lets the system pick a free port, so servers running side by side don't collide.
        builder.WebHost.UseKestrelCore().ConfigureKestrel(o => o.Listen(IPAddress.Loopback, 0));
        _app = builder.Build();
        _app.Run(handler);
        _app.StartAsync().GetAwaiter().GetResult();
        // Must come after the start: the real port is known only once the server listens.
        BaseUrl = _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First() + "/";
    }

    /// <summary>"http://127.0.0.1:port/"</summary>
    public string BaseUrl { get; }

    public void Dispose() => DisposeAsync().AsTask().GetAwaiter().GetResult();

    public async ValueTask DisposeAsync()
    {
        // Gives running requests two seconds to end, so a hanging handler can't block the test's
        // cleanup for long.
        using (var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2))) await _app.StopAsync(cts.Token);
        await _app.DisposeAsync();
    }
}
