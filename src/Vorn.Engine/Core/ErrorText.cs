using System.Reflection;

namespace Vorn.Engine;

/// <summary>
/// How a failure reads in the log and on the error panel: a script error as its message and the script's
/// traceback, anything else as its kind and message. The .NET stack is never part of it: the log writes it
/// at the verbose level, and crash reports carry it.
/// </summary>
public static class ErrorText
{
    /// <summary>
    /// Tells the errors of a script bridge the engine does not know by their type: the script traceback such an
    /// error carries ("" when it has none), or null for a failure that is not a script error. The host that joins
    /// the bridge to the engine sets it; a <see cref="ScriptException"/> is known without it.
    /// </summary>
    public static Func<Exception, string> ScriptTracebackOf { get; set; }

    /// <summary>The failure the caller meant: the inner one of a reflection call.</summary>
    public static Exception Unwrap(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return e;
    }

    public static string Of(Exception e)
    {
        e = Unwrap(e);
        if (IsScriptError(e, out var trace))
        {
            if (string.IsNullOrEmpty(trace)) return e.Message;
            // A traceback taken with the message already starts with it.
            return trace.StartsWith(e.Message, StringComparison.Ordinal) ? trace : e.Message + "\n" + trace;
        }
        return $"{e.GetType().Name}: {e.Message}";
    }

    /// <summary>The .NET side of a failure: its kind, message and stack (a script error's traceback left out).</summary>
    public static string DotNetStack(Exception e)
    {
        e = Unwrap(e);
        return IsScriptError(e, out _) ? $"{e.GetType().FullName}: {e.Message}\n{e.StackTrace}" : e.ToString();
    }

    private static bool IsScriptError(Exception e, out string traceback)
    {
        if (e is ScriptException s)
        {
            traceback = s.ScriptTraceback;
            return true;
        }
        traceback = ScriptTracebackOf?.Invoke(e);
        return traceback is not null;
    }
}
