namespace Game;

public sealed partial class GameMain
{
    /// <summary>
    /// A log-callback filter: an error (not an assert, warning, plain line or exception) becomes an error
    /// report of the message followed by its stack. The host does not subscribe it to the log; the
    /// scripts decide which errors they report.
    /// </summary>
    public static void LogCallback(string logString, string stackTrace, LogType type)
    {
        if (type == LogType.Error) ErrorReport(logString + stackTrace);
    }
}
