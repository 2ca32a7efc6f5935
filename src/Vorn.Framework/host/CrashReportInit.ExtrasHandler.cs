/*
 * Gathers screen, device, graphics, memory and engine-version facts as text for a crash report.
 * OnCreated hands the handler to the reporter after initialising it, and each call builds a new
 * dictionary; the calls share only EngineVersion, computed once and empty when the assembly has no
 * version.
 */
using System.Globalization;
using Vorn.Engine;

namespace Game;

public sealed partial class CrashReportInit
{
    /// <summary>The extra device data of a crash report. Called on the reporter's thread; it only reads system facts.</summary>
    public static Dictionary<string, string> MyLogCallbackExtrasHandler()
    {
        // Logged before any fact is read: without a later "Package extra data" line, building the
        // table did not finish.
        CrashReporter.PrintLog(CrashLogLevel.Log, "extra handler");
        // Keeps number text independent of the device's language settings.
        var inv = CultureInfo.InvariantCulture;
        // The indexer form lets a repeated key overwrite the earlier value instead of throwing; a
        // 1920 by 1080 screen gives "1920x1080".
        var extras = new Dictionary<string, string>
        {
            ["ScreenSolution"] = string.Format(inv, "{0}x{1}", Screen.Width, Screen.Height),
            ["deviceModel"] = SystemInfo.DeviceModel,
            ["deviceName"] = Environment.MachineName,
            ["deviceType"] = SystemInfo.DeviceType.ToString(),
            ["deviceUId"] = SystemInfo.DeviceUniqueIdentifier,
            ["gDId"] = SystemInfo.GraphicsDeviceId.ToString(inv),
            ["gDName"] = SystemInfo.GraphicsDeviceName,
            ["gDVdr"] = SystemInfo.GraphicsDeviceVendor,
            ["gDVer"] = SystemInfo.GraphicsDeviceVersion,
            ["gDVdrID"] = SystemInfo.GraphicsDeviceVendorId.ToString(inv),
            ["graphicsMemorySize"] = SystemInfo.GraphicsMemorySize.ToString(inv),
            ["systemMemorySize"] = SystemInfo.SystemMemorySize.ToString(inv),
            ["KavoVersion"] = EngineVersion,
        };
        CrashReporter.PrintLog(CrashLogLevel.Info, "Package extra data");
        return extras;
    }

    /// <summary>The engine's version text.</summary>
    private static readonly string EngineVersion = typeof(Engine).Assembly.GetName().Version?.ToString() ?? "";
}
