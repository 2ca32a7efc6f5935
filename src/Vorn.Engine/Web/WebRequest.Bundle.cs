using System.Security.Cryptography;
using System.Text;

namespace Vorn.Engine;

/// <remarks>
/// The bundle download form: a GET whose body is bundle data (after a lead-in of up to four bytes),
/// opened as an <see cref="AssetBundle"/> when done. With a valid version hash the body goes to a cache
/// keyed by address and hash, written through a temporary file so that a cache file is always whole; a
/// later request for the same address and hash is served from it without touching the network.
/// </remarks>
public sealed partial class WebRequest
{
    private bool _isBundle;
    private bool _bundleOpened;
    private AssetBundle _bundle;

    /// <summary>Where cached bundle downloads live; null means "BundleCache" in the persistent-data folder.</summary>
    public static string BundleCacheFolder { get; set; }

    private static string CacheFolder => BundleCacheFolder ?? Path.Combine(Application.DataFolder, "BundleCache");

    /// <summary>The folder cached bundle downloads are in now (the set one, or the default).</summary>
    public static string BundleCachePath => CacheFolder;

    /// <summary>A bundle download kept in memory, not cached.</summary>
    public static WebRequest GetAssetBundle(string url) => new("GET", url) { _isBundle = true };

    /// <summary>A bundle download cached under its address and <paramref name="hash"/> (an invalid hash: not cached).</summary>
    public static WebRequest GetAssetBundle(string url, Hash128 hash)
    {
        var r = GetAssetBundle(url);
        r.BundleHash = hash;
        if (hash.IsValid) r.DownloadPath = CachePathOf(url, hash);
        return r;
    }

    /// <summary>The hash a bundle download is cached under.</summary>
    public Hash128 BundleHash { get; private set; }

    /// <summary>True when the bundle came from the cache and nothing was sent.</summary>
    public bool FromCache { get; private set; }

    /// <summary>
    /// The downloaded bundle, opened on first read once the request succeeded; null before, on failure,
    /// or when the body is not bundle data (a damaged cache file is then deleted).
    /// </summary>
    public AssetBundle AssetBundle
    {
        get
        {
            if (!_isBundle || !IsSuccess) return null;
            if (!_bundleOpened)
            {
                _bundleOpened = true;
                _bundle = OpenDownloadedBundle();
            }
            return _bundle;
        }
    }

    /// <summary>The cache file of an address and version.</summary>
    public static string CachePathOf(string url, Hash128 hash)
    {
        var key = Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(url + "\n" + hash)));
        return Path.Combine(CacheFolder, key + ".bundle");
    }

    private IncrementalHash _digest;
    private long _digestSkip;
    private long _digestSeen;

    /// <summary>
    /// Has the request compute the MD5 digest of its body past the first <paramref name="offset"/> bytes
    /// while the body arrives (a bundle file's hash skips its lead-in and header), so that a downloaded
    /// file is checked without being read again. Call before <see cref="Send"/>.
    /// </summary>
    public void DigestBodyFrom(long offset)
    {
        _digest?.Dispose();
        _digest = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        _digestSkip = Math.Max(0, offset);
        _digestSeen = 0;
    }

    private IncrementalHash _sha256;

    /// <summary>Has the request compute the SHA-256 of its whole body while it arrives. Call before <see cref="Send"/>.</summary>
    public void DigestBodySha256()
    {
        _sha256?.Dispose();
        _sha256 = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    }

    /// <summary>The SHA-256 asked for with <see cref="DigestBodySha256"/> once the request succeeded; null otherwise.</summary>
    public byte[] BodySha256 => IsSuccess && _sha256 is not null && !FromCache ? _sha256.GetCurrentHash() : null;

    /// <summary>The digest asked for with <see cref="DigestBodyFrom"/> once the request succeeded; null otherwise.</summary>
    public byte[] BodyDigest => IsSuccess && _digest is not null && !FromCache ? _digest.GetCurrentHash() : null;

    // Called by the body loop for every piece received.
    partial void OnBodyChunk(byte[] buffer, int count)
    {
        _sha256?.AppendData(buffer, 0, count);
        if (_digest is null) return;
        long start = _digestSeen;
        _digestSeen += count;
        if (_digestSeen <= _digestSkip) return;
        int from = start >= _digestSkip ? 0 : (int)(_digestSkip - start);
        _digest.AppendData(buffer, from, count - from);
    }

    // Called by Send: a cached bundle completes the request at once.
    partial void OnSending(ref bool served)
    {
        if (!_isBundle || !BundleHash.IsValid || DownloadPath is null || !File.Exists(DownloadPath)) return;
        FromCache = true;
        ResponseCode = 200;
        Interlocked.Exchange(ref _received, new FileInfo(DownloadPath).Length);
        _done = true;
        served = true;
    }

    private AssetBundle OpenDownloadedBundle()
    {
        if (DownloadPath is not null)
        {
            Span<byte> head = stackalloc byte[AssetBundleFormat.MaxLeadIn + 8];
            int n;
            try
            {
                using var f = File.OpenHandle(DownloadPath);
                n = RandomAccess.Read(f, head, 0);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"WEB: Bundle download '{Url}': the cached file cannot be read: {e.Message}");
                return null;
            }
            int offset = AssetBundleFormat.FindDataOffset(head[..n]);
            var bundle = offset < 0 ? null : AssetBundle.LoadFromFile(DownloadPath, (ulong)offset);
            if (bundle is null)
            {
                Log.Error($"WEB: Bundle download '{Url}' is not bundle data; its cache file is deleted");
                try { File.Delete(DownloadPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            return bundle;
        }
        int start = Data is null ? -1 : AssetBundleFormat.FindDataOffset(Data);
        if (start < 0)
        {
            Log.Error($"WEB: Bundle download '{Url}' is not bundle data");
            return null;
        }
        return AssetBundle.LoadFromMemory(Data, (ulong)start);
    }
}
