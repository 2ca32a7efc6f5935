using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Vorn.Cli.Servers;

/// <summary>
/// Opens a file for reading only when the file actually opened is a regular file whose real path lies
/// inside a folder. The check is made on the open handle, not on the path, so a path swapped for a link
/// to elsewhere between a check and the open (atomic renames) cannot lead outside. On Linux the path is
/// opened as a bare reference (O_PATH: no device is opened, no named pipe waited on), the kernel's own
/// record of what it refers to (/proc/self/fd) is checked, and the same file is then opened for reading
/// through that record; on Windows the handle's final path and type are checked.
/// </summary>
internal static unsafe class CheckedOpen
{
    private const int ORdOnly = 0, OPath = 0x200000, OCloExec = 0x80000, ONoCtty = 0x100;
    private const int AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1;
    private const int TypeMask = 0xF000, RegularFile = 0x8000;
    private const int ModeOffset = 28; // stx_mode in struct statx
    private const string Deleted = " (deleted)";

    /// <summary>The opened file, or none when it is missing, not a regular file, or not inside <paramref name="root"/> (a real path).</summary>
    public static SafeFileHandle Open(string path, string root)
    {
        if (OperatingSystem.IsLinux()) return OpenOnLinux(path, root);
        if (OperatingSystem.IsWindows()) return OpenOnWindows(path, root);
        // Elsewhere the handle cannot be asked for its path: the path's own check is all there is.
        try { return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static SafeFileHandle OpenOnLinux(string path, string root)
    {
        int reference = open(path, OPath | OCloExec, 0);
        if (reference < 0) return null;
        try
        {
            string link = $"/proc/self/fd/{reference}";
            if (!IsRegular(reference) || !Inside(ReadLink(link), root)) return null;
            int fd = open(link, ORdOnly | OCloExec | ONoCtty, 0);
            if (fd < 0) return null;
            var handle = new SafeFileHandle(fd, ownsHandle: true);
            if (IsRegular(fd)) return handle;
            handle.Dispose();
            return null;
        }
        finally { close(reference); }
    }

    private static bool IsRegular(int fd)
    {
        byte* record = stackalloc byte[256];
        return statx(fd, "", AtEmptyPath, StatxType, record) == 0 && (*(ushort*)(record + ModeOffset) & TypeMask) == RegularFile;
    }

    private static string ReadLink(string link)
    {
        var buffer = new byte[4096];
        fixed (byte* b = buffer)
        {
            nint n = readlink(link, b, buffer.Length);
            return n <= 0 || n >= buffer.Length ? null : System.Text.Encoding.UTF8.GetString(b, (int)n);
        }
    }

    /// <summary>Whether a real path lies inside the folder; a file replaced since it was opened still counts where it was.</summary>
    private static bool Inside(string real, string root)
    {
        if (real is null) return false;
        if (real.EndsWith(Deleted, StringComparison.Ordinal)) real = real[..^Deleted.Length];
        var comparison = OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        return real.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, comparison);
    }

    private static SafeFileHandle OpenOnWindows(string path, string root)
    {
        SafeFileHandle handle;
        try { handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
        const uint DiskFile = 1;
        var buffer = new char[32768];
        uint n;
        fixed (char* b = buffer) n = GetFinalPathNameByHandleW(handle, b, (uint)buffer.Length, 0);
        string final = n == 0 || n >= buffer.Length ? null : new string(buffer, 0, (int)n);
        if (final is not null && final.StartsWith(@"\\?\UNC\", StringComparison.Ordinal)) final = @"\\" + final[8..];
        else if (final is not null && final.StartsWith(@"\\?\", StringComparison.Ordinal)) final = final[4..];
        if (GetFileType(handle) == DiskFile && Inside(final, root)) return handle;
        handle.Dispose();
        return null;
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc")]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern nint readlink([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte* buffer, nint size);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* statxbuf);

    [DllImport("kernel32", SetLastError = true)]
    private static extern uint GetFinalPathNameByHandleW(SafeFileHandle file, char* path, uint length, uint flags);

    [DllImport("kernel32")]
    private static extern uint GetFileType(SafeFileHandle file);
}
