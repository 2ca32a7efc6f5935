/*
 * Pins down the byte format that MsgHelper writes and reads, and how it behaves on short, empty or
 * invalid input. Most tests write values and compare the hex text, or load hex through Reading and
 * check the values together with the read position. A failed read logs a warning and returns zero
 * or null instead of throwing, so the constructor hooks a log sink that gathers warnings in
 * _warnings, and Dispose unhooks it. The last test compares two helpers on random buffers to show
 * that reads stay inside the valid length.
 */
using LibVorn;
using Vorn.Engine;

namespace Vorn.Framework.Tests.Net;

/// <summary>The wire format is shared with the game servers: every byte here is part of the contract.</summary>
[Collection("Engine")]
public sealed class MsgHelperTests : IDisposable
{
    private readonly List<string> _warnings = new();
    /// <summary>
    /// Kept in a field because removal needs the same delegate that was added; a sink left behind
    /// would go on collecting warnings from later tests.
    /// </summary>
    private readonly Log.Sink _sink;

    public MsgHelperTests()
    {
        _sink = (level, text) => { if (level == LogLevel.Warning) lock (_warnings) _warnings.Add(text); };
        Log.AddSink(_sink);
    }

    public void Dispose() => Log.RemoveSink(_sink);

    /// <summary>
    /// Takes only the first WriteBufferLength bytes, since the array behind the buffer is larger
    /// than the message.
    /// </summary>
    private static string Written(MsgHelper m) => Convert.ToHexString(m.WriteBuffer(), 0, (int)m.WriteBufferLength()).ToLowerInvariant();

    private static byte[] Hex(string hex) => Convert.FromHexString(hex.Replace(" ", ""));

    /// <summary>
    /// Spaces in the hex are only for the reader; the whole array counts as valid.
    /// </summary>
    private static MsgHelper Reading(string hex)
    {
        var m = new MsgHelper();
        var bytes = Hex(hex);
        m.InitReadBuf(bytes, (uint)bytes.Length);
        return m;
    }

    /// <summary>
    /// The value is zigzag coded (0, -1, 1 become 0, 1, 2), shifted left by three bits, and the low
    /// three bits hold the number of bytes after the first, all little-endian. For 300: zigzag 600,
    /// shifted 4800, plus 1 for one more byte gives 0x12c1, written c1 12. One byte has five bits
    /// left for the value, so it reaches from -16 to 15.
    /// </summary>
    [Theory]
    [InlineData(0L, "00")]
    [InlineData(1L, "10")]
    [InlineData(-1L, "08")]
    [InlineData(15L, "f0")]
    [InlineData(-16L, "f8")]
    [InlineData(16L, "0101")]
    [InlineData(300L, "c112")]
    [InlineData(-300L, "b912")]
    [InlineData(123456789L, "53d1bc75")]
    [InlineData((1L << 60) - 1, "f7ffffffffffffff")]
    [InlineData(-(1L << 60), "ffffffffffffffff")]
    public void WriteNumber_writes_the_zigzag_form_in_the_fewest_bytes_and_ReadNumber_reads_it_back(long value, string hex)
    {
        var m = new MsgHelper();
        m.InitWriteBuf();
        m.WriteNumber(value);
        Assert.Equal(hex, Written(m));

        var r = Reading(hex);
        Assert.Equal(value, r.ReadNumber());
        // The position must move by exactly the bytes written, or the next field would be read
        // from the wrong place.
        Assert.Equal(hex.Length / 2, r.ReadPosition);
    }

    [Fact]
    public void Outside_plus_minus_two_to_the_sixty_the_top_bits_are_lost()
    {
        var m = new MsgHelper();
        // Zigzag turns this into 2 to the 61st, and the shift by three pushes that single bit out
        // of 64 bits, so a plain zero is written without any error. Callers must keep within the
        // range.
        m.WriteNumber(1L << 60);
        Assert.Equal("00", Written(m));
        Assert.Equal(0, Reading("00").ReadNumber());
    }

    [Fact]
    public void Fixed_width_fields_are_little_endian_and_signed_ones_sign_extend()
    {
        var m = new MsgHelper();
        m.InitWriteBuf();
        m.WriteInt8(-1);
        m.WriteUInt8(0x1ff); // the low byte of the 16-bit argument
        m.WriteInt16(-2);
        m.WriteUInt16(0x1234);
        m.WriteInt32(-3);
        m.WriteUInt32(0xDEADBEEF);
        m.WriteInt64(0x0102030405060708);
        m.WriteStr([0x41, 0x42]);
        m.WriteBytes([9, 8, 7], 2);
        // One piece per write above, in the same order. A byte string has a four-byte length
        // before its data, while WriteBytes puts out the bare bytes, here two of the three given.
        Assert.Equal("ff" + "ff" + "feff" + "3412" + "fdffffff" + "efbeadde" + "0807060504030201" + "020000004142" + "0908", Written(m));

        var r = Reading(Written(m));
        Assert.Equal(-1, r.ReadInt8());
        Assert.Equal(255, r.ReadUInt8());
        Assert.Equal(-2, r.ReadInt16());
        Assert.Equal(0x1234, r.ReadUInt16());
        Assert.Equal(-3, r.ReadInt32());
        Assert.Equal(0xDEADBEEFu, r.ReadUInt32());
        Assert.Equal(0x0102030405060708, r.ReadInt64());
        Assert.Equal(new byte[] { 0x41, 0x42 }, r.ReadStr());
        Assert.Equal(new byte[] { 9, 8 }, r.ReadBytes(2));
        Assert.Empty(_warnings);

        // The same bytes read through signed and unsigned calls: only the signed ones extend the
        // top bit.
        var ones = Reading("ff ff");
        Assert.Equal(-1, ones.ReadInt16());
        ones.InitReadBuf(Hex("ffff"), 2);
        Assert.Equal(65535, ones.ReadUInt16());
        ones.InitReadBuf(Hex("ff"), 1);
        Assert.Equal(255, ones.ReadUInt8());
    }

    [Fact]
    public void The_message_type_is_the_first_two_bytes_and_the_position_stays_at_zero()
    {
        var m = Reading("34 12 07");
        // Little-endian, so 34 12 is 0x1234, which is 4660.
        Assert.Equal(4660, m.MessageType);
        Assert.Equal(0, m.ReadPosition);
        Assert.Equal(4660, m.ReadUInt16()); // scripts read the type like any field

        // One byte is too short to hold a type, so it is 0 and not a partial value.
        Assert.Equal(0, Reading("34").MessageType);

        Assert.True(m.StringToBuff(Hex("3412")));
        Assert.Equal(0, m.MessageType); // only InitReadBuf records it

        m.InitReadBuf(Hex("0100ff"), 2); // fewer valid bytes than the array holds
        Assert.Equal(1, m.MessageType);
        Assert.Equal(1, m.ReadUInt16());
        Assert.Equal(0, m.ReadUInt8()); // the third byte is not part of the message
    }

    [Fact]
    public void A_read_that_would_pass_the_end_returns_zero_moves_nothing_and_warns_three_times_per_buffer()
    {
        var m = Reading("34 12 aa bb cc");
        m.ReadUInt16();
        // The warning shows the message type, the position where the read began and the valid
        // length, so a bad field can be traced to its message.
        Assert.Equal(0, m.ReadInt32()); // 3 bytes left
        Assert.Equal(new[] { "ReadInt32 fail msg:[4660] pos:[2]len:[5]" }, _warnings);
        Assert.Equal(0xbbaa, m.ReadUInt16()); // nothing moved: the next two bytes still read
        Assert.Equal(0, m.ReadInt64());
        // The byte cc has 4 in its low three bits and so asks for five bytes where one is left.
        // This is the third failure and still warns; the two after it return zero without a
        // warning.
        Assert.Equal(0L, m.ReadNumber() + m.ReadUInt32() + m.ReadInt16()); // the fourth and fifth failures
        Assert.Equal(new[]
        {
            "ReadInt32 fail msg:[4660] pos:[2]len:[5]",
            "ReadInt64 fail msg:[4660] pos:[4]len:[5]",
            "ReadNumber fail msg:[4660] pos:[4]len:[5]",
        }, _warnings);

        m.InitReadBuf(Hex("0200"), 2); // a new buffer starts counting again
        m.ReadUInt16();
        Assert.Equal(0, m.ReadInt8());
        Assert.Equal("ReadInt8 fail msg:[2] pos:[2]len:[2]", _warnings[^1]);
    }

    /// <summary>
    /// After the first byte is consumed, the read under test starts at position 1. The type 43520
    /// is 0xaa00, from the bytes 00 aa; a buffer of one byte has type 0.
    /// </summary>
    [Theory]
    [InlineData("00", "ReadUInt8 fail msg:[0] pos:[1]len:[1]", "ReadUInt8")]
    [InlineData("00", "ReadInt16 fail msg:[0] pos:[1]len:[1]", "ReadInt16")]
    [InlineData("00", "ReadUInt16 fail msg:[0] pos:[1]len:[1]", "ReadUInt16")]
    [InlineData("00", "ReadUInt32 fail msg:[0] pos:[1]len:[1]", "ReadUInt32")]
    [InlineData("00 aabb", "ReadNumber fail msg:[43520] pos:[1]len:[3]", "ReadNumber")] // aa says k = 3, 2 bytes left
    [InlineData("00 aabb", "ReadStr1 fail msg:[43520] pos:[1]len:[3]", "ReadStr")]
    [InlineData("00 aabb", "ReadBytes fail msg:[43520] pos:[1]len:[3]", "ReadBytes")]
    public void Each_read_names_itself_in_its_warning(string hex, string warning, string read)
    {
        var m = Reading(hex);
        m.ReadUInt8();
        object result = read switch
        {
            "ReadUInt8" => m.ReadUInt8(), "ReadInt16" => m.ReadInt16(), "ReadUInt16" => m.ReadUInt16(),
            "ReadUInt32" => m.ReadUInt32(), "ReadNumber" => m.ReadNumber(), "ReadStr" => m.ReadStr(),
            _ => m.ReadBytes(3),
        };
        // A failed read gives zero for numbers and null for byte arrays.
        Assert.True(result is null || Convert.ToInt64(result) == 0);
        Assert.Equal(new[] { warning }, _warnings);
        Assert.Equal(1, m.ReadPosition);
    }

    [Fact]
    public void Byte_strings_empty_and_absent_look_the_same_and_a_short_one_leaves_the_position_past_its_length()
    {
        var m = new MsgHelper();
        m.WriteStr([]);
        m.WriteStr(null);
        // Null and an empty array both become a length of zero, and reading that gives null, so
        // the difference does not survive a round trip.
        Assert.Equal("00000000" + "00000000", Written(m));
        var r = Reading(Written(m));
        Assert.Null(r.ReadStr());
        Assert.Null(r.ReadStr());
        Assert.Empty(_warnings);

        var negative = Reading("ffffffff 01");
        Assert.Null(negative.ReadStr()); // a negative length: none, no warning
        Assert.Equal(4, negative.ReadPosition);
        Assert.Empty(_warnings);

        var shortStr = Reading("05000000 4142");
        Assert.Null(shortStr.ReadStr());
        // The length 5 was read and only 2 bytes follow, so the warning comes from ReadBytes at
        // position 4. The length stays consumed, which is why the next read sees 41 42.
        Assert.Equal(new[] { "ReadBytes fail msg:[5] pos:[4]len:[6]" }, _warnings);
        Assert.Equal(4, shortStr.ReadPosition);
        Assert.Equal(0x4241, shortStr.ReadUInt16());

        Assert.Null(shortStr.ReadBytes(0));
        Assert.Null(shortStr.ReadBytes(-1));
        Assert.Single(_warnings); // no warning for a length of 0 or below
    }

    [Fact]
    public void The_write_buffer_is_reused_never_copied_and_only_the_written_bytes_are_the_message()
    {
        var m = new MsgHelper();
        m.InitWriteBuf();
        m.WriteUInt8(1); m.WriteUInt8(2); m.WriteUInt8(3);
        Assert.Equal(3, m.WriteBufferLength());
        var buffer = m.WriteBuffer();
        Assert.True(buffer.Length >= 1024);

        m.InitWriteBuf();
        Assert.Equal(0, m.WriteBufferLength());
        // InitWriteBuf only sets the length back to zero and keeps the array. A caller that holds
        // the result of WriteBuffer will see it overwritten by the next message.
        Assert.Same(buffer, m.WriteBuffer());

        var big = Enumerable.Range(0, 3000).Select(i => (byte)i).ToArray();
        m.WriteInt32(7);
        m.WriteBytes(big, big.Length);
        Assert.Equal(3004, m.WriteBufferLength());
        // The message is larger than the buffer's first 1024 bytes may hold, so this also covers
        // growth; the four bytes already written must survive it.
        Assert.True(m.WriteBuffer().Length >= 3004);
        Assert.Equal(big, m.WriteBuffer()[4..3004]);

        m.WriteBytes([1, 2], 3); // too short: nothing, silently
        Assert.Equal(3004, m.WriteBufferLength());
    }

    [Fact]
    public void BuffToString_copies_from_an_offset_to_the_end_without_moving_the_position()
    {
        var m = Reading("0102030405");
        Assert.Equal(new byte[] { 3, 4, 5 }, m.BuffToString(2));
        // An offset at or past the end gives null, not an empty array.
        Assert.Null(m.BuffToString(5));
        Assert.Null(m.BuffToString(99));
        Assert.Equal(0, m.ReadPosition);
    }

    [Fact]
    public void StringToBuff_of_none_warns_and_later_reads_fail_quietly_while_misuse_of_InitReadBuf_raises()
    {
        var m = Reading("0102");
        // After a failed load the old bytes are gone too: the reads below give zero or null
        // although 01 02 was loaded before.
        Assert.False(m.StringToBuff(null));
        Assert.StartsWith("StringToBuff fail:", Assert.Single(_warnings));
        Assert.Equal(0, m.ReadInt32());
        Assert.Null(m.ReadStr());
        Assert.Null(m.BuffToString(0));

        // A valid length beyond the array, or a null array, is a mistake of the caller and not bad
        // data, so it throws instead of warning.
        Assert.Throws<ArgumentOutOfRangeException>(() => m.InitReadBuf(new byte[2], 3));
        Assert.Throws<ArgumentNullException>(() => m.InitReadBuf(null, 0));
    }

    [Fact]
    public void Random_and_truncated_buffers_never_throw_never_read_past_the_valid_length_and_warn_at_most_three_times()
    {
        // The fixed seed makes a failing round repeatable.
        var rng = new System.Random(20240501);
        var over = new MsgHelper(); // reads an array with a tail of other bytes behind the valid length
        var exact = new MsgHelper(); // reads a copy of exactly the valid bytes: a read past them would see other bytes
        for (int n = 0; n < 100_000; n++)
        {
            // Up to 39 valid bytes and a tail of up to 7 more, so empty messages and messages
            // without a tail both occur.
            int valid = rng.Next(0, 40);
            var bytes = new byte[valid + rng.Next(0, 8)];
            rng.NextBytes(bytes);
            // Clearing the low three bits marks a number of a single byte, which fits in any
            // buffer that is not empty.
            if (bytes.Length > 0 && rng.Next(4) == 0) bytes[0] &= 0xF8; // short numbers, which succeed more often
            var copy = bytes[..valid];
            over.InitReadBuf(bytes, (uint)valid);
            exact.InitReadBuf(copy, (uint)valid);
            int before;
            lock (_warnings) before = _warnings.Count;

            int ops = rng.Next(1, 16);
            for (int i = 0; i < ops; i++)
            {
                int op = rng.Next(12);
                int arg = rng.Next(-2, 12);
                // Both helpers get the same operation, so they move in step. A read that went past
                // the valid length would pick up tail bytes in one helper only, and the texts
                // would differ.
                Assert.Equal(Read(over, op, arg), Read(exact, op, arg));
                Assert.InRange(over.ReadPosition, 0, valid);
            }
            int warned;
            lock (_warnings) warned = _warnings.Count - before;
            // Both helpers fail at the same reads, so their warnings come in pairs; at most three
            // each makes six.
            Assert.True(warned % 2 == 0 && warned <= 6, $"{warned} warnings for one buffer read twice"); // the same reads on both helpers: at most three each
        }
    }

    /// <summary>
    /// Turns a result into text, so that numbers, arrays and null can be compared by one assertion.
    /// ReadNumber also takes the last case, which makes it twice as likely as the others.
    /// </summary>
    private static string Read(MsgHelper m, int op, int arg) => op switch
    {
        0 => m.ReadInt8().ToString(),
        1 => m.ReadUInt8().ToString(),
        2 => m.ReadInt16().ToString(),
        3 => m.ReadUInt16().ToString(),
        4 => m.ReadInt32().ToString(),
        5 => m.ReadUInt32().ToString(),
        6 => m.ReadInt64().ToString(),
        7 => m.ReadNumber().ToString(),
        8 => Hex(m.ReadStr()),
        9 => Hex(m.ReadBytes(arg)),
        10 => Hex(m.BuffToString((uint)Math.Max(0, arg))),
        _ => m.ReadNumber().ToString(),
    };

    /// <summary>
    /// Null becomes a word of its own, so that it cannot pass for an empty array.
    /// </summary>
    private static string Hex(byte[] b) => b is null ? "none" : Convert.ToHexString(b);
}
