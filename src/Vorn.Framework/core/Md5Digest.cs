using System.Runtime.InteropServices;
using Md5Algorithm = System.Security.Cryptography.MD5;

namespace LibVorn;

/// <summary>
/// The MD5 of a block of bytes in one call. Where the platform's OpenSSL library is found (Linux, where .NET's
/// own hashes run on it), its one-shot <c>MD5</c> function is called straight: .NET's hash goes through a
/// digest context made, checked and freed on every call, several times the cost of the digest of a short text.
/// Elsewhere, and where the library is missing, .NET's own.
/// </summary>
internal static unsafe class Md5Digest
{
    private static readonly delegate* unmanaged[Cdecl]<byte*, nuint, byte*, byte*> s_oneShot = FindOneShot();

    /// <summary>Writes the 16-byte digest of <paramref name="data"/> into <paramref name="digest"/>.</summary>
    public static void Hash(ReadOnlySpan<byte> data, Span<byte> digest)
    {
        if (digest.Length < 16) throw new ArgumentException("an MD5 digest is 16 bytes", nameof(digest));
        if (s_oneShot == null)
        {
            Md5Algorithm.HashData(data, digest);
            return;
        }
        byte empty = 0;
        fixed (byte* p = data)
        fixed (byte* d = digest)
            s_oneShot(p == null ? &empty : p, (nuint)data.Length, d);
    }

    /// <summary>The library's MD5 function, once it has given the known digest of "abc"; else null.</summary>
    private static delegate* unmanaged[Cdecl]<byte*, nuint, byte*, byte*> FindOneShot()
    {
        if (!OperatingSystem.IsLinux()) return null;
        Span<byte> digest = stackalloc byte[16];
        foreach (var name in new[] { "libcrypto.so.3", "libcrypto.so.1.1" })
        {
            if (!NativeLibrary.TryLoad(name, out var lib) || !NativeLibrary.TryGetExport(lib, "MD5", out var export)) continue;
            var md5 = (delegate* unmanaged[Cdecl]<byte*, nuint, byte*, byte*>)export;
            fixed (byte* text = "abc"u8)
            fixed (byte* d = digest)
                md5(text, 3, d);
            if (Convert.ToHexStringLower(digest) == "900150983cd24fb0d6963f7d28e17f72") return md5;
        }
        return null;
    }
}
