using System.Collections;
using System.Globalization;
using Vorn.Engine;

namespace LibVorn;

/// <summary>
/// Ready-made HTTP operations for the scripts. Each starts a routine on the scheduler's object (so it
/// survives a restart of the game host) and returns at once; the routine waits for the engine's web
/// request and reports to the script's callback on the main thread. A transfer failure is reported
/// with ok = false and the request's error text ("HTTP/1.1 404 Not Found", "Request timeout", ...).
/// Every callback may be left out or none: the operation still runs and skips it.
/// </summary>
public static partial class Http
{
    public delegate void TextDelegate(bool ok, string text);
    public delegate void DownloadDelegate(bool ok, string text, float progress);
    public delegate void SpriteDelegate(bool ok, Sprite sprite);
    public delegate void BundleDelegate(bool ok, AssetBundle bundle, string text, float progress);

    /// <summary>Sends a request the script prepared; the request stays the script's.</summary>
    public static void RequestSend(WebRequest request, TextDelegate complete = null)
    {
        ArgumentNullException.ThrowIfNull(request);
        Scheduler.RunCoroutine(SendRoutine(request, complete));
    }

    private static IEnumerator SendRoutine(WebRequest request, TextDelegate complete)
    {
        yield return request.Send();
        Report(request, complete);
    }

    /// <summary>A GET without a callback: the request is still sent (and released).</summary>
    public static void RequestGet(string url, int timeout = 0) => RequestGet(url, null, timeout);

    /// <summary>A GET; <paramref name="timeout"/> in whole seconds, 0 for none.</summary>
    public static void RequestGet(string url, TextDelegate complete, int timeout = 0)
        => Scheduler.RunCoroutine(TextRoutine(WebRequest.Get(url), complete, timeout));

    /// <summary>
    /// A form POST of name, value, name, value, ... in that order. A pair named "Content-Type" is not a
    /// field: the body is always form-encoded, so the request keeps the form's content type.
    /// </summary>
    public static void RequestPost(string url, string[] param, TextDelegate complete = null, int timeout = 0)
    {
        ArgumentNullException.ThrowIfNull(param);
        if (param.Length % 2 != 0) throw new ArgumentException($"RequestPost: {param.Length} items do not make name/value pairs", nameof(param));
        var form = new WebForm();
        for (int i = 0; i + 1 < param.Length; i += 2)
        {
            if (param[i] == "Content-Type") continue;
            form.AddField(param[i], param[i + 1]);
        }
        Scheduler.RunCoroutine(TextRoutine(WebRequest.Post(url, form), complete, timeout));
    }

    private static IEnumerator TextRoutine(WebRequest request, TextDelegate complete, int timeout)
    {
        using (request)
        {
            request.Timeout = timeout;
            yield return request.Send();
            Report(request, complete);
        }
    }

    private static void Report(WebRequest request, TextDelegate complete)
    {
        if (complete is null) return;
        if (request.IsSuccess) complete(true, request.Text);
        else complete(false, request.Error);
    }

    /// <summary>
    /// Downloads <paramref name="url"/> into the file <paramref name="path"/> (made or emptied), telling
    /// the bytes so far and the progress every frame until done, then the body length and 1.0.
    /// </summary>
    public static void Download(string url, string path, DownloadDelegate complete = null)
    {
        try
        {
            ArgumentNullException.ThrowIfNull(path);
            Scheduler.RunCoroutine(DownloadRoutine(url, path, complete));
        }
        catch (Exception e)
        {
            Log.Error("Download Exception:" + e.Message);
        }
    }

    private static IEnumerator DownloadRoutine(string url, string path, DownloadDelegate complete)
    {
        using var request = WebRequest.Get(url).Send();
        yield return null;
        while (!request.IsDone)
        {
            complete?.Invoke(true, Decimal(request.DownloadedBytes), request.DownloadProgress);
            yield return null;
        }
        if (request.IsSuccess)
        {
            // A failure to write ends the routine (the engine logs it) without a final call. A path
            // without a folder part is such a failure: the file is never put in whatever folder the
            // process happens to run in.
            string folder = Path.GetDirectoryName(path);
            if (string.IsNullOrEmpty(folder)) throw new IOException($"Download: the path '{path}' has no folder part");
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(path, request.Data);
            complete?.Invoke(true, Decimal(request.Data.Length), 1f);
        }
        else
        {
            complete?.Invoke(false, request.Error, 0f);
        }
    }

    /// <summary>
    /// Downloads an asset bundle (kept in memory, not cached), telling the bytes so far and the progress
    /// every frame until done, then the opened bundle, which belongs to the script from then on. Without a
    /// callback nobody could hold the bundle, so it is unloaded again.
    /// </summary>
    public static void DownloadBundle(string url, BundleDelegate complete = null)
    {
        try
        {
            Scheduler.RunCoroutine(BundleRoutine(url, complete));
        }
        catch (Exception e)
        {
            Log.Error("DownloadBundle Exception:" + e.Message);
        }
    }

    private static IEnumerator BundleRoutine(string url, BundleDelegate complete)
    {
        using var request = WebRequest.GetAssetBundle(url).Send();
        yield return null;
        while (!request.IsDone)
        {
            complete?.Invoke(true, null, Decimal(request.DownloadedBytes), request.DownloadProgress);
            yield return null;
        }
        // A body that is not bundle data fails the download like a transfer error.
        var bundle = request.AssetBundle;
        if (request.IsSuccess && bundle is not null)
        {
            if (complete is null) bundle.Unload(true);
            else complete(true, bundle, Decimal(request.DownloadedBytes), request.DownloadProgress);
        }
        else
            complete?.Invoke(false, null, request.IsSuccess ? "the download is not an asset bundle" : request.Error, 0f);
    }

    /// <summary>Uploads the file with a PUT. False (and nothing sent) when the file cannot be read.</summary>
    public static bool Upload(string url, string path, TextDelegate complete = null)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e)
        {
            Log.Error("Upload Exception:" + e.Message);
            return false;
        }
        Scheduler.RunCoroutine(UploadRoutine(url, bytes, complete));
        return true;
    }

    private static IEnumerator UploadRoutine(string url, byte[] bytes, TextDelegate complete)
    {
        using var request = WebRequest.Put(url, bytes);
        yield return request.Send();
        if (request.IsSuccess) complete?.Invoke(true, "");
        else complete?.Invoke(false, request.Error);
    }

    /// <summary>Downloads an image and hands it over as a sprite of the whole picture, pivot at the centre.</summary>
    public static void LoadSprite(string url, SpriteDelegate complete = null)
    {
        Scheduler.RunCoroutine(SpriteRoutine(url, complete));
    }

    private static IEnumerator SpriteRoutine(string url, SpriteDelegate complete)
    {
        var request = WebRequest.GetTexture(url);
        yield return request.Send();
        if (!request.IsSuccess)
        {
            Log.Error("LoadSprite fail:" + request.Error);
            complete?.Invoke(false, null);
            yield break;
        }
        Sprite sprite;
        try
        {
            sprite = Sprite.Create(request.Texture);
        }
        catch (Exception e)
        {
            Log.Error("LoadSprite Exception:" + e.Message);
            yield break;
        }
        complete?.Invoke(true, sprite);
    }

    private static string Decimal(long n) => n.ToString(CultureInfo.InvariantCulture);
}
