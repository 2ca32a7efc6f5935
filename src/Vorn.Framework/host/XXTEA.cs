using System.Buffers.Binary;
using System.Text;

namespace LibVornNoLua;

/// <summary>
/// XXTEA (Corrected Block TEA) in the form whose plaintext carries its byte length in a last 32-bit
/// word, so a wrong key or damaged data is noticed: the length word comes out of range and decryption
/// gives none. Keys are 16 bytes: longer ones are cut, shorter ones padded with zeros.
/// </summary>
public static class XXTEA
{
    private const uint Delta = 0x9E3779B9;

    public static byte[] Encrypt(byte[] data, string key) => Encrypt(data, Encoding.UTF8.GetBytes(key ?? ""));

    public static byte[] Encrypt(byte[] data, byte[] key)
    {
        if (data is null || data.Length == 0) return data;
        var v = ToWords(data, withLength: true);
        EncryptWords(v, KeyWords(key));
        return ToBytes(v);
    }

    public static byte[] Decrypt(byte[] data, string key) => Decrypt(data, Encoding.UTF8.GetBytes(key ?? ""));

    /// <summary>The plaintext, or none when the key is wrong or the data damaged.</summary>
    public static byte[] Decrypt(byte[] data, byte[] key)
    {
        if (data is null || data.Length == 0) return data;
        var v = ToWords(data, withLength: false);
        DecryptWords(v, KeyWords(key));
        return ToBytesWithLength(v);
    }

    private static uint[] KeyWords(byte[] key)
    {
        var fixedKey = new byte[16];
        key ??= [];
        key.AsSpan(0, Math.Min(key.Length, 16)).CopyTo(fixedKey);
        return ToWords(fixedKey, withLength: false);
    }

    // Little-endian words; a last partial word is zero-filled. With the length, one more word holds it.
    private static uint[] ToWords(byte[] bytes, bool withLength)
    {
        int n = (bytes.Length + 3) / 4;
        var words = new uint[withLength ? n + 1 : n];
        var padded = new byte[n * 4];
        bytes.CopyTo(padded, 0);
        for (int i = 0; i < n; i++) words[i] = BinaryPrimitives.ReadUInt32LittleEndian(padded.AsSpan(i * 4));
        if (withLength) words[n] = (uint)bytes.Length;
        return words;
    }

    private static byte[] ToBytes(uint[] words)
    {
        var bytes = new byte[words.Length * 4];
        for (int i = 0; i < words.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(bytes.AsSpan(i * 4), words[i]);
        return bytes;
    }

    private static byte[] ToBytesWithLength(uint[] words)
    {
        long total = 4L * words.Length - 4; // bytes before the length word
        uint length = words[^1];
        if (length > total || length + 3L < total) return null;
        var bytes = ToBytes(words);
        return bytes.AsSpan(0, (int)length).ToArray();
    }

    private static uint Mix(uint sum, uint y, uint z, int p, uint e, uint[] k)
        => unchecked((((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z)));

    // Fewer than two words are left as they are.
    internal static void EncryptWords(uint[] v, uint[] k)
    {
        int n = v.Length;
        if (n < 2) return;
        unchecked
        {
            uint z = v[n - 1], y, sum = 0;
            for (int rounds = 6 + 52 / n; rounds > 0; rounds--)
            {
                sum += Delta;
                uint e = (sum >> 2) & 3;
                int p;
                for (p = 0; p < n - 1; p++)
                {
                    y = v[p + 1];
                    z = v[p] += Mix(sum, y, z, p, e, k);
                }
                y = v[0];
                z = v[n - 1] += Mix(sum, y, z, p, e, k);
            }
        }
    }

    internal static void DecryptWords(uint[] v, uint[] k)
    {
        int n = v.Length;
        if (n < 2) return;
        unchecked
        {
            int rounds = 6 + 52 / n;
            uint sum = (uint)rounds * Delta, y = v[0], z;
            for (; rounds > 0; rounds--)
            {
                uint e = (sum >> 2) & 3;
                int p;
                for (p = n - 1; p > 0; p--)
                {
                    z = v[p - 1];
                    y = v[p] -= Mix(sum, y, z, p, e, k);
                }
                z = v[n - 1];
                y = v[0] -= Mix(sum, y, z, p, e, k);
                sum -= Delta;
            }
        }
    }
}
