using System.Collections;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using LibVorn;
using Vorn.Engine;

namespace Game;

/// <remarks>
/// The translation client: posts a small signed JSON request to the cloud translation service and
/// hands the raw answer to a script callback. The service's host and application id are settings;
/// the signing key comes from the environment only and is never logged, shown or stored.
/// </remarks>
public sealed partial class PlatAdapter
{
    public delegate void TransDelegate(bool ok, string text);

    public const string transUri = "/api/v3/translate";
    public const string ContentType = "application/json;charset=UTF-8";
    /// <summary>The environment variable the host reads the signing key from.</summary>
    public const string TransSecretKeyVariable = "VORN_TRANS_SECRET_KEY";

    /// <summary>The translation service's host name (a setting).</summary>
    public static string transHost { get; private set; } = "";
    /// <summary>The endpoint: "https://" + host + path.</summary>
    public static string transUrl { get; private set; } = "https://" + transUri;
    /// <summary>The application id issued by the service (a setting).</summary>
    public static string transAppId { get; private set; } = "";
    /// <summary>The signing key, used as text. Kept in memory only, never exposed to scripts.</summary>
    private static string transSecretKey = "";

    /// <summary>Default target language by the engine's system-language number (42 and above: "en").</summary>
    public static readonly string[] langDefText =
    [
        "en", "ar", "en", "en", "bg", "en", "zh-CN", "cs", "da", "nl",
        "en", "et", "en", "fi", "fr", "de", "el", "he", "hu", "en",
        "id", "it", "ja", "ko", "en", "en", "no", "pl", "pt", "ro",
        "ru", "hr", "sk", "sl", "es", "sv", "th", "tr", "uk", "vi",
        "zh-CN", "zh-TW",
    ];

    /// <summary>The engine's system languages by number, as <see cref="SystemInfo.SystemLanguage"/> names them.</summary>
    private static readonly string[] SystemLanguages =
    [
        "Afrikaans", "Arabic", "Basque", "Belarusian", "Bulgarian", "Catalan", "Chinese", "Czech", "Danish", "Dutch",
        "English", "Estonian", "Faroese", "Finnish", "French", "German", "Greek", "Hebrew", "Hungarian", "Icelandic",
        "Indonesian", "Italian", "Japanese", "Korean", "Latvian", "Lithuanian", "Norwegian", "Polish", "Portuguese", "Romanian",
        "Russian", "SerboCroatian", "Slovak", "Slovenian", "Spanish", "Swedish", "Thai", "Turkish", "Ukrainian", "Vietnamese",
        "ChineseSimplified", "ChineseTraditional", "Unknown",
    ];

    /// <summary>Sets the service settings; <paramref name="url"/> replaces the https endpoint (loopback tests only).</summary>
    internal static void SetTranslationSettings(string host, string appId, string secretKey, string url = null)
    {
        transHost = host ?? "";
        transAppId = appId ?? "";
        transSecretKey = secretKey ?? "";
        transUrl = url ?? "https://" + transHost + transUri;
    }

    /// <summary>The engine's number of a system language name; 42 (unknown) for a name it does not list.</summary>
    public static int SystemLanguageNumber(string name)
    {
        int i = Array.IndexOf(SystemLanguages, name ?? "");
        return i < 0 ? 42 : i;
    }

    /// <summary>The default target language of a system language number.</summary>
    public static string DefaultTargetLang(int systemLanguage)
        => systemLanguage >= 0 && systemLanguage < langDefText.Length ? langDefText[systemLanguage] : "en";

    /// <summary>
    /// Translates <paramref name="text"/> into <paramref name="targetLang"/> (by default the system
    /// language's) and calls <paramref name="complete"/> with (ok, the service's answer as text).
    /// <paramref name="timeout"/> in whole seconds, 0 for none.
    /// </summary>
    public static void TextTrans(string text, string targetLang, TransDelegate complete = null, int timeout = 0)
    {
        if (string.IsNullOrEmpty(targetLang))
            targetLang = DefaultTargetLang(SystemLanguageNumber(SystemInfo.SystemLanguage));
        Scheduler.RunCoroutine(TextTransHelper(text, targetLang, complete, timeout));
    }

    /// <summary>The routine: time stamp, body, signature, the POST, then the callback.</summary>
    public static IEnumerator TextTransHelper(string text, string targetLang, TransDelegate complete, int timeout)
    {
        string stamp = TimeStamp(DateTime.UtcNow);
        byte[] body = TranslationBody(text, targetLang);
        string signature = Sign(StringToSign(body, stamp));

        using var request = WebRequest.Post(transUrl, body, ContentType);
        request.SetRequestHeader("Accept", ContentType);
        request.SetRequestHeader("X-AppId", transAppId);
        request.SetRequestHeader("X-TimeStamp", stamp);
        request.SetRequestHeader("Authorization", signature);
        request.Timeout = timeout;
        yield return request.Send();
        // On failure the body is whatever the server left (often empty); the error text is not passed.
        complete?.Invoke(request.IsSuccess, request.Text);
    }

    /// <summary>UTC time as "yyyy-MM-ddTHH:mm:ssZ".</summary>
    internal static string TimeStamp(DateTime utc) => utc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture);

    // Quotes, backslashes and control characters are escaped as JSON requires; other text stays as it is.
    private static readonly JsonWriterOptions BodyJson = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>{"q":"text","target":"code"}: UTF-8, no spaces, in that order.</summary>
    internal static byte[] TranslationBody(string text, string targetLang)
    {
        using var stream = new MemoryStream(64);
        using (var w = new Utf8JsonWriter(stream, BodyJson))
        {
            w.WriteStartObject();
            w.WriteString("q", text ?? "");
            w.WriteString("target", targetLang ?? "");
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>Six lines joined by a line feed: method, host, path, the body's SHA-256 hex, the app id and time stamp headers.</summary>
    internal static string StringToSign(byte[] body, string stamp)
        => string.Join("\n",
            "POST",
            transHost,
            transUri,
            Convert.ToHexStringLower(SHA256.HashData(body)),
            "X-AppId:" + transAppId,
            "X-TimeStamp:" + stamp);

    /// <summary>HMAC-SHA256 of the text keyed with the signing key's UTF-8 bytes, in Base64.</summary>
    internal static string Sign(string stringToSign)
    {
        if (string.IsNullOrEmpty(transSecretKey))
            throw new InvalidOperationException($"TextTrans: the translation signing key is not set (environment variable {TransSecretKeyVariable})");
        return Convert.ToBase64String(HMACSHA256.HashData(Encoding.UTF8.GetBytes(transSecretKey), Encoding.UTF8.GetBytes(stringToSign)));
    }
}
