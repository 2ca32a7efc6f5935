using System.Text;

namespace Vorn.Engine;

/// <summary>
/// The log written to a file, a line per entry as the console shows it ("[error] …", "[warn] …"), flushed as it
/// goes so a game that ends suddenly keeps its last lines. The file of the run before is kept beside it with ".1"
/// before its extension. Verbose lines are written only when the console level lets them through.
/// </summary>
public sealed class LogFile : IDisposable
{
    private readonly StreamWriter _writer;
    private readonly Log.Sink _sink;
    private readonly object _gate = new();

    /// <summary>The file written.</summary>
    public string Path { get; }

    private LogFile(string path, StreamWriter writer)
    {
        Path = path;
        _writer = writer;
        _sink = Write;
    }

    /// <summary>Starts writing the log to <paramref name="path"/> (its folder made when missing), the previous file kept as "name.1.ext".</summary>
    public static LogFile Open(string path)
    {
        string full = System.IO.Path.GetFullPath(path);
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(full)!);
        if (File.Exists(full))
        {
            string previous = System.IO.Path.ChangeExtension(full, null) + ".1" + System.IO.Path.GetExtension(full);
            File.Move(full, previous, overwrite: true);
        }
        var writer = new StreamWriter(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), new UTF8Encoding(false)) { AutoFlush = true };
        var file = new LogFile(full, writer);
        Log.AddSink(file._sink);
        return file;
    }

    private void Write(LogLevel level, string text)
    {
        if (level == LogLevel.Verbose && !Log.IsVerbose) return;
        string line = level switch
        {
            LogLevel.Error => "[error] " + text,
            LogLevel.Warning => "[warn] " + text,
            LogLevel.Verbose => "[verbose] " + text,
            _ => text,
        };
        lock (_gate) _writer.WriteLine(line);
    }

    public void Dispose()
    {
        Log.RemoveSink(_sink);
        lock (_gate) _writer.Dispose();
    }
}
