/*
 * Fixes the byte layout of ByteBuffer and its failures. A buffer made without arguments writes and
 * gives its bytes through ToBytes, and one made from bytes reads them. Nothing in the bytes marks
 * a value's kind, so reads have to follow the order of the writes.
 */
using System.Text;
using Framework.Network;

namespace Quenmoor.Shell.Tests.Network;

public sealed class ByteBufferTests
{
    /// <summary>
    /// The integer 1 puts its low byte first, 01 00 00 00, while 1.0f, whose bits are 3F800000,
    /// puts its high byte first.
    /// </summary>
    [Fact]
    public void Int_is_little_endian_and_float_big_endian()
    {
        var buffer = new ByteBuffer();
        buffer.WriteInt(1);
        buffer.WriteFloat(1.0f);
        byte[] bytes = buffer.ToBytes();
        Assert.Equal(new byte[] { 0x01, 0x00, 0x00, 0x00, 0x3F, 0x80, 0x00, 0x00 }, bytes);

        var reader = new ByteBuffer(bytes);
        Assert.Equal(1, reader.ReadInt());
        Assert.Equal(1.0f, reader.ReadFloat());
    }

    /// <summary>
    /// Strings carry a two-byte count and byte arrays a four-byte one, both low byte first. The
    /// string count is of UTF-8 bytes and not of characters: the one Chinese character takes three
    /// bytes, so its count is 0300.
    /// </summary>
    public static TheoryData<string, Action<ByteBuffer>, string> Encodings => new()
    {
        { "byte", b => b.WriteByte(0xAB), "AB" },
        { "short", b => b.WriteShort(0x1234), "3412" },
        { "long", b => b.WriteLong(-2), "FEFFFFFFFFFFFFFF" },
        { "double", b => b.WriteDouble(1.0), "3FF0000000000000" },
        { "string", b => b.WriteString("ab"), "02006162" },
        { "chinese string", b => b.WriteString("中"), "0300E4B8AD" },
        { "bytes", b => b.WriteBytes([7, 8]), "020000000708" },
        { "buffer", b => b.WriteBuffer([9]), "0100000009" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public void Each_kind_writes_its_bytes(string kind, Action<ByteBuffer> write, string hex)
    {
        var buffer = new ByteBuffer();
        write(buffer);
        // The kind is passed as the message, so a failure names its row.
        Assert.True(hex == Convert.ToHexString(buffer.ToBytes()), kind);
    }

    [Fact]
    public void Every_kind_reads_back_what_was_written()
    {
        // The values sit at the edges: 200 and 65000 would turn negative if read as signed, and
        // the empty buffer must come back empty, not as an error.
        var w = new ByteBuffer();
        w.WriteByte(200);
        w.WriteShort(65000);
        w.WriteInt(-5);
        w.WriteLong(long.MinValue);
        w.WriteFloat(-2.5f);
        w.WriteDouble(Math.PI);
        w.WriteString("hé 世界");
        w.WriteBytes([1, 2, 3]);
        w.WriteBuffer([]);

        var r = new ByteBuffer(w.ToBytes());
        Assert.Equal(200, r.ReadByte());
        Assert.Equal(65000, r.ReadShort());
        Assert.Equal(-5, r.ReadInt());
        Assert.Equal(long.MinValue, r.ReadLong());
        Assert.Equal(-2.5f, r.ReadFloat());
        Assert.Equal(Math.PI, r.ReadDouble());
        Assert.Equal("hé 世界", r.ReadString());
        Assert.Equal(new byte[] { 1, 2, 3 }, r.ReadBytes());
        Assert.Empty(r.ReadBuffer());
    }

    [Fact]
    public void A_string_over_sixty_five_thousand_bytes_writes_its_count_modulo65536()
    {
        var buffer = new ByteBuffer();
        // The count is 65537 modulo 65536 = 1, written as 01 00, yet the 65537 bytes of text are
        // still written in full.
        buffer.WriteString(new string('x', 65537));
        byte[] bytes = buffer.ToBytes();
        Assert.Equal(2 + 65537, bytes.Length);
        Assert.Equal(new byte[] { 1, 0 }, bytes[..2]);
    }

    [Fact]
    public void A_count_beyond_the_data_fails_without_allocating_it()
    {
        // The first count is int.MaxValue with two bytes behind it. Four FF bytes are -1, which is
        // reported as invalid data, and the string claims 9 bytes but has 2.
        var r = new ByteBuffer([0xFF, 0xFF, 0xFF, 0x7F, 1, 2]);
        Assert.Throws<EndOfStreamException>(() => r.ReadBytes());
        Assert.Throws<InvalidDataException>(() => new ByteBuffer([0xFF, 0xFF, 0xFF, 0xFF]).ReadBytes());
        Assert.Throws<EndOfStreamException>(() => new ByteBuffer(Encoding.UTF8.GetBytes("\u0009\u0000ab")).ReadString());
    }

    [Fact]
    public void A_closed_buffer_cannot_be_used_and_the_wrong_direction_is_named()
    {
        var buffer = new ByteBuffer();
        buffer.Close();
        Assert.Throws<ObjectDisposedException>(() => buffer.WriteInt(1));
        Assert.Throws<ObjectDisposedException>(() => buffer.ToBytes());
        // The empty buffer is a writer and refuses reads; the one made from bytes is a reader and
        // refuses writes.
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer().ReadInt());
        Assert.Throws<InvalidOperationException>(() => new ByteBuffer([1]).WriteByte(1));
    }
}
