using System.Globalization;

namespace Vorn.Engine;

/// <summary>
/// A 128-bit version hash, written as up to 32 hexadecimal digits read from the left (shorter texts are
/// padded with zeros on the right: "0a1b2c3d" is 0a1b2c3d000…0). All zeros means "no version".
/// </summary>
/// <param name="High">The high 64 bits of the hash.</param>
/// <param name="Low">The low 64 bits of the hash.</param>
public readonly record struct Hash128(ulong High, ulong Low)
{
    /// <summary>Whether the hash is not all zero.</summary>
    public bool IsValid => High != 0 || Low != 0;

    /// <summary>The hash of a hex text; the invalid (all-zero) hash when the text is empty, too long or not hex.</summary>
    public static Hash128 Parse(string hex)
    {
        if (string.IsNullOrEmpty(hex) || hex.Length > 32) return default;
        string padded = hex.PadRight(32, '0');
        return ulong.TryParse(padded.AsSpan(0, 16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var hi)
               && ulong.TryParse(padded.AsSpan(16), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var lo)
            ? new Hash128(hi, lo) : default;
    }

    public override string ToString() => High.ToString("x16", CultureInfo.InvariantCulture) + Low.ToString("x16", CultureInfo.InvariantCulture);
}
