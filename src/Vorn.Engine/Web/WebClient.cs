using System.Net;

namespace Vorn.Engine;

/// <summary>The one HTTP client of the process (one connection pool), shared by every web request.</summary>
public static class WebClient
{
    private static readonly Lazy<HttpClient> Shared = new(() => new HttpClient(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        MaxConnectionsPerServer = 32,
    })
    {
        // Requests set their own time-outs; the client never cuts them short.
        Timeout = Timeout.InfiniteTimeSpan,
    });

    public static HttpClient Http => Shared.Value;
}
