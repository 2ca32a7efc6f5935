/*
 * Checks that LibVorn's MD5 gives the same digest by every route: from text, from a file starting
 * at an offset, and from a Lua script. The results are compared as lowercase hex and as the number
 * made of the first four digest bytes. Files go into a temporary folder that is made for each test
 * and deleted by Dispose; no engine fixture is needed.
 */
using LibVorn;

namespace Vorn.Framework.Tests;

public sealed class MD5Tests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("vorn-md5-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// A fresh random name per call lets one assertion write two files without the second replacing
    /// the first.
    /// </summary>
    private string WriteFile(byte[] bytes)
    {
        var path = Path.Combine(_dir, Guid.NewGuid().ToString("N"));
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Theory]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72", 2555380112u)]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e", 3649838548u)]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0", 0x7D696BF9u)]
    public void Texts_digest_to_lowercase_hex_and_to_the_number_of_the_first_four_bytes(string text, string hex, uint number)
    {
        Assert.Equal(hex, MD5.MD5FromString(text));
        // "abc" starts 90 01 50 98; read with the lowest byte first that is 0x98500190, or
        // 2555380112.
        Assert.Equal(number, MD5.NumMD5FromString(text));
    }

    [Fact]
    public void The_number_reads_the_first_bytes_in_reverse_not_the_first_hex_digits()
    {
        Assert.Equal("98500190", MD5.NumMD5FromString("abc").ToString("x8"));
    }

    [Theory]
    [InlineData("中文é")]
    [InlineData(null)] // a long text, encoded off the stack: 300 times "中文é", 2,400 bytes
    public void Texts_are_digested_as_UTF8(string text)
    {
        // Attribute arguments must be constants, so null stands for the long text that is built
        // here.
        text ??= string.Concat(Enumerable.Repeat("中文é", 300));
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        // The file route works on bytes encoded by the test, so it is the reference: a text
        // digested in another encoding would not match.
        Assert.Equal(MD5.MD5FromFile(WriteFile(bytes), 0), MD5.MD5FromString(text));
        Assert.Equal(MD5.NumMD5FromFile(WriteFile(bytes), 0), MD5.NumMD5FromString(text));
    }

    [Fact]
    public void Scripts_get_the_same_digests()
    {
        using var env = new Vorn.Lua.LuaEnv(Game.ScriptBindings.Table);
        var r = env.DoString("""
            local M = LibVorn.MD5
            return M.MD5FromString("abc"), M.MD5FromString(""), M.MD5FromString("中文é"), M.NumMD5FromString("abc"),
                   M.MD5FromString(string.rep("中文é", 300))
            """);
        // A Lua integer arrives as a long, and a boxed uint would not equal it, hence the L on the
        // number.
        Assert.Equal(new object[] { "900150983cd24fb0d6963f7d28e17f72", "d41d8cd98f00b204e9800998ecf8427e", MD5.MD5FromString("中文é"),
                                    2555380112L, MD5.MD5FromString(string.Concat(Enumerable.Repeat("中文é", 300))) }, r);
    }

    [Fact]
    public void A_file_is_digested_from_the_offset_to_its_end()
    {
        var path = WriteFile("xxxxabc"u8.ToArray());
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5.MD5FromFile(path, 4));
        Assert.Equal(2555380112u, MD5.NumMD5FromFile(path, 4));
        Assert.Equal(MD5.MD5FromString("xxxxabc"), MD5.MD5FromFile(path, 0));
    }

    [Fact]
    public void An_offset_at_or_past_the_end_digests_nothing()
    {
        var path = WriteFile("abc"u8.ToArray());
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", MD5.MD5FromFile(path, 3));
        Assert.Equal("d41d8cd98f00b204e9800998ecf8427e", MD5.MD5FromFile(path, 100));
        Assert.Equal(3649838548u, MD5.NumMD5FromFile(path, 3));
    }

    [Fact]
    public void A_large_file_tail_matches_the_digest_of_the_same_bytes()
    {
        var bytes = new byte[3_000_000];
        new Random(7).NextBytes(bytes);
        // The platform's own MD5 is the reference, written with its full namespace because the
        // short name means LibVorn's class here. The fixed seed keeps the bytes the same from run
        // to run.
        var expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes.AsSpan(1000)));
        Assert.Equal(expected, MD5.MD5FromFile(WriteFile(bytes), 1000));
    }

    [Fact]
    public void File_failures_are_raised_with_one_prefix_and_the_cause()
    {
        var missing = Path.Combine(_dir, "missing.ab");
        var e = Assert.ThrowsAny<Exception>(() => MD5.MD5FromFile(missing, 0));
        Assert.StartsWith("GetMD5FromFile fail:", e.Message);
        Assert.Contains(e.InnerException!.Message, e.Message);
        Assert.IsType<FileNotFoundException>(e.InnerException);

        e = Assert.ThrowsAny<Exception>(() => MD5.NumMD5FromFile(missing, 0));
        Assert.StartsWith("GetMD5FromFile fail:", e.Message);

        var path = WriteFile("abc"u8.ToArray());
        // A negative offset is an error under the same prefix, whereas one past the end simply
        // digests nothing.
        e = Assert.ThrowsAny<Exception>(() => MD5.MD5FromFile(path, -1));
        Assert.StartsWith("GetMD5FromFile fail:", e.Message);
        // Windows refuses to delete a file that is still open, so a leaked handle would show here.
        File.Delete(path); // the file was closed despite the failure
    }

    [Fact]
    public void Digest_bytes_turn_into_text_and_number()
    {
        byte[] bytes = [0x00, 0x0f, 0xa0, 0xff, 0x12];
        Assert.Equal("000fa0ff12", MD5.ReturnMD5String(bytes));
        // The number takes the first four bytes, lowest first: 00 0f a0 ff becomes 0xffa00f00. The
        // fifth byte appears only in the text, and fewer than four bytes raise an exception.
        Assert.Equal(0xffa00f00u, MD5.ReturnMD5Num(bytes));
        Assert.Throws<IndexOutOfRangeException>(() => MD5.ReturnMD5Num([1, 2, 3]));
    }
}
