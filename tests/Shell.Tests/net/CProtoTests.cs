/*
 * Pins down the bytes CProto puts on the wire and how it takes them apart again. Outgoing payloads
 * become frames with a length, a checksum and scrambled words, which the dev server's
 * ClientFrameCodec must decode with the same key. Incoming frames carry a length and a plain body,
 * and are cut from the front of a receive buffer. The Encode tests cover the serialisation of
 * single values and records. Key and message listener are static, so each test starts by setting
 * the key and ends by clearing both.
 */
using Client;
using Shell.Net;
using DevServer.Game;
using Shell.Script;

namespace Shell.Tests.Net;

public sealed class CProtoTests : IDisposable
{
    public CProtoTests()
    {
        ShellState.ResetAll();
        CProto.SetKey(TestKeys.Simple());
    }

    public void Dispose()
    {
        CProto.SetKey(null);
        GameMessageListener.Listener = null;
    }

    /// <summary>
    /// A frame is a two-byte length, a two-byte checksum and the payload. The checksum starts from
    /// the sequence number squared and adds each plain big-endian word; the key entry is then added
    /// to each word, moving on one entry per word. In the "123456" row entry 1 is 1007 (0x3EF), so
    /// 0x1234 becomes 0x1623; entry 2 is 2007 (0x7D7), so 0x56 becomes 0x82D, of which the byte 2D
    /// is kept.
    /// </summary>
    [Theory]
    // connect frame: seed 0 plus the plain byte 2; the byte scrambled with entry 0 (7)
    [InlineData("02", 0, "00 03 0002 09")]
    // empty payload: only the seed 5*5
    [InlineData("", 5, "00 02 0019")]
    // odd length: 0x1234 + entry 1, last byte 0x56 alone with entry 2; sum 1 + 0x1234 + 0x56
    [InlineData("123456", 1, "00 05 128B 1623 2D")]
    // 130 selects entry 2; seed 16900
    [InlineData("0001", 130, "00 04 4205 07D8")]
    // negative sequence wraps to entry 127 (127007 = 0x1F01F)
    [InlineData("0000", -1, "00 04 0001 F01F")]
    // checksum and scrambled words keep their low 16 bits
    [InlineData("FFFFFFFF", 0, "00 06 FFFE 0006 03EE")]
    public void WrapperBytes_builds_checksummed_scrambled_frames(string payload, int sendId, string frame)
    {
        Assert.Equal(TestKeys.Hex(frame), CProto.WrapperBytes(TestKeys.Hex(payload), sendId));
        Assert.Equal(TestKeys.Hex(frame), CProto.ProtoToBytes(TestKeys.Hex(payload), sendId));
    }

    [Fact]
    public void Server_decoder_undoes_every_frame_and_rejects_wrong_sequence_or_damage()
    {
        var codec = new ClientFrameCodec(CProto.Key);
        var rnd = new Random(7);
        // 127 and 128 lie on either side of the wrap in the key index; the extremes and negatives
        // check that squaring and indexing survive overflow.
        foreach (int seq in new[] { 0, 1, 127, 128, 40_000, int.MaxValue, -5, int.MinValue })
        {
            foreach (int n in new[] { 0, 1, 2, 3, 100, 1001 })
            {
                var payload = new byte[n];
                rnd.NextBytes(payload);
                var frame = CProto.WrapperBytes(payload, seq);
                // The length counts the two checksum bytes and the payload, but not itself.
                Assert.Equal(n + 2, (frame[0] << 8) | frame[1]);
                Assert.Equal(payload, codec.Decode(frame.AsSpan(2), seq));
                if (n >= 2) Assert.Null(codec.Decode(frame.AsSpan(2), seq + 1));
                // Flips one bit of the last payload byte in place, so this must follow the decodes
                // of the intact frame. With n = 0 that byte belongs to the checksum, and the check
                // is skipped.
                frame[^1] ^= 0x10;
                if (n > 0) Assert.Null(codec.Decode(frame.AsSpan(2), seq));
            }
        }
    }

    [Fact]
    public void WrapperBytes_refuses_what_it_cannot_frame()
    {
        Assert.Null(CProto.WrapperBytes(null, 1));
        Assert.Null(CProto.WrapperBytes(new byte[CProto.MaxPayload + 1], 1));
        // The largest payload still fits the two-byte length, whose high byte is then 0xFF.
        Assert.Equal(0xFF, CProto.WrapperBytes(new byte[CProto.MaxPayload], 1)[0]);
        CProto.SetKey(null);
        Assert.Null(CProto.WrapperBytes(new byte[] { 2 }, 0));
    }

    /// <summary>
    /// The result is the body length from the first two bytes, or -1 when no complete frame is
    /// there. Zero is therefore a valid answer, given once at least three bytes have arrived.
    /// </summary>
    [Theory]
    [InlineData(null, 0, -1)]
    [InlineData("0000", 2, -1)]       // two bytes never make a frame, even one of length 0
    [InlineData("000105", 3, 1)]
    [InlineData("00050301", 4, -1)]    // incomplete
    [InlineData("000105", 4, -1)]      // recvLen beyond the buffer
    [InlineData("0000FF", 3, 0)]
    public void UnWrapperBytes_reports_complete_frames_only(string buffer, int recvLen, int expected)
    {
        Assert.Equal(expected, CProto.UnWrapperBytes(buffer == null ? null : TestKeys.Hex(buffer), recvLen));
    }

    [Fact]
    public void BytesToProto_cuts_one_frame_hands_game_messages_on_and_keeps_the_rest()
    {
        var seen = new List<(byte[] data, byte tag)>();
        GameMessageListener.Listener = (d, t) => seen.Add((d, t));
        var buffer = new byte[32];
        // a game message, a zero-length frame, a ping, and half a pong
        var bytes = TestKeys.Hex("0003 03 AABB  0000  0001 05  0002 06");
        bytes.CopyTo(buffer, 0);
        int len = bytes.Length;

        Assert.Equal(PType.buff, CProto.BytesToProto(buffer, 9, ref len));
        // The frame's five bytes (two of length, three of body) are gone, and len drops from 13 to
        // 8 through the ref parameter.
        Assert.Equal(bytes.Length - 5, len);
        var single = Assert.Single(seen);
        // The listener gets the body with its leading type byte 03, but without the length.
        Assert.Equal(TestKeys.Hex("03AABB"), single.data);
        Assert.Equal(9, single.tag);

        Assert.Equal((PType)0, CProto.BytesToProto(buffer, 9, ref len));
        Assert.Equal(PType.ping, CProto.BytesToProto(buffer, 9, ref len));
        Assert.Equal(3, len);
        Assert.Equal(TestKeys.Hex("000206"), buffer.AsSpan(0, 3).ToArray());
        // The last frame announces two body bytes and only one has arrived, so buffer and len stay
        // as they are until more data comes.
        Assert.Equal(PType.none, CProto.BytesToProto(buffer, 9, ref len));
        Assert.Equal(3, len);
        Assert.Single(seen);
    }

    [Fact]
    public void A_game_message_without_a_listener_is_dropped()
    {
        var buffer = TestKeys.Hex("0002 03 01");
        int len = buffer.Length;
        // The frame is still consumed and reported as buff, so a missing listener cannot block the
        // frames behind it.
        Assert.Equal(PType.buff, CProto.BytesToProto(buffer, 1, ref len));
        Assert.Equal(0, len);
    }

    public sealed class Inner
    {
        public short s = -2;
    }

    /// <summary>
    /// The expected bytes hold the public fields only: neither the private field nor the property
    /// adds anything. The prefix 0x15 is 21 bytes: 4 + 4 + 4 + 2 + 6 + 1.
    /// </summary>
    public sealed class Sample
    {
        public int a = 1;
        public string name = "é";
        public Inner inner = new();
        public Inner missing;
        public int[] list = { 2 };
        public bool flag = true;
        private int hidden = 9;
        public int Hidden => hidden;
    }

    /// <summary>
    /// Strings, arrays and nested records carry a two-byte prefix counting bytes, not elements or
    /// characters: two ints give 8, and "é" gives 2 for its UTF-8 form. Null is written as length
    /// 0, the same as an empty string.
    /// </summary>
    public static TheoryData<Type, object, string> EncodeCases => new()
    {
        { typeof(string), "abc", "0003 616263" },
        { typeof(string), null, "0000" },
        { typeof(int), 1, "00000001" },
        { typeof(int), (short)-1, "FFFFFFFF" },   // converted to the declared type first
        { typeof(short), -2, "FFFE" },
        { typeof(bool), true, "01" },
        { typeof(long), 1L, "0000000000000001" },
        { typeof(float), 1.0f, "3F800000" },
        { typeof(int[]), new[] { 1, 2 }, "0008 00000001 00000002" },
        { typeof(string[]), new[] { "a", "" }, "0005 000161 0000" },
        { typeof(int[]), null, "0000" },
        { typeof(Inner), new Inner(), "0002 FFFE" },
        { typeof(Inner), null, "0000" },
        // fields in declaration order: int, string, record, null record, array, bool
        { typeof(Sample), new Sample(), "0015 00000001 0002C3A9 0002FFFE 0000 0004 00000002 01" },
    };

    [Theory]
    [MemberData(nameof(EncodeCases))]
    public void Encode_writes_big_endian_by_declared_type(Type type, object value, string expected)
    {
        using var ms = new MemoryStream();
        Assert.True(CProto.Encode(ms, type, value));
        Assert.Equal(TestKeys.Hex(expected), ms.ToArray());
    }

    [Fact]
    public void Encode_fails_on_values_it_cannot_write_and_EncodeProto_writes_fields_unprefixed()
    {
        using var ms = new MemoryStream();
        Assert.False(CProto.Encode(ms, typeof(int), "zz"));
        // The longest string has 32767 bytes, the largest positive short; one more is refused.
        Assert.False(CProto.Encode(ms, typeof(string), new string('x', 32768)));
        // One element that cannot be converted fails the whole array.
        Assert.False(CProto.Encode(ms, typeof(int[]), new object[] { 1, "zz" }));
        Assert.True(CProto.Encode(ms, typeof(string), new string('x', 32767)));
        // Drops what the calls above wrote, so the final comparison sees only the next two writes.
        ms.SetLength(0);
        Assert.True(CProto.Encoder(ms, 1));
        // Gives FFFE alone, where Encode with the same record puts 0002 in front.
        Assert.True(CProto.EncodeProto(ms, new Inner()));
        Assert.Equal(TestKeys.Hex("00000001 FFFE"), ms.ToArray());
    }

    [Fact]
    public void BitConvertToBytes_is_big_endian()
    {
        // The cast picks the two-byte overload; a bare literal would be an int and give four
        // bytes.
        Assert.Equal(TestKeys.Hex("0102"), CProto.BitConvertToBytes((short)0x0102));
        Assert.Equal(TestKeys.Hex("01020304"), CProto.BitConvertToBytes(0x01020304));
        Assert.Equal(TestKeys.Hex("0102030405060708"), CProto.BitConvertToBytes(0x0102030405060708L));
        Assert.Equal(TestKeys.Hex("3F800000"), CProto.BitConvertToBytes(1.0f));
        Assert.Equal(TestKeys.Hex("3FF0000000000000"), CProto.BitConvertToBytes(1.0));
    }
}
