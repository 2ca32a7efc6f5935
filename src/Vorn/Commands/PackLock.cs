namespace Vorn.Cli.Commands;

/// <summary>One pack at a time per output folder, across processes: an exclusive lock on a file beside the output.</summary>
internal sealed class PackLock : IDisposable
{
    private readonly FileStream _file;

    private PackLock(FileStream file) => _file = file;

    public static PackLock Take(string folder, int timeoutSeconds = 120)
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, ".vornpack.lock");
        var until = DateTime.UtcNow.AddSeconds(timeoutSeconds);
        while (true)
        {
            try { return new PackLock(new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None)); }
            catch (IOException) when (DateTime.UtcNow < until) { Thread.Sleep(50); }
        }
    }

    public void Dispose() => _file.Dispose();
}
