using LibVorn;
using Vorn.Engine;

namespace Game;

/// <summary>A script callback for asynchronous native SDK results.</summary>
public delegate void CallbackDelegate(int callKey, string param);

/// <summary>
/// Connects the scripts with the native SDK: one synchronous call by function name with a parameter
/// text and a key, and asynchronous results delivered to <see cref="LuaCallback"/> on the main thread.
/// </summary>
public sealed class PlatAdapter : Component
{
    public const string SdkClassName = "com.vantiro.sdk.KavoAdapter";

    private static PlatAdapter instance;
    private bool isInit;
    private INativeSdk javaClass;

    public CallbackDelegate LuaCallback { get; set; }

    /// <summary>The live bridge, or none.</summary>
    public static PlatAdapter GetInstance() => instance;

    public PlatAdapter() => instance = this;

    /// <summary>Forwards results from the SDK's threads to the live bridge.</summary>
    private sealed class AndroidCallback : IKavoCallback
    {
        public void Call(int callKey, string param) => instance?.JsonCallback(callKey, param);
    }

    /// <summary>Calls the native SDK; the empty text when there is none (warned once per bridge).</summary>
    public string JsonCall(string func, string param, int callKey)
    {
        if (!isInit)
        {
            isInit = true;
            try
            {
                javaClass = NativeSdkRegistry.Find(SdkClassName);
                javaClass.SetKavoCallBack(new AndroidCallback());
            }
            catch (Exception e)
            {
                Log.Warning("====JsonCall init:" + e.Message);
            }
        }
        if (javaClass is null) return "";
        return javaClass.KavoCall(func, param, callKey);
    }

    /// <summary>An asynchronous result: handed to the main thread, then to the script callback set then.</summary>
    public void JsonCallback(int callKey, string param)
    {
        if (LuaCallback is null) return;
        Scheduler.PostTask(() => LuaCallback?.Invoke(callKey, param));
    }

    /// <summary>Sets the target frame rate.</summary>
    public static void SetFps(int fps) => AppInfo.TargetFrameRate = fps;

    protected override void OnDestroyed()
    {
        if (instance == this) instance = null;
        javaClass = null;
        LuaCallback = null;
    }
}
