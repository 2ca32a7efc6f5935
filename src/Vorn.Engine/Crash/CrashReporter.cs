using System.Globalization;
using System.Text.Json;

namespace Vorn.Engine;

/// <summary>
/// The crash reporter. Once initialised with an application id it writes a report for every unhandled
/// exception of the process, and for logged messages from the configured level upward (at most
/// <see cref="MaxLogReports"/> of those per process): the message, the stack, the configuration and the
/// extra data of the registered provider, as a JSON file in "CrashReports" under the persistent-data
/// folder. Nothing is uploaded. Safe to call from any thread.
/// </summary>
public static class CrashReporter
{
    /// <summary>The folder under the persistent-data folder that holds the reports ("CrashReports").</summary>
    public const string FolderName = "CrashReports";
    /// <summary>How many reports of logged errors one run writes at most (10).</summary>
    public const int MaxLogReports = 10;
    private const int KeptLogLines = 64;

    private static readonly object Gate = new();
    private static readonly Queue<string> OwnLog = new();
    private static bool _debugMode;
    private static string _channel, _version, _user;
    private static long _delayMs;
    private static LogLevel? _autoReportLevel;
    private static bool _autoQuit = true;
    private static Action<LogLevel, string> _logCallback;
    private static Func<Dictionary<string, string>> _extras;
    private static string _appId;
    private static long _activeFromTicks;
    private static int _logReports;
    private static bool _exceptionHandlerOn;
    private static bool _sinkAdded;
    [ThreadStatic] private static bool _reporting;

    /// <summary>Whether the crash reporter has been initialised.</summary>
    public static bool IsInitialized { get { lock (Gate) return _appId is not null; } }
    /// <summary>The crash reporter's app id; none until it is initialised.</summary>
    public static string AppId { get { lock (Gate) return _appId; } }

    /// <summary>The folder the reports are written to.</summary>
    public static string ReportFolder => Path.Combine(
        string.IsNullOrEmpty(Application.DataFolder) ? Path.Combine(Path.GetTempPath(), "vorn") : Application.DataFolder, FolderName);

    /// <summary>In debug mode the reporter's own log lines also go to the engine log.</summary>
    public static void EnableDebugMode(bool on) { lock (Gate) _debugMode = on; }

    /// <summary>The configuration every report carries; <paramref name="delayMs"/> holds automatic reports back after the start.</summary>
    public static void ConfigDefault(string channel, string version, string user, long delayMs)
    {
        lock (Gate) { _channel = channel; _version = version; _user = user; _delayMs = Math.Max(0, delayMs); }
    }

    /// <summary>Logged messages at this level or above are reported (the engine's levels: Error reports errors).</summary>
    public static void ConfigAutoReportLogLevel(LogLevel level) { lock (Gate) _autoReportLevel = level; }

    /// <summary>Whether a report of a logged message also ends the game.</summary>
    public static void ConfigAutoQuitApplication(bool autoQuit) { lock (Gate) _autoQuit = autoQuit; }

    /// <summary>Called with every logged message the reporter sees; null or an empty one does nothing.</summary>
    public static void RegisterLogCallback(Action<LogLevel, string> callback) { lock (Gate) _logCallback = callback; }

    /// <summary>Starts the reporter under an application id.</summary>
    public static void InitWithAppId(string appId)
    {
        lock (Gate)
        {
            _appId = appId ?? "";
            _activeFromTicks = Environment.TickCount64 + _delayMs;
            if (!_sinkAdded) { Log.AddSink(OnLog); _sinkAdded = true; }
        }
        PrintLog(CrashLogLevel.Info, "initialised with app id " + appId);
    }

    /// <summary>Reports unhandled exceptions of the process.</summary>
    public static void EnableExceptionHandler()
    {
        lock (Gate)
        {
            if (_exceptionHandlerOn) return;
            _exceptionHandlerOn = true;
        }
        AppDomain.CurrentDomain.UnhandledException += OnUnhandledException;
    }

    /// <summary>The provider of extra data, called (on the reporting thread) whenever a report is packaged.</summary>
    public static void SetLogCallbackExtrasHandler(Func<Dictionary<string, string>> provider) { lock (Gate) _extras = provider; }

    /// <summary>Writes a line to the reporter's own log; the last lines go into every report.</summary>
    public static void PrintLog(CrashLogLevel level, string text)
    {
        bool echo;
        lock (Gate)
        {
            OwnLog.Enqueue($"{DateTime.UtcNow:HH:mm:ss.fff} {level}: {text}");
            while (OwnLog.Count > KeptLogLines) OwnLog.Dequeue();
            echo = _debugMode;
        }
        if (echo && !_reporting) Log.Info("CRASH: " + text);
    }

    private static void OnUnhandledException(object sender, UnhandledExceptionEventArgs e) => ReportUnhandled(e.ExceptionObject);

    /// <summary>The report of an exception nobody caught: its message and its full text with the stack.</summary>
    internal static string ReportUnhandled(object exceptionObject)
    {
        var ex = exceptionObject as Exception;
        return WriteReport("crash", ex?.Message ?? exceptionObject?.ToString() ?? "", ex?.ToString() ?? "");
    }

    private static void OnLog(LogLevel level, string text)
    {
        if (_reporting) return;
        Action<LogLevel, string> callback;
        bool report, quit;
        lock (Gate)
        {
            callback = _logCallback;
            report = _appId is not null && _autoReportLevel is { } min && level >= min
                     && Environment.TickCount64 >= _activeFromTicks && _logReports < MaxLogReports;
            if (report) _logReports++;
            quit = report && _autoQuit;
        }
        callback?.Invoke(level, text);
        if (!report) return;
        int cut = text.IndexOf('\n');
        string stack = cut < 0 ? "" : text[(cut + 1)..];
        // A failure's line holds its script traceback; the report carries its .NET stack too.
        if (Log.FailureBeingWritten is { } failure) stack = (stack.Length > 0 ? stack + "\n" : "") + ErrorText.DotNetStack(failure);
        WriteReport("log", cut < 0 ? text : text[..cut], stack);
        if (quit) Application.Quit();
    }

    /// <summary>Packages and writes one report; returns its path, or null when the reporter is off or the write failed.</summary>
    public static string WriteReport(string kind, string message, string stack)
    {
        if (_reporting) return null;
        _reporting = true;
        try
        {
            string appId, channel, version, user;
            Func<Dictionary<string, string>> extras;
            string[] ownLog;
            lock (Gate)
            {
                if (_appId is null) return null;
                (appId, channel, version, user, extras) = (_appId, _channel, _version, _user, _extras);
            }
            Dictionary<string, string> extra = null;
            string extraError = null;
            try { extra = extras?.Invoke(); }
            catch (Exception e) { extraError = e.Message; }
            lock (Gate) ownLog = OwnLog.ToArray();

            var now = DateTime.UtcNow;
            var report = new Dictionary<string, object>
            {
                ["appId"] = appId,
                ["kind"] = kind,
                ["time"] = now.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture),
                ["message"] = message ?? "",
                ["stack"] = stack ?? "",
                ["channel"] = channel,
                ["version"] = version,
                ["user"] = user,
                ["product"] = Application.ProductName,
                ["appVersion"] = Application.Version,
                ["extra"] = extra ?? new Dictionary<string, string>(),
                ["log"] = ownLog,
            };
            if (extraError is not null) report["extraError"] = extraError;

            var folder = ReportFolder;
            Directory.CreateDirectory(folder);
            var path = Path.Combine(folder, $"{now:yyyyMMdd-HHmmss-fff}-{kind}-{Guid.NewGuid().ToString("N")[..8]}.json");
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(report, new JsonSerializerOptions { WriteIndented = true }));
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return null; // a report that cannot be written is lost; the game goes on
        }
        finally
        {
            _reporting = false;
        }
    }

    /// <summary>Stops the reporter and forgets its configuration (back to the state before any call).</summary>
    public static void Shutdown()
    {
        lock (Gate)
        {
            _debugMode = false; _channel = _version = _user = null; _delayMs = 0; _autoReportLevel = null; _autoQuit = true;
            _logCallback = null; _extras = null; _appId = null; _logReports = 0; OwnLog.Clear();
            if (_sinkAdded) { Log.RemoveSink(OnLog); _sinkAdded = false; }
            if (_exceptionHandlerOn) { AppDomain.CurrentDomain.UnhandledException -= OnUnhandledException; _exceptionHandlerOn = false; }
        }
    }
}
