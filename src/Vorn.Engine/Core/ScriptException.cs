namespace Vorn.Engine;

/// <summary>
/// An error raised by a game script: its message as the script wrote it, and where in the scripts it was
/// raised (one "file:line: in …" row per call, under "stack traceback:"), when that is known.
/// </summary>
public class ScriptException : Exception
{
    public ScriptException(string message, string scriptTraceback = null) : base(message) => ScriptTraceback = scriptTraceback;

    /// <summary>The script's traceback ("stack traceback: …", possibly after the message); null when unknown.</summary>
    public string ScriptTraceback { get; }
}
