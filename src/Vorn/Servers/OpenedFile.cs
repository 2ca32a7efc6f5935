using Microsoft.Extensions.FileProviders;
using Microsoft.Win32.SafeHandles;

namespace Vorn.Cli.Servers;

/// <summary>
/// A served file as an open handle: its length, time and content come from the handle that was checked,
/// never from its path again, so a file swapped on disk after the check is not what goes out. It has no
/// physical path, so the server sends it by reading the handle rather than by opening the path.
/// </summary>
internal sealed class OpenedFile(SafeFileHandle handle, string name) : IFileInfo, IDisposable
{
    public bool Exists => true;
    public bool IsDirectory => false;
    public string Name => name;
    public string PhysicalPath => null;
    public long Length { get; } = RandomAccess.GetLength(handle);
    public DateTimeOffset LastModified { get; } = File.GetLastWriteTimeUtc(handle);

    /// <summary>The file's content from the start; disposing the stream closes the handle.</summary>
    public Stream CreateReadStream() => new FileStream(handle, FileAccess.Read, bufferSize: 0);

    public void Dispose() => handle.Dispose();
}
