using System.Runtime.CompilerServices;
using System.Text;

namespace Vorn.Lua.Marshalling;

/// <summary>
/// The .NET strings of short Lua strings read lately, by the address of their bytes: a key, a name or a text
/// passed to C# again and again (mostly a constant of the script) is not decoded and made anew each time. A
/// hit is checked against the bytes, so a string made later at the same address is read as itself; only
/// ASCII texts pass that check. One entry per address bucket: a new string takes the bucket over.
/// </summary>
internal sealed unsafe class ShortStrings
{
    /// <summary>Lua shares every string of at most this many bytes, so its address is the same while it lives.</summary>
    private const int MostBytes = 40;
    private const int Buckets = 256;

    private readonly IntPtr[] _addresses = new IntPtr[Buckets];
    private readonly string[] _strings = new string[Buckets];

    /// <summary>The string of the <paramref name="length"/> UTF-8 bytes at <paramref name="bytes"/> (Lua's, which stay put while read).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public string Get(byte* bytes, int length)
    {
        if (length > MostBytes) return Encoding.UTF8.GetString(bytes, length);
        int i = (int)(((ulong)bytes * 0x9E3779B97F4A7C15UL) >> 56);
        var known = _strings[i];
        if (_addresses[i] == (IntPtr)bytes && known is not null && Same(known, bytes, length)) return known;
        var made = Encoding.UTF8.GetString(bytes, length);
        _addresses[i] = (IntPtr)bytes;
        _strings[i] = made;
        return made;
    }

    /// <summary>Whether <paramref name="text"/> is the ASCII text of the bytes (a decoded non-ASCII character never equals a byte).</summary>
    private static bool Same(string text, byte* bytes, int length)
    {
        if (text.Length != length) return false;
        for (int k = 0; k < length; k++)
            if (text[k] != bytes[k]) return false;
        return true;
    }
}
