using System.Net;
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// One HTTP request: GET, form POST, raw POST, PUT, or a download into memory or a file. It runs on the
/// shared client in the background; a routine yields it to wait (<see cref="IsDone"/>), then reads the
/// outcome on the main thread. A status of 400 or more, a connection failure or a time-out is an error
/// with a text such as "HTTP/1.1 404 Not Found" or "Request timeout".
/// </summary>
public sealed partial class WebRequest : AsyncRequest, IDisposable
{
    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private long _received;
    private long _expected = -1;

    private WebRequest(string method, string url) { Method = method; Url = url; }

    public string Method { get; }
    public string Url { get; }
    /// <summary>Whole seconds before the request gives up; 0 waits forever.</summary>
    public int Timeout { get; set; }
    public Dictionary<string, string> RequestHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);
    public byte[] UploadData { get; private set; }
    public string UploadContentType { get; private set; }
    /// <summary>When set, the body is written to this file (through a temporary file, moved into place only when complete).</summary>
    public string DownloadPath { get; set; }

    public override bool IsDone => _done;
    public long ResponseCode { get; private set; }
    /// <summary>Null on success; otherwise what went wrong.</summary>
    public string Error { get; private set; }
    public bool IsSuccess => _done && Error is null;
    /// <summary>The body, when not written to a file.</summary>
    public byte[] Data { get; private set; }
    public string Text => Data is null ? "" : _encoding.GetString(Data);
    public Dictionary<string, string> ResponseHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);
    public long DownloadedBytes => Interlocked.Read(ref _received);
    /// <summary>0..1 while the length is known; 0 until the first byte, 1 when done.</summary>
    public float DownloadProgress
    {
        get
        {
            if (_done) return 1f;
            long exp = Interlocked.Read(ref _expected);
            return exp > 0 ? Math.Min(1f, (float)DownloadedBytes / exp) : 0f;
        }
    }
    public override float Progress => DownloadProgress;

    private Encoding _encoding = Encoding.UTF8;

    public static WebRequest Get(string url) => new("GET", url);

    /// <summary>A form POST ("application/x-www-form-urlencoded"), fields in the given order.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
    {
        var body = string.Join("&", fields.Select(f => Uri.EscapeDataString(f.Key) + "=" + Uri.EscapeDataString(f.Value ?? "")));
        return new WebRequest("POST", url) { UploadData = Encoding.UTF8.GetBytes(body), UploadContentType = "application/x-www-form-urlencoded" };
    }

    public static WebRequest Post(string url, byte[] body, string contentType)
        => new("POST", url) { UploadData = body ?? [], UploadContentType = contentType };

    public static WebRequest Put(string url, byte[] body, string contentType = "application/octet-stream")
        => new("PUT", url) { UploadData = body ?? [], UploadContentType = contentType };

    public void SetRequestHeader(string name, string value) => RequestHeaders[name] = value;

    /// <summary>Starts the request in the background and returns it (a routine may yield it).</summary>
    public WebRequest Send()
    {
        bool served = false;
        OnSending(ref served);
        if (!served) _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>A request form may complete the request without sending it (a cached bundle).</summary>
    partial void OnSending(ref bool served);

    /// <summary>Sees each piece of the body as it arrives (on the request's worker thread).</summary>
    partial void OnBodyChunk(byte[] buffer, int count);

    public void Abort() { _aborted = true; _cancel.Cancel(); }

    private async Task RunAsync()
    {
        string tmp = null;
        try
        {
            if (Timeout > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
            using var msg = new HttpRequestMessage(new HttpMethod(Method), Url);
            if (UploadData is not null)
            {
                msg.Content = new ByteArrayContent(UploadData);
                if (UploadContentType is not null) msg.Content.Headers.TryAddWithoutValidation("Content-Type", UploadContentType);
            }
            foreach (var (k, v) in RequestHeaders)
                if (!msg.Headers.TryAddWithoutValidation(k, v)) msg.Content?.Headers.TryAddWithoutValidation(k, v);

            using var resp = await WebClient.Http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, _cancel.Token);
            ResponseCode = (int)resp.StatusCode;
            foreach (var h in resp.Headers.Concat(resp.Content.Headers)) ResponseHeaders[h.Key] = string.Join(", ", h.Value);
            if (resp.Content.Headers.ContentType?.CharSet is { Length: > 0 } cs)
                try { _encoding = Encoding.GetEncoding(cs.Trim('"')); } catch (ArgumentException) { }
            Interlocked.Exchange(ref _expected, resp.Content.Headers.ContentLength ?? -1);

            await using var body = await resp.Content.ReadAsStreamAsync(_cancel.Token);
            Stream sink;
            if (DownloadPath is not null)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(DownloadPath))!);
                tmp = DownloadPath + ".part-" + Guid.NewGuid().ToString("N");
                sink = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
            }
            else sink = new MemoryStream();
            await using (sink)
            {
                var buffer = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(buffer, _cancel.Token)) > 0)
                {
                    await sink.WriteAsync(buffer.AsMemory(0, n), _cancel.Token);
                    OnBodyChunk(buffer, n);
                    Interlocked.Add(ref _received, n);
                }
                long exp = Interlocked.Read(ref _expected);
                if (exp >= 0 && DownloadedBytes != exp)
                    throw new IOException($"Connection closed after {DownloadedBytes} of {exp} bytes");
                if (sink is MemoryStream ms) Data = ms.ToArray();
            }

            if (ResponseCode >= 400)
            {
                Error = $"HTTP/{resp.Version.Major}.{resp.Version.Minor} {ResponseCode} {resp.ReasonPhrase}";
                if (tmp is not null) { File.Delete(tmp); tmp = null; }
            }
            else if (tmp is not null)
            {
                File.Move(tmp, DownloadPath, overwrite: true);
                tmp = null;
            }
        }
        catch (OperationCanceledException)
        {
            Error = _cancel.IsCancellationRequested && Timeout > 0 && !_aborted ? "Request timeout" : "Request aborted";
        }
        catch (HttpRequestException e)
        {
            Error = e.InnerException is { } inner ? $"{e.Message} ({inner.Message})" : e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or UriFormatException or NotSupportedException)
        {
            Error = e.Message;
        }
        finally
        {
            if (tmp is not null) try { File.Delete(tmp); } catch (IOException) { }
            _done = true;
        }
    }

    private volatile bool _aborted;

    /// <summary>Aborts the request if it still runs.</summary>
    public void Dispose()
    {
        if (!_done) Abort();
    }
}
