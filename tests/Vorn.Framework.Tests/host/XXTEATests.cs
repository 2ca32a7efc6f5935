/*
 * Checks XXTEA with a known pair, round trips and damaged input. The data is padded to whole
 * 32-bit words and followed by a word that holds its length; Decrypt uses that word to cut the
 * padding off and gives null when the length does not fit. Keys may be bytes or text, and both are
 * brought to 16 bytes. The tests share no state and need no clean-up.
 */
using System.Text;
using LibVornNoLua;

namespace Vorn.Framework.Tests;

public sealed class XXTEATests
{
    /// <summary>
    /// Seeded, so the same arguments give the same bytes in each run and a failure can be repeated.
    /// </summary>
    private static byte[] Bytes(int length, int seed)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    [Fact]
    public void Matches_the_published_example_of_the_length_carrying_form()
    {
        var plain = Encoding.UTF8.GetBytes("Hello World! 你好，中国🇨🇳！");
        const string cipher = "D4t0rVXUDl3bnWdERhqJmFIanfn/6zAxAY9jD6n9MSMQNoD8TOS4rHHcGuE=";
        Assert.Equal(cipher, Convert.ToBase64String(XXTEA.Encrypt(plain, "1234567890")));
        Assert.Equal(plain, XXTEA.Decrypt(Convert.FromBase64String(cipher), "1234567890"));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    [InlineData(31)]
    [InlineData(1000)]
    public void Data_of_any_length_comes_back_after_a_round_trip(int length)
    {
        var data = Bytes(length, length);
        var key = Bytes(16, 99);
        var encrypted = XXTEA.Encrypt(data, key);
        // The data's words, rounded up, plus the length word: 5 bytes take 2 + 1 words, which is
        // 12 bytes.
        Assert.Equal(4 * ((length + 3) / 4 + 1), encrypted.Length);
        Assert.NotEqual(data, encrypted[..length]);
        Assert.Equal(data, XXTEA.Decrypt(encrypted, key));
    }

    [Fact]
    public void Keys_are_cut_or_zero_padded_to_16_bytes()
    {
        var data = Bytes(40, 1);
        var key20 = Bytes(20, 2);
        Assert.Equal(data, XXTEA.Decrypt(XXTEA.Encrypt(data, key20), key20[..16]));

        var key12 = Bytes(12, 3);
        Assert.Equal(data, XXTEA.Decrypt(XXTEA.Encrypt(data, key12), [.. key12, 0, 0, 0, 0]));

        const string text = "ab12cd34ef56"; // a 12-character key text
        Assert.Equal(data, XXTEA.Decrypt(XXTEA.Encrypt(data, text), Encoding.UTF8.GetBytes(text)));
        Assert.Equal(data, XXTEA.Decrypt(XXTEA.Encrypt(data, Encoding.UTF8.GetBytes(text)), text));
    }

    [Fact]
    public void A_wrong_key_or_damaged_data_gives_none()
    {
        var data = Bytes(100, 4);
        var encrypted = XXTEA.Encrypt(data, "ab12cd34ef56");
        // For 100 bytes the decrypted length word must lie between 97 and 100. With the wrong key
        // it comes out as some other number, so the result is null.
        Assert.Null(XXTEA.Decrypt(encrypted, "ab12cd34ef57"));
        Assert.Null(XXTEA.Decrypt(encrypted, ""));

        encrypted[10] ^= 1;
        Assert.Null(XXTEA.Decrypt(encrypted, "ab12cd34ef56"));
    }

    [Theory]
    [InlineData(3u, null)]  // more than three bytes of padding
    [InlineData(4u, null)]
    [InlineData(5u, 5)]     // the shortest length that fills the words before the length word
    [InlineData(8u, 8)]
    [InlineData(9u, null)]  // longer than the words before the length word
    public void The_length_word_must_fit_the_words_before_it(uint lengthWord, int? expectedLength)
    {
        // Encrypted as words so that the length word can be chosen freely, which Encrypt does not
        // allow. The first two words hold the bytes 1 to 8 in little-endian order.
        uint[] words = [0x04030201, 0x08070605, lengthWord];
        XXTEA.EncryptWords(words, new uint[4]); // the all-zero key that an empty key text gives
        var cipher = words.SelectMany(BitConverter.GetBytes).ToArray();

        var plain = XXTEA.Decrypt(cipher, "");
        if (expectedLength is null) Assert.Null(plain);
        else Assert.Equal(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }[..expectedLength.Value], plain);
    }

    /// <summary>
    /// The cipher needs at least two words, so input of up to four bytes cannot be decrypted and
    /// the key plays no part in the result.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 0 }, new byte[0])]
    [InlineData(new byte[] { 0 }, new byte[0])]
    [InlineData(new byte[] { 1, 0, 0, 0 }, null)]
    [InlineData(new byte[] { 0, 0, 0, 9 }, null)]
    [InlineData(new byte[] { 7, 7 }, null)]
    public void One_word_is_not_decrypted_and_only_a_zero_word_gives_the_empty_array(byte[] data, byte[] expected)
        => Assert.Equal(expected, XXTEA.Decrypt(data, "ab12cd34ef56"));

    [Fact]
    public void Empty_data_is_returned_unchanged()
    {
        byte[] empty = [];
        // Same and not just Equal: empty input does not get the length word that other data
        // carries.
        Assert.Same(empty, XXTEA.Decrypt(empty, "key"));
        Assert.Same(empty, XXTEA.Encrypt(empty, "key"));
    }
}
