/*
 * Checks the XOR cipher of UtilNoLua, which combines each byte from an offset onwards with one
 * mask: codeKey plus the call's key, modulo 256. Applying the same mask twice restores the bytes,
 * so a round trip needs equal keys on both sides. codeKey is static, so each test sets it first
 * and Dispose puts back the value captured when the test object was made.
 */
using LibVornNoLua;

namespace Vorn.Framework.Tests;

[Collection("Engine")] // codeKey is process-wide and the host sets it
public sealed class UtilNoLuaTests : IDisposable
{
    private readonly byte _savedKey = UtilNoLua.codeKey;

    public void Dispose() => UtilNoLua.codeKey = _savedKey;

    /// <summary>
    /// Builds a new array at each call. The cipher hands its result back through the ref argument,
    /// so expected values need a fresh copy.
    /// </summary>
    private static byte[] Source() => "local t = {} -- 中文\nreturn t\n"u8.ToArray();

    [Theory]
    [InlineData(0x10, 0x05)]
    [InlineData(0xF0, 0x20)] // the key sum wraps around
    [InlineData(0x00, 0x00)] // a zero key is the identity
    public void Each_byte_is_XORed_with_the_sum_of_the_keys_modulo_256(byte codeKey, byte key)
    {
        UtilNoLua.codeKey = codeKey;
        // For 0xF0 and 0x20 the sum is 0x110, which leaves the mask 0x10.
        var k = (byte)((codeKey + key) % 256);
        var bytes = new byte[] { 0x00, 0xFF, 0x15, 0x80 };
        UtilNoLua.LuaCodeEncrypt(ref bytes, 0, key);
        Assert.Equal(new byte[] { k, (byte)(0xFF ^ k), (byte)(0x15 ^ k), (byte)(0x80 ^ k) }, bytes);
    }

    [Fact]
    public void Decrypting_the_encrypted_bytes_gives_the_source_back()
    {
        UtilNoLua.codeKey = 0x5C;
        var bytes = Source();
        UtilNoLua.LuaCodeEncrypt(ref bytes, 0, 0);
        Assert.NotEqual(Source(), bytes);
        UtilNoLua.LuaCodeDecrypt(ref bytes, 0, 0);
        Assert.Equal(Source(), bytes);

        UtilNoLua.LuaCodeEncrypt(ref bytes, 0, 7);
        // The masks are 0x63 and 0x62, which differ in one bit, so each byte comes back with its
        // lowest bit flipped.
        UtilNoLua.LuaCodeDecrypt(ref bytes, 0, 6);
        Assert.NotEqual(Source(), bytes); // a different key gives garbage, not an error
    }

    [Fact]
    public void Bytes_before_the_offset_are_left_alone()
    {
        UtilNoLua.codeKey = 0x5C;
        var bytes = Source();
        UtilNoLua.LuaCodeEncrypt(ref bytes, 3);
        Assert.Equal(Source()[..3], bytes[..3]);
        Assert.All(Enumerable.Range(3, bytes.Length - 3), i => Assert.Equal(Source()[i] ^ 0x5C, bytes[i]));

        bytes = Source();
        UtilNoLua.LuaCodeEncrypt(ref bytes, bytes.Length);
        Assert.Equal(Source(), bytes);
    }

    [Theory]
    [InlineData(-5, true)]
    [InlineData(int.MinValue, true)]
    [InlineData(1000, false)]
    [InlineData(int.MaxValue, false)]
    public void A_negative_offset_counts_as_zero_and_one_at_or_past_the_end_changes_nothing(int offset, bool changesAll)
    {
        UtilNoLua.codeKey = 0x5C;
        var bytes = Source();
        UtilNoLua.LuaCodeDecrypt(ref bytes, offset);
        if (changesAll) Assert.All(Enumerable.Range(0, bytes.Length), i => Assert.Equal(Source()[i] ^ 0x5C, bytes[i]));
        else Assert.Equal(Source(), bytes);
    }
}
