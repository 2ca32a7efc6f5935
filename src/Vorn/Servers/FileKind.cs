using System.Runtime.InteropServices;

namespace Vorn.Cli.Servers;

/// <summary>
/// Whether a path names a regular file rather than a folder, a named pipe, a socket or a device, found
/// without opening it (opening a named pipe waits for a writer). .NET tells folders from files only, so
/// on Linux the type comes from statx, whose record is the same on every processor.
/// </summary>
internal static unsafe class FileKind
{
    private const int AtCurrentFolder = -100;
    private const uint StatxType = 0x1;
    private const int TypeMask = 0xF000, RegularFile = 0x8000;
    private const int ModeOffset = 28; // stx_mode in struct statx

    public static bool IsRegularFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists) return false;
        if (OperatingSystem.IsWindows()) return (info.Attributes & (FileAttributes.Directory | FileAttributes.Device)) == 0;
        if (OperatingSystem.IsLinux())
        {
            byte* record = stackalloc byte[256];
            if (statx(AtCurrentFolder, path, 0, StatxType, record) != 0) return false;
            return (*(ushort*)(record + ModeOffset) & TypeMask) == RegularFile;
        }
        // Elsewhere only a file with content is surely one: pipes and devices report no length.
        return info.Length > 0;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* statxbuf);
}
