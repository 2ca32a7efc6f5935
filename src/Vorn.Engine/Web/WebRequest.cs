using System.Net;
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// One HTTP request: GET, form POST, raw POST, PUT, an image download, or a download into memory or a
/// file. It runs on the shared client in the background; a routine yields it to wait (<see cref="IsDone"/>),
/// then reads the outcome on the main thread. A status of 400 or more, a connection failure, a time-out
/// or a body that cannot be processed (an image that does not decode) is an error with a text such as
/// "HTTP/1.1 404 Not Found" or "Request timeout"; the body of an error answer is kept. A request without
/// a time-out of its own is given up when nothing moves for <see cref="StallSeconds"/>: no piece of its
/// upload leaves, no answer and no byte of the body arrives (a server that takes the connection and
/// never answers cannot hold it for ever).
/// </summary>
public sealed partial class WebRequest : AsyncRequest, IDisposable
{
    /// <summary>The error text of a request that timed out.</summary>
    public const string TimeoutText = "Request timeout";
    /// <summary>The error text of an aborted request.</summary>
    public const string AbortedText = "Request aborted";

    private readonly CancellationTokenSource _cancel = new();
    private volatile bool _done;
    private volatile bool _aborted;
    private int _sent;
    private long _received;
    private long _expected = -1;
    private Encoding _encoding = Encoding.UTF8;
    /// <summary>Turns a complete body into the request's result; returns an error text when it cannot.</summary>
    private Func<WebRequest, string> _processBody;

    private WebRequest(string method, string url) { Method = method; Url = url; }

    /// <summary>The HTTP method.</summary>
    public string Method { get; }
    /// <summary>The request's address.</summary>
    public string Url { get; }
    /// <summary>Whole seconds for the complete request before it gives up; 0 waits as long as the connection lives.</summary>
    public int Timeout { get; set; }
    /// <summary>The stall guard every request starts with: seconds in which nothing is sent or received.</summary>
    public static double DefaultStallSeconds { get; set; } = 30;
    /// <summary>Seconds in which nothing is sent or received before a request without <see cref="Timeout"/> gives up; 0 never.</summary>
    public double StallSeconds { get; set; } = DefaultStallSeconds;
    /// <summary>The request was given up by its stall guard.</summary>
    public bool Stalled { get; private set; }
    /// <summary>The error text of a stalled request.</summary>
    public string StallText => $"no data received for {StallSeconds:0.###} s";
    /// <summary>The headers sent with the request.</summary>
    public Dictionary<string, string> RequestHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>The body sent.</summary>
    public byte[] UploadData { get; private set; }
    /// <summary>The content type of the body sent.</summary>
    public string UploadContentType { get; private set; }
    /// <summary>When set, the body is written to this file (through a temporary file, moved into place only when complete).</summary>
    public string DownloadPath { get; set; }
    /// <summary>
    /// With <see cref="DownloadPath"/>: a request cut off leaves its part file for the next request of the
    /// same file, which then asks only for the rest (a range request valid while the server's validator is
    /// the same; otherwise the whole file comes). See <see cref="ResumablePart"/>.
    /// </summary>
    public bool Resume { get; set; }
    /// <summary>The bytes of the body that were on disk already from a cut request (0 when nothing was resumed).</summary>
    public long ResumedFrom { get; private set; }
    /// <summary>The bytes of the body that came over the network.</summary>
    public long FetchedBytes => DownloadedBytes - ResumedFrom;

    /// <summary>Whether the request has ended.</summary>
    public override bool IsDone => _done;
    /// <summary>Whether the request has been sent.</summary>
    public bool IsSent => Volatile.Read(ref _sent) != 0;
    /// <summary>The HTTP status code; 0 before an answer.</summary>
    public long ResponseCode { get; private set; }
    /// <summary>Null on success; otherwise what went wrong.</summary>
    public string Error { get; private set; }
    /// <summary>Whether the request ended without an error.</summary>
    public bool IsSuccess => _done && Error is null;
    /// <summary>The body, when not written to a file (also the body of an error answer).</summary>
    public byte[] Data { get; private set; }
    /// <summary>The body as text, in the character set the answer names (UTF-8 when it names none).</summary>
    public string Text => Data is null ? "" : _encoding.GetString(Data);
    /// <summary>The answer's headers.</summary>
    public Dictionary<string, string> ResponseHeaders { get; } = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>The image of an image download, once done and decoded.</summary>
    public Texture2D Texture { get; private set; }
    /// <summary>Bytes received so far.</summary>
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

    /// <summary>A GET request to the address (start it by yielding it or with Send).</summary>
    public static WebRequest Get(string url) => new("GET", url);

    /// <summary>An image download: when done, <see cref="Texture"/> holds the decoded picture (PNG, JPEG, BMP, GIF).</summary>
    public static WebRequest GetTexture(string url)
        => new("GET", url) { _processBody = static r => (r.Texture = Texture2D.Decode(r.Data, r.Url)) is null ? "Unable to decode the image" : null };

    /// <summary>A form POST ("application/x-www-form-urlencoded"), fields in the given order.</summary>
    public static WebRequest PostForm(string url, IEnumerable<KeyValuePair<string, string>> fields)
        => new("POST", url) { UploadData = Encoding.UTF8.GetBytes(WebForm.EncodeText(fields)), UploadContentType = WebForm.ContentType };

    public static WebRequest Post(string url, WebForm form) => PostForm(url, form.Fields);

    /// <summary>A POST of a raw body with its content type; more headers through <see cref="SetRequestHeader"/>.</summary>
    public static WebRequest Post(string url, byte[] body, string contentType)
        => new("POST", url) { UploadData = body ?? [], UploadContentType = contentType };

    /// <summary>A PUT request with a byte body.</summary>
    public static WebRequest Put(string url, byte[] body, string contentType = "application/octet-stream")
        => new("PUT", url) { UploadData = body ?? [], UploadContentType = contentType };

    /// <summary>Sets a header to send.</summary>
    public void SetRequestHeader(string name, string value) => RequestHeaders[name] = value;

    /// <summary>Starts the request in the background (once) and returns it (a routine may yield it).</summary>
    public WebRequest Send()
    {
        if (Interlocked.Exchange(ref _sent, 1) != 0) return this;
        bool served = false;
        OnSending(ref served);
        if (!served) _ = Task.Run(RunAsync);
        return this;
    }

    /// <summary>A request form may complete the request without sending it (a cached bundle).</summary>
    partial void OnSending(ref bool served);

    /// <summary>Sees each piece of the body as it arrives (on the request's worker thread).</summary>
    partial void OnBodyChunk(byte[] buffer, int count);

    /// <summary>Stops the request; it ends with "Request aborted".</summary>
    public void Abort() { _aborted = true; _cancel.Cancel(); }

    private async Task RunAsync()
    {
        string tmp = null;
        ResumablePart part = null;
        try
        {
            if (Timeout > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(Timeout));
            StillAlive();
            // HTTP/2 where the server offers it (over TLS); HTTP/1.1 with keep-alive otherwise.
            using var msg = new HttpRequestMessage(new HttpMethod(Method), Url) { Version = HttpVersion.Version20, VersionPolicy = HttpVersionPolicy.RequestVersionOrLower };
            if (DownloadPath is not null && Resume)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(DownloadPath))!);
                part = ResumablePart.Open(DownloadPath);
                if (part?.Validator is { } validator)
                {
                    msg.Headers.Range = new System.Net.Http.Headers.RangeHeaderValue(part.Length, null);
                    msg.Headers.TryAddWithoutValidation("If-Range", validator);
                }
            }
            if (UploadData is not null)
            {
                msg.Content = new UploadContent(UploadData, StillAlive);
                if (UploadContentType is not null) msg.Content.Headers.TryAddWithoutValidation("Content-Type", UploadContentType);
            }
            foreach (var (k, v) in RequestHeaders)
            {
                if (msg.Headers.TryAddWithoutValidation(k, v)) continue;
                // A content header (Content-Type and the like) replaces the one the body brought.
                if (msg.Content is null) continue;
                msg.Content.Headers.Remove(k);
                msg.Content.Headers.TryAddWithoutValidation(k, v);
            }

            using var resp = await WebClient.Http.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, _cancel.Token);
            StillAlive();
            ResponseCode = (int)resp.StatusCode;
            foreach (var h in resp.Headers.Concat(resp.Content.Headers)) ResponseHeaders[h.Key] = string.Join(", ", h.Value);
            if (resp.Content.Headers.ContentType?.CharSet is { Length: > 0 } cs)
                try { _encoding = Encoding.GetEncoding(cs.Trim('"')); } catch (ArgumentException) { }
            Interlocked.Exchange(ref _expected, resp.Content.Headers.ContentLength ?? -1);
            bool failed = ResponseCode >= 400;

            await using var body = await resp.Content.ReadAsStreamAsync(_cancel.Token);
            Stream sink;
            if (part is not null && ResponseCode == 416)
            {
                // The part is not a beginning of the file (longer than it): it cannot be resumed.
                part.Discard();
                part = null;
            }
            if (part is not null && !failed)
            {
                sink = part.Stream;
                if (ResponseCode == 206 && part.Validator is not null && resp.Content.Headers.ContentRange is { } range && range.From == part.Length && range.HasLength)
                {
                    // The rest of the file: the bytes already here count, and the digests see them first.
                    long have = part.Length;
                    await DigestPart(part.Stream, have);
                    part.Continue();
                    ResumedFrom = have;
                    Interlocked.Exchange(ref _received, have);
                    Interlocked.Exchange(ref _expected, range.Length!.Value);
                    if (resp.Content.Headers.ContentLength is { } rest && have + rest != range.Length)
                    {
                        part.Discard();
                        part = null;
                        throw new IOException($"Content-Range says {range} but {rest} bytes follow");
                    }
                }
                else if (ResponseCode == 206)
                {
                    part.Discard();
                    part = null;
                    throw new IOException($"Answer of a range not asked for ({resp.Content.Headers.ContentRange})");
                }
                else part.Restart(ValidatorOf(resp));
            }
            else if (DownloadPath is not null && !failed)
            {
                Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(DownloadPath))!);
                tmp = PartFiles.Begin(DownloadPath);
                sink = new FileStream(tmp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 81920, useAsync: true);
            }
            else sink = new MemoryStream();
            await using (part is not null && ReferenceEquals(sink, part.Stream) ? null : sink)
            {
                var buffer = new byte[81920];
                int n;
                while ((n = await body.ReadAsync(buffer, _cancel.Token)) > 0)
                {
                    await sink.WriteAsync(buffer.AsMemory(0, n), _cancel.Token);
                    OnBodyChunk(buffer, n);
                    Interlocked.Add(ref _received, n);
                    StillAlive();
                }
                long exp = Interlocked.Read(ref _expected);
                if (exp >= 0 && DownloadedBytes != exp)
                    throw new IOException($"Connection closed after {DownloadedBytes} of {exp} bytes");
                if (sink is MemoryStream ms) Data = ms.ToArray();
                else await sink.FlushAsync(_cancel.Token);
            }

            if (failed)
            {
                Error = StatusLine(resp);
            }
            else
            {
                if (tmp is not null)
                {
                    File.Move(tmp, DownloadPath, overwrite: true);
                    PartFiles.End(tmp);
                    tmp = null;
                }
                if (part is not null)
                {
                    part.Complete(DownloadPath);
                    part = null;
                }
                if (_processBody is not null) Error = _processBody(this);
            }
        }
        catch (OperationCanceledException)
        {
            if (_aborted || !_cancel.IsCancellationRequested) Error = AbortedText;
            else if (Timeout > 0) Error = TimeoutText;
            else
            {
                Stalled = true;
                Error = StallText;
            }
        }
        catch (HttpRequestException e)
        {
            Error = e.InnerException is { } inner && !e.Message.Contains(inner.Message, StringComparison.Ordinal)
                ? $"{e.Message} ({inner.Message})"
                : e.Message;
        }
        catch (Exception e)
        {
            // Whatever else went wrong (a bad address, a full disk, a malformed header) fails this request
            // and nothing else: the request must never count as a success by accident.
            Error = e.Message;
        }
        finally
        {
            try
            {
                part?.Dispose(); // what came stays for the next request to resume
                if (tmp is not null)
                {
                    try { File.Delete(tmp); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
                    PartFiles.End(tmp);
                }
            }
            finally
            {
                _done = true;
            }
        }
    }

    /// <summary>The validator a range request may name in "If-Range": a strong ETag, else the Last-Modified date; none.</summary>
    private static string ValidatorOf(HttpResponseMessage resp)
    {
        if (resp.Headers.ETag is { IsWeak: false } tag) return tag.ToString();
        return resp.Content.Headers.LastModified is { } modified ? modified.ToString("r", System.Globalization.CultureInfo.InvariantCulture) : null;
    }

    /// <summary>Feeds the bytes already in a part file to the body digests, as if they had just come.</summary>
    private async Task DigestPart(FileStream file, long length)
    {
        file.Position = 0;
        var buffer = new byte[81920];
        long left = length;
        while (left > 0)
        {
            int n = await file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), _cancel.Token);
            if (n == 0) throw new IOException("the part file ended early");
            OnBodyChunk(buffer, n);
            left -= n;
        }
    }

    /// <summary>Restarts the stall guard's clock (a request with its own time-out has none).</summary>
    private void StillAlive()
    {
        if (Timeout <= 0 && StallSeconds > 0) _cancel.CancelAfter(TimeSpan.FromSeconds(StallSeconds));
    }

    /// <summary>An upload body sent in pieces, each one that leaves counting as progress for the stall guard.</summary>
    private sealed class UploadContent(byte[] data, Action progress) : HttpContent
    {
        private const int Piece = 64 * 1024;

        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext context, CancellationToken cancel)
        {
            for (int at = 0; at < data.Length; at += Piece)
            {
                await stream.WriteAsync(data.AsMemory(at, Math.Min(Piece, data.Length - at)), cancel);
                progress();
            }
        }

        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext context)
            => SerializeToStreamAsync(stream, context, CancellationToken.None);

        protected override bool TryComputeLength(out long length)
        {
            length = data.Length;
            return true;
        }
    }

    /// <summary>"HTTP/1.1 404 Not Found": the answer's version, code and reason.</summary>
    private static string StatusLine(HttpResponseMessage resp)
    {
        string reason = string.IsNullOrEmpty(resp.ReasonPhrase) ? ReasonOf(resp.StatusCode) : resp.ReasonPhrase;
        return $"HTTP/{resp.Version.Major}.{resp.Version.Minor} {(int)resp.StatusCode} {reason}".TrimEnd();
    }

    // HTTP/2 answers carry no reason phrase: name the code the usual way ("NotFound" → "Not Found").
    private static string ReasonOf(HttpStatusCode code)
    {
        var name = code.ToString();
        if (int.TryParse(name, out _)) return "";
        var sb = new StringBuilder(name.Length + 4);
        for (int i = 0; i < name.Length; i++)
        {
            if (i > 0 && char.IsUpper(name[i]) && !char.IsUpper(name[i - 1])) sb.Append(' ');
            sb.Append(name[i]);
        }
        return sb.ToString();
    }

    /// <summary>Releases the request: aborts it if it still runs.</summary>
    public void Dispose()
    {
        if (!_done) Abort();
    }
}
