using Vorn.Engine;

namespace Game;

/// <summary>
/// Configures the crash reporter when it is created, then removes itself; the reporter stays configured
/// for the rest of the process. Crashes are written as reports with the device data of
/// <see cref="MyLogCallbackExtrasHandler"/>; logged errors are reported too, and the game goes on.
/// </summary>
public sealed partial class CrashReportInit : Component
{
    /// <summary>The placeholder a build that sets no crash-report app id is initialised with.</summary>
    public const string PlaceholderAppId = "CRASH_REPORT_APP_ID";

    /// <summary>The app id from the game's settings; empty when none was set.</summary>
    internal static string settingsAppId = "";

    /// <summary>The component's own app id text (an editor value), used when the settings give none.</summary>
    public string appId = PlaceholderAppId;

    protected override void OnCreated()
    {
        CrashReporter.EnableDebugMode(false);
        CrashReporter.ConfigDefault(null, null, null, 0);
        CrashReporter.ConfigAutoReportLogLevel(LogLevel.Error);
        CrashReporter.ConfigAutoQuitApplication(false);
        CrashReporter.RegisterLogCallback(static (_, _) => { });
        CrashReporter.InitWithAppId(string.IsNullOrEmpty(settingsAppId) ? appId : settingsAppId);
        CrashReporter.EnableExceptionHandler();
        CrashReporter.SetLogCallbackExtrasHandler(MyLogCallbackExtrasHandler);
        Destroy(this);
    }
}
