/*
 * Lets ZipArchive read a bundle that starts partway into a file as if it were a whole stream. The
 * view keeps no position of its own: it shifts the inner stream's position by the offset, so
 * nothing else may move that stream while the view is in use. Disposing the view disposes the
 * inner stream.
 */
namespace Quenmoor.Engine.Content;

/// <summary>A read-only view of a seekable stream from a byte offset to its end; position 0 is that offset.</summary>
internal sealed class OffsetStream : Stream
{
    private readonly Stream _inner;
    private readonly long _offset;

    public OffsetStream(Stream inner, long offset)
    {
        if (!inner.CanSeek || !inner.CanRead) throw new ArgumentException("the stream must be readable and seekable", nameof(inner));
        if (offset < 0 || offset > inner.Length) throw new ArgumentOutOfRangeException(nameof(offset), $"offset {offset} is outside a stream of {inner.Length} bytes");
        _inner = inner;
        _offset = offset;
        // Reads go straight to the inner stream, so it must stand at the offset before the first
        // one.
        _inner.Position = offset;
    }

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => _inner.Length - _offset;

    public override long Position
    {
        get => _inner.Position - _offset;
        // With offset 100 in a 250-byte stream, Length is 150: setting 200 is clamped to 150,
        // inner position 250.
        set => _inner.Position = _offset + Math.Clamp(value, 0, Length);
    }

    public override int Read(byte[] buffer, int offset, int count) => _inner.Read(buffer, offset, count);

    public override int Read(Span<byte> buffer) => _inner.Read(buffer);

    public override long Seek(long offset, SeekOrigin origin)
    {
        long target = origin switch
        {
            SeekOrigin.Begin => offset,
            SeekOrigin.Current => Position + offset,
            _ => Length + offset,
        };
        // Unlike the Position setter, this refuses a target before the view and does not clamp one
        // past its end.
        if (target < 0) throw new IOException("seek before the start of the bundle");
        _inner.Position = _offset + target;
        return target;
    }

    public override void Flush()
    {
    }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) _inner.Dispose();
        base.Dispose(disposing);
    }
}
