using System.Runtime.CompilerServices;
using System.Text;
using Md5Algorithm = System.Security.Cryptography.MD5;

namespace LibVorn;

/// <summary>
/// MD5 digests of texts and of file tails, as 32 lowercase hex digits or as the unsigned number of the
/// first four digest bytes (little-endian). Bundle checks compare that number with the version hash.
/// </summary>
public static class MD5
{
    /// <summary>The MD5 of the text's UTF-8 bytes as 32 lower-case hex digits.</summary>
    public static string MD5FromString(string data)
    {
        Span<byte> digest = stackalloc byte[16];
        HashText(data, digest);
        return Hex(digest);
    }

    /// <summary>The first four bytes of the MD5 of the text's UTF-8 bytes, as a little-endian unsigned number.</summary>
    public static uint NumMD5FromString(string data)
    {
        Span<byte> digest = stackalloc byte[16];
        HashText(data, digest);
        return digest[0] | (uint)digest[1] << 8 | (uint)digest[2] << 16 | (uint)digest[3] << 24;
    }

    /// <summary>Digest of the file's bytes from <paramref name="offset"/> to the end (none past the end).</summary>
    public static string MD5FromFile(string filePath, long offset = 0) => ReturnMD5String(HashFile(filePath, offset));

    /// <summary>The first four bytes of the MD5 of the file's bytes from the offset on, as a little-endian unsigned number.</summary>
    public static uint NumMD5FromFile(string filePath, long offset = 0) => ReturnMD5Num(HashFile(filePath, offset));

    public static string ReturnMD5String(byte[] bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>Bytes 0 to 3 as a little-endian unsigned number; fewer than 4 bytes is an index error.</summary>
    public static uint ReturnMD5Num(byte[] bytes)
        => bytes[0] | (uint)bytes[1] << 8 | (uint)bytes[2] << 16 | (uint)bytes[3] << 24;

    /// <summary>
    /// 32 lower-case hex digits. Written here rather than with Convert's: its vector code is a generic method
    /// that the ahead-of-time compiled build cannot hold, so in a game's first seconds it runs unoptimised at
    /// several times the cost of this loop.
    /// </summary>
    [SkipLocalsInit]
    private static string Hex(ReadOnlySpan<byte> digest)
    {
        Span<char> text = stackalloc char[32];
        for (int i = 0; i < 16; i++)
        {
            text[2 * i] = HexDigit(digest[i] >> 4);
            text[2 * i + 1] = HexDigit(digest[i] & 15);
        }
        return new string(text);
    }

    /// <summary>'0'-'9' for 0-9, 'a'-'f' for 10-15.</summary>
    private static char HexDigit(int n) => (char)(n + (n < 10 ? '0' : 'a' - 10));

    /// <summary>The digest of the text's UTF-8 bytes into 16 bytes; short texts are encoded on the stack.</summary>
    [SkipLocalsInit] // the stack buffer is written before it is read
    private static void HashText(string data, Span<byte> digest)
    {
        ArgumentNullException.ThrowIfNull(data);
        int most = Encoding.UTF8.GetMaxByteCount(data.Length);
        Span<byte> bytes = most <= 512 ? stackalloc byte[512] : new byte[most];
        int n = Encoding.UTF8.GetBytes(data, bytes);
        Md5Digest.Hash(bytes[..n], digest);
    }

    private static byte[] HashFile(string filePath, long offset)
    {
        try
        {
            using var stream = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read);
            stream.Seek(offset, SeekOrigin.Begin);
            return Md5Algorithm.HashData(stream); // reads the tail in chunks
        }
        catch (Exception e)
        {
            throw new IOException("GetMD5FromFile fail:" + e.Message, e);
        }
    }
}
