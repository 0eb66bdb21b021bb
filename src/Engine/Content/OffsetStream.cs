namespace Quenmoor.Engine.Content;

/// <summary>A read-only view of a seekable stream from a byte offset to its end; position 0 is that offset.</summary>
internal sealed class OffsetStream : Stream
{
    private readonly Stream m_Inner;
    private readonly long m_Offset;

    public OffsetStream(Stream inner, long offset)
    {
        if (!inner.CanSeek || !inner.CanRead) throw new ArgumentException("the stream must be readable and seekable", nameof(inner));
        if (offset < 0 || offset > inner.Length) throw new ArgumentOutOfRangeException(nameof(offset), $"offset {offset} is outside a stream of {inner.Length} bytes");
        m_Inner = inner;
        m_Offset = offset;
        m_Inner.Position = offset;
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => m_Inner.Length - m_Offset;

    public override long Position
    {
        get => m_Inner.Position - m_Offset;
        set => m_Inner.Position = m_Offset + Math.Clamp(value, 0, Length);
    }

    public override int Read(byte[] buffer, int offset, int count) => m_Inner.Read(buffer, offset, count);

    public override int Read(Span<byte> buffer) => m_Inner.Read(buffer);

    public override long Seek(long offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => Position + offset,
            _ => Length + offset,
        };
        if (target < 0) throw new IOException("seek before the start of the bundle");
        m_Inner.Position = m_Offset + target;
        return target;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) m_Inner.Dispose();
        base.Dispose(disposing);
    }
}
