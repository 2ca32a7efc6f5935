using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Vorn.Testing;

/// <summary>
/// A real HTTP and WebSocket server (Kestrel) on 127.0.0.1 with a free port, for tests. The routes are
/// given at start. Shared by the test projects.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly WebApplication _app;
    private bool _stopped;

    private LoopbackServer(WebApplication app, int port)
    {
        _app = app;
        Port = port;
    }

    public int Port { get; }
    public string BaseUrl => $"http://127.0.0.1:{Port}";
    public string Url(string path) => BaseUrl + path;
    public string WsUrl(string path = "/") => $"ws://127.0.0.1:{Port}{path}";

    /// <summary>
    /// Starts a server whose routes <paramref name="routes"/> maps (WebSockets are enabled); with a
    /// certificate it speaks TLS only.
    /// </summary>
    public static LoopbackServer Start(Action<WebApplication> routes, X509Certificate2 certificate = null)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(k => k.Listen(IPAddress.Loopback, 0, listen =>
        {
            if (certificate is not null) listen.UseHttps(certificate);
        }));
        var app = builder.Build();
        app.UseWebSockets();
        routes(app);
        app.StartAsync().GetAwaiter().GetResult();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new LoopbackServer(app, new Uri(address).Port);
    }

    /// <summary>Starts a server that answers every request with <paramref name="handler"/>.</summary>
    public static LoopbackServer Answering(Microsoft.AspNetCore.Http.RequestDelegate handler) => Start(app => app.Run(handler));

    /// <summary>A self-signed certificate for 127.0.0.1 (tests trust it by its thumbprint, nothing else does).</summary>
    public static X509Certificate2 SelfSignedCertificate()
    {
        using var key = RSA.Create(2048);
        var request = new CertificateRequest("CN=127.0.0.1", key, HashAlgorithmName.SHA256, RSASignaturePadding.Pkcs1);
        var san = new SubjectAlternativeNameBuilder();
        san.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(san.Build());
        using var cert = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(cert.Export(X509ContentType.Pfx), null);
    }

    /// <summary>A loopback port nobody listens on (connections to it are refused; a test may give it to a server of its own).</summary>
    public static int ClosedPort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    /// <summary>
    /// Stops listening: new connections are refused, and requests still running are cut after
    /// <paramref name="grace"/> (2 s when not given). Later calls do nothing.
    /// </summary>
    public void Stop(TimeSpan? grace = null)
    {
        if (_stopped) return;
        _stopped = true;
        using var cts = new CancellationTokenSource(grace ?? TimeSpan.FromSeconds(2));
        try { _app.StopAsync(cts.Token).GetAwaiter().GetResult(); } catch (OperationCanceledException) { }
        _app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    public void Dispose() => Stop();
}
