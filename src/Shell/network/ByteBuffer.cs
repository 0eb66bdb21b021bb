/*
 * Packs values into bytes and unpacks them again over a MemoryStream. An instance has either a
 * writer or a reader, and the private Writer, Reader and Stream properties reject a call in the
 * wrong direction or after Close. The bytes carry no type marks, so values must be read in the
 * order and with the widths they were written.
 */
using System.Buffers.Binary;
using System.Text;

namespace Framework.Network;

/// <summary>
/// Binary writer (made without data) or reader (made from bytes) for the scripts. Integers are little-endian,
/// the two floating-point kinds big-endian.
/// </summary>
public class ByteBuffer
{
    private BinaryReader? m_Reader;
    private MemoryStream? m_Stream;
    private BinaryWriter? m_Writer;

    public ByteBuffer()
    {
        m_Stream = new MemoryStream();
        m_Writer = new BinaryWriter(m_Stream, Encoding.UTF8, leaveOpen: false);
    }

    /// <summary>
    /// The stream reads the caller's array directly, without a copy, so the array must not change
    /// while the buffer is in use.
    /// </summary>
    public ByteBuffer(byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        m_Stream = new MemoryStream(data, writable: false);
        m_Reader = new BinaryReader(m_Stream, Encoding.UTF8, leaveOpen: false);
    }

    /// <summary>
    /// Clearing the fields is what marks the buffer closed for the accessors; a second Close does
    /// nothing. Call ToBytes first, as it throws afterwards.
    /// </summary>
    public void Close()
    {
        m_Writer?.Close();
        m_Reader?.Close();
        m_Stream?.Close();
        m_Writer = null;
        m_Reader = null;
        m_Stream = null;
    }

    public void WriteByte(byte v) => Writer.Write(v);

    public void WriteInt(int v) => Writer.Write(v);

    public void WriteShort(ushort v) => Writer.Write(v);

    public void WriteLong(long v) => Writer.Write(v);

    public void WriteFloat(float v)
    {
        // BinaryWriter would write a float little-endian, so the bytes are laid out by hand: 1.0f
        // becomes 3F 80 00 00.
        Span<byte> bytes = stackalloc byte[4];
        BinaryPrimitives.WriteSingleBigEndian(bytes, v);
        Writer.Write(bytes);
    }

    public void WriteDouble(double v)
    {
        Span<byte> bytes = stackalloc byte[8];
        BinaryPrimitives.WriteDoubleBigEndian(bytes, v);
        Writer.Write(bytes);
    }

    /// <summary>A 16-bit byte count (modulo 65536 for longer texts) and the UTF-8 bytes.</summary>
    public void WriteString(string v)
    {
        // The count is in bytes, not characters: "é" is written as 02 00 C3 A9, and null as the
        // count 0 alone.
        byte[] bytes = Encoding.UTF8.GetBytes(v ?? string.Empty);
        Writer.Write(unchecked((ushort)bytes.Length));
        Writer.Write(bytes);
    }

    public void WriteBytes(byte[] v)
    {
        // Null is written like an empty array, as a 32-bit count of 0. WriteString uses a 16-bit
        // count, so the two formats cannot be read with each other's method.
        v ??= [];
        Writer.Write(v.Length);
        Writer.Write(v);
    }

    public void WriteBuffer(byte[] strBuffer) => WriteBytes(strBuffer);

    public byte ReadByte() => Reader.ReadByte();

    public int ReadInt() => Reader.ReadInt32();

    public ushort ReadShort() => Reader.ReadUInt16();

    public long ReadLong() => Reader.ReadInt64();

    public float ReadFloat() => BinaryPrimitives.ReadSingleBigEndian(ReadExactly(4));

    public double ReadDouble() => BinaryPrimitives.ReadDoubleBigEndian(ReadExactly(8));

    public string ReadString()
    {
        int count = Reader.ReadUInt16();
        return Encoding.UTF8.GetString(ReadExactly(count));
    }

    public byte[] ReadBytes()
    {
        int count = Reader.ReadInt32();
        if (count < 0) throw new InvalidDataException($"ByteBuffer.ReadBytes: negative byte count {count}");
        return ReadExactly(count);
    }

    public byte[] ReadBuffer() => ReadBytes();

    /// <summary>
    /// Returns a copy of everything written so far and leaves the buffer open for more.
    /// </summary>
    public byte[] ToBytes()
    {
        Writer.Flush();
        return Stream.ToArray();
    }

    public void Flush() => Writer.Flush();

    private MemoryStream Stream => m_Stream ?? throw new ObjectDisposedException(nameof(ByteBuffer), "the buffer has been closed");

    private BinaryWriter Writer => m_Writer ?? throw (m_Stream is null
        ? new ObjectDisposedException(nameof(ByteBuffer), "the buffer has been closed")
        : new InvalidOperationException("this ByteBuffer was made from bytes and is for reading"));

    private BinaryReader Reader => m_Reader ?? throw (m_Stream is null
        ? new ObjectDisposedException(nameof(ByteBuffer), "the buffer has been closed")
        : new InvalidOperationException("this ByteBuffer was made without data and is for writing"));

    /// <summary>
    /// Expects a count of zero or more. With 4 bytes left, a count of 10 throws instead of
    /// returning a short array.
    /// </summary>
    private byte[] ReadExactly(int count)
    {
        // A count read from the data is checked before it can size an allocation.
        long left = Stream.Length - Stream.Position;
        if (count > left) throw new EndOfStreamException($"ByteBuffer: {count} bytes wanted, {left} left");
        return Reader.ReadBytes(count);
    }
}
