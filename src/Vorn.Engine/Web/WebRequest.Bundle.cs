using System.Security.Cryptography;
using System.Text;

namespace Vorn.Engine;

/// <summary>
/// The bundle download form: a GET whose body is bundle data (after a lead-in of up to four bytes),
/// opened as an <see cref="AssetBundle"/> when done. With a valid version hash the body goes to a cache
/// keyed by address and hash, written through a temporary file so that a cache file is always whole; a
/// later request for the same address and hash is served from it without touching the network.
/// </summary>
public sealed partial class WebRequest
{
    private bool _isBundle;
    private bool _bundleOpened;
    private AssetBundle _bundle;

    /// <summary>Where cached bundle downloads live; null means "BundleCache" in the persistent-data folder.</summary>
    public static string BundleCacheFolder { get; set; }

    private static string CacheFolder => BundleCacheFolder ?? Path.Combine(AppInfo.PersistentDataPath, "BundleCache");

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
                Log.Error($"Bundle download '{Url}': the cached file cannot be read: {e.Message}");
                return null;
            }
            int offset = AssetBundleFormat.FindDataOffset(head[..n]);
            var bundle = offset < 0 ? null : AssetBundle.LoadFromFile(DownloadPath, (ulong)offset);
            if (bundle is null)
            {
                Log.Error($"Bundle download '{Url}' is not bundle data; its cache file is deleted");
                try { File.Delete(DownloadPath); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
            return bundle;
        }
        int start = Data is null ? -1 : AssetBundleFormat.FindDataOffset(Data);
        if (start < 0)
        {
            Log.Error($"Bundle download '{Url}' is not bundle data");
            return null;
        }
        return AssetBundle.LoadFromMemory(Data, (ulong)start);
    }
}
