using System.Collections;
using System.Globalization;
using LibVorn;
using Vorn.Engine;

namespace Game;

/// <remarks>
/// Error reports: script errors the game wants to see are posted as a small form to the report server,
/// at most three per process (a restart does not reset the count), tagged with the device id and a
/// digest of the text. The answer is not looked at and nothing is retried or logged.
/// </remarks>
public sealed partial class GameMain
{
    public const int MaxErrorReports = 3;

    /// <summary>Asks for one report of <paramref name="content"/>; beyond the third of the process nothing happens.</summary>
    public static void ErrorReport(string content)
    {
        if (errorCount >= MaxErrorReports) return;
        errorCount++; // the slot counts even when the routine sends nothing
        Scheduler.RunCoroutine(ReportRoutine(content));
    }

    private static IEnumerator ReportRoutine(string content)
    {
        if (string.IsNullOrEmpty(content)) yield break;
        using var request = WebRequest.Post(reportUrl, ReportForm(content));
        yield return request.Send();
    }

    /// <summary>The report's fields, in the order the server reads them.</summary>
    internal static WebForm ReportForm(string content)
    {
        string assetVersion = AssetMgr.assetVersion.ToString(CultureInfo.InvariantCulture);
        var form = new WebForm();
        form.AddField("device_id", deviceId);
        form.AddField("error_name", MD5.MD5FromString(content));
        form.AddField("agent", agent);
        form.AddField("bundle_version", bundleVersion);
        form.AddField("asset_version", assetVersion);
        form.AddField("content", content);
        form.AddField("extra", string.Format(CultureInfo.InvariantCulture, "{0}_{1}_{2}_{3}_{4}_{5}_{6}",
            SystemInfo.DeviceModel, SystemInfo.DeviceType, Application.Platform, Application.Version, assetVersion, agent, roleId));
        return form;
    }
}
