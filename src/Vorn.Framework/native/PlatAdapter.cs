using System.Security.Cryptography;
using System.Text;
using LibVorn;
using Vorn.Engine;

namespace Game;

/// <summary>
/// Connects the scripts with the native SDK: one synchronous call by function name with a parameter
/// text and a key, and asynchronous results delivered to <see cref="LuaCallback"/> on the main thread.
/// Also offers services that need no SDK: the frame-rate cap, file and folder operations, AES
/// decryption and the translation client. One instance lives in the first scene.
/// </summary>
public sealed partial class PlatAdapter : Component
{
    public const string SdkClassName = "com.vantiro.sdk.KavoAdapter";

    private static PlatAdapter instance;
    private bool isInit;
    private INativeSdk javaClass;

    /// <summary>Callback slot: called on the main thread with each native SDK result: its call key and its text.</summary>
    public CallbackDelegate LuaCallback { get; set; }

    /// <summary>The live bridge, or none.</summary>
    public static PlatAdapter GetInstance() => instance;

    public PlatAdapter() => instance = this;

    /// <summary>The SDK's callback: forwards results from the SDK's threads to the live bridge (dropped when there is none).</summary>
    private sealed class AndroidCallback : IKavoCallback
    {
        public void Call(int callKey, string param) => instance?.JsonCallback(callKey, param);
    }

    /// <summary>
    /// Calls the native SDK; the empty text when there is none. The first call links the SDK (once per
    /// bridge, whatever the outcome; a failure is warned about once).
    /// </summary>
    public string JsonCall(string func, string param, int callKey)
    {
        if (!isInit)
        {
            isInit = true;
            try
            {
                // None on the desktop: said without throwing, as the start of every desktop run passes here.
                if (!NativeSdkRegistry.TryFind(SdkClassName, out javaClass))
                    Log.Warning("====JsonCall init:" + NativeSdkRegistry.NotFound(SdkClassName));
                // A failed registration keeps the link: calls go ahead without results.
                else javaClass.SetKavoCallBack(new AndroidCallback());
            }
            catch (Exception e)
            {
                Log.Warning("====JsonCall init:" + e.Message);
            }
        }
        if (javaClass is null) return "";
        return javaClass.KavoCall(func, param, callKey) ?? "";
    }

    /// <summary>
    /// An asynchronous result, from any thread: handed to the main thread, where it reaches the script
    /// callback set at that time. Dropped when no callback is set now.
    /// </summary>
    public void JsonCallback(int callKey, string param)
    {
        if (LuaCallback is null) return;
        Scheduler.PostTask(() => LuaCallback?.Invoke(callKey, param));
    }

    /// <summary>Sets the engine's target frame rate.</summary>
    public static void SetFps(int fps) => Application.TargetFrameRate = fps;

    // ---- Files: failures of the file system are raised to the calling script. ----

    /// <summary>Whether the folder exists.</summary>
    public static bool DirectoryExists(string dir) => Directory.Exists(dir);

    /// <summary>Creates the folder and any missing parents; an existing folder is fine.</summary>
    public static void CreateDirectory(string dir) => Directory.CreateDirectory(dir);

    /// <summary>Deletes the folder with everything in it.</summary>
    public static void DeleteDirectory(string dir) => Directory.Delete(dir, recursive: true);

    /// <summary>Whether the file exists.</summary>
    public static bool FileExists(string name) => File.Exists(name);

    /// <summary>The file's bytes (as a Lua string); raises a script error when it cannot be read.</summary>
    public static byte[] FileRead(string name) => File.ReadAllBytes(name);

    /// <summary>Creates or overwrites the file with exactly these bytes.</summary>
    public static void FileWrite(string name, byte[] bytes) => File.WriteAllBytes(name, bytes ?? []);

    /// <summary>Deletes the file; raises a script error when it does not exist.</summary>
    public static void FileDelete(string name)
    {
        if (!File.Exists(name)) throw new FileNotFoundException($"Could not find file '{Path.GetFullPath(name)}'", name);
        File.Delete(name);
    }

    /// <summary>Moves or renames the file; the destination must not exist.</summary>
    public static void FileMove(string src, string dst) => File.Move(src, dst, overwrite: false);

    /// <summary>There is no content-delivery lookup in this system: always the empty text.</summary>
    public static string GetCDN() => "";

    /// <summary>
    /// Decrypts Base64 data with AES-CBC and PKCS#7 padding (a 16, 24 or 32 byte key and a 16 byte vector,
    /// both Base64) and returns the plaintext as UTF-8. Never raises: the empty text when any input is
    /// empty, and the empty text with a warning when decoding or decrypting fails.
    /// </summary>
    public static string DecryptByAesBytes(string encryptedData, string key, string iv)
    {
        if (string.IsNullOrEmpty(encryptedData) || string.IsNullOrEmpty(key) || string.IsNullOrEmpty(iv)) return "";
        try
        {
            byte[] data = Convert.FromBase64String(encryptedData);
            byte[] keyBytes = Convert.FromBase64String(key);
            byte[] ivBytes = Convert.FromBase64String(iv);
            if (ivBytes.Length != 16) throw new CryptographicException($"the initialisation vector is {ivBytes.Length} bytes, not 16");
            using var aes = Aes.Create();
            aes.Key = keyBytes; // 16, 24 or 32 bytes; anything else is refused here
            return Encoding.UTF8.GetString(aes.DecryptCbc(data, ivBytes, PaddingMode.PKCS7));
        }
        catch (Exception e) when (e is FormatException or CryptographicException or ArgumentException)
        {
            Log.Warning("DecryptByAesBytes: " + e.Message);
            return "";
        }
    }

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
        javaClass = null;
        LuaCallback = null;
    }
}
