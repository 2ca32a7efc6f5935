using System.Reflection;

namespace Vorn.Engine;

/// <summary>
/// How a failure reads in the log and on the error panel: a script error as its message and the script's
/// traceback, anything else as its kind and message. The .NET stack is never part of it: the log writes it
/// at the verbose level, and crash reports carry it.
/// </summary>
public static class ErrorText
{
    /// <summary>The failure the caller meant: the inner one of a reflection call.</summary>
    public static Exception Unwrap(Exception e)
    {
        while (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        return e;
    }

    public static string Of(Exception e)
    {
        e = Unwrap(e);
        if (e is ScriptException s)
        {
            var trace = s.ScriptTraceback;
            if (string.IsNullOrEmpty(trace)) return s.Message;
            // A traceback taken with the message already starts with it.
            return trace.StartsWith(s.Message, StringComparison.Ordinal) ? trace : s.Message + "\n" + trace;
        }
        return $"{e.GetType().Name}: {e.Message}";
    }

    /// <summary>The .NET side of a failure: its kind, message and stack (a script error's traceback left out).</summary>
    public static string DotNetStack(Exception e)
    {
        e = Unwrap(e);
        return e is ScriptException ? $"{e.GetType().FullName}: {e.Message}\n{e.StackTrace}" : e.ToString();
    }
}
