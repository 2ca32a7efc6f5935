using System.Text.Json;
using Game;

namespace Vorn.Cli.Devices;

/// <summary>
/// A desktop stand-in for the native SDK that imitates one phone: "getWinInfo" answers with the
/// phone's screen and insets, so the host's safe-area code runs as on the phone. Every other function
/// answers with the empty text, and no asynchronous results come.
/// </summary>
public sealed class DeviceSdk(DeviceProfile profile) : INativeSdk
{
    public DeviceProfile Profile { get; } = profile;

    /// <summary>Registers the stand-in under the SDK's class name, where the bridge looks it up.</summary>
    public static void Register(DeviceProfile profile)
        => NativeSdkRegistry.Register(PlatAdapter.SdkClassName, () => new DeviceSdk(profile));

    public void SetKavoCallBack(IKavoCallback callback) { }

    public string KavoCall(string func, string param, int callKey) => func switch
    {
        "getWinInfo" => JsonSerializer.Serialize(new AndWinInfo
        {
            safeLeft = Profile.SafeLeft,
            safeTop = Profile.SafeTop,
            safeRight = Profile.SafeRight,
            safeBottom = Profile.SafeBottom,
            screenWidth = Profile.ScreenWidth,
            screenHeight = Profile.ScreenHeight,
        }, new JsonSerializerOptions { IncludeFields = true }),
        _ => "",
    };
}
