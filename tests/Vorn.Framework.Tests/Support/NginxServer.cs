using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace Vorn.Testing;

/// <summary>
/// nginx serving a content folder on a free loopback port, as a content server or CDN edge would: the
/// server block includes the example rules the repository ships (docs/nginx/vorn-content.conf), and
/// every request is logged with its status, bytes sent and the range asked for. One process
/// (master_process off), its files in a folder of its own, stopped with the test.
/// </summary>
public sealed class NginxServer : IDisposable
{
    private readonly Process _process;
    private readonly string _prefix;

    /// <summary>The nginx binary, or none when nginx is not installed.</summary>
    public static string Binary { get; } = new[] { "/usr/sbin/nginx", "/usr/local/sbin/nginx", "/usr/bin/nginx" }.FirstOrDefault(File.Exists);

    /// <summary>The example rules the test server includes.</summary>
    public static string Rules { get; } = Path.Combine(RepoRoot(), "docs", "nginx", "vorn-content.conf");

    /// <summary>
    /// Starts nginx serving <paramref name="root"/>; <paramref name="serverLines"/> go into its server block
    /// before the rules. With a certificate and key (PEM files) it serves HTTPS with HTTP/2 offered.
    /// </summary>
    public NginxServer(string root, string serverLines = "", string certificate = null, string certificateKey = null)
    {
        if (Binary is null) throw new InvalidOperationException("nginx is not installed: apt-get install -y nginx");
        _prefix = Path.Combine(Path.GetTempPath(), "vorn-nginx-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_prefix);
        for (int attempt = 0; ; attempt++)
        {
            int port = FreePort();
            string conf = Path.Combine(_prefix, "nginx.conf");
            File.WriteAllText(conf, $$"""
                daemon off;
                master_process off;
                worker_processes 1;
                pid {{_prefix}}/nginx.pid;
                error_log {{_prefix}}/error.log warn;
                events { worker_connections 1024; }
                http {
                    log_format ranged '$uri $status $body_bytes_sent "$http_range" "$http_if_range" "$sent_http_cache_control" $server_protocol';
                    access_log {{_prefix}}/access.log ranged;
                    client_body_temp_path {{_prefix}}/body;
                    proxy_temp_path {{_prefix}}/proxy;
                    fastcgi_temp_path {{_prefix}}/fastcgi;
                    uwsgi_temp_path {{_prefix}}/uwsgi;
                    scgi_temp_path {{_prefix}}/scgi;
                    sendfile on;
                    keepalive_requests 100000;
                    server {
                        listen 127.0.0.1:{{port}}{{(certificate is null ? "" : " ssl http2")}};
                        {{(certificate is null ? "" : $"ssl_certificate {certificate}; ssl_certificate_key {certificateKey};")}}
                        root {{Path.GetFullPath(root)}};
                        {{serverLines}}
                        include {{Rules}};
                    }
                }
                """);
            _process = Process.Start(new ProcessStartInfo(Binary, $"-p \"{_prefix}\" -c \"{conf}\"") { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false })!;
            var stderr = _process.StandardError.ReadToEndAsync();
            _process.StandardOutput.ReadToEndAsync();
            if (WaitUntilListening(port))
            {
                Url = $"{(certificate is null ? "http" : "https")}://127.0.0.1:{port}/";
                return;
            }
            Stop();
            string log = (File.Exists(Path.Combine(_prefix, "error.log")) ? File.ReadAllText(Path.Combine(_prefix, "error.log")) : "") + stderr.Result;
            if (attempt >= 4 || !log.Contains("Address already in use")) throw new InvalidOperationException("nginx did not start: " + log);
        }
    }

    /// <summary>"http://127.0.0.1:port/".</summary>
    public string Url { get; }

    /// <summary>One logged request.</summary>
    public sealed record Request(string Path, int Status, long BytesSent, string Range, string IfRange, string CacheControl, string Protocol);

    /// <summary>The requests answered so far, in order.</summary>
    public List<Request> Requests()
    {
        string log = Path.Combine(_prefix, "access.log");
        if (!File.Exists(log)) return [];
        using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        var lines = new StreamReader(f).ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        var found = new List<Request>();
        foreach (var line in lines)
        {
            var m = Regex.Match(line, "^(\\S+) (\\d+) (\\d+) \"([^\"]*)\" \"([^\"]*)\" \"([^\"]*)\" (\\S+)$");
            if (m.Success) found.Add(new Request(m.Groups[1].Value, int.Parse(m.Groups[2].Value), long.Parse(m.Groups[3].Value), Dash(m.Groups[4].Value), Dash(m.Groups[5].Value), Dash(m.Groups[6].Value), m.Groups[7].Value));
        }
        return found;
    }

    private static string Dash(string s) => s == "-" ? "" : s;

    private bool WaitUntilListening(int port)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (DateTime.UtcNow < until && !_process.HasExited)
        {
            try
            {
                using var c = new TcpClient();
                c.Connect(IPAddress.Loopback, port);
                return true;
            }
            catch (SocketException) { Thread.Sleep(20); }
        }
        return false;
    }

    private static int FreePort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    private static string RepoRoot()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Vorn.slnx"))) return d.FullName;
        throw new DirectoryNotFoundException("the repository's root (Vorn.slnx) is not above " + AppContext.BaseDirectory);
    }

    private void Stop()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException) { }
        _process.Dispose();
    }

    public void Dispose()
    {
        Stop();
        try { Directory.Delete(_prefix, true); } catch (IOException) { }
    }
}
