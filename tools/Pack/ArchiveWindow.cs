namespace Quenmoor.Pack;

/// <summary>
/// A stream seen from a start position on: an archive written through it records its offsets from its own first
/// byte, whatever filler precedes it in the file.
/// </summary>
internal sealed class ArchiveWindow(Stream inner, long start) : Stream
{
    public override bool CanRead => inner.CanRead;

    public override bool CanSeek => inner.CanSeek;

    public override bool CanWrite => inner.CanWrite;

    public override long Length => inner.Length - start;

    public override long Position
    {
        get => inner.Position - start;
        set => inner.Position = value + start;
    }

    public override void Flush() => inner.Flush();

    public override int Read(byte[] buffer, int offset, int count) => inner.Read(buffer, offset, count);

    public override int Read(Span<byte> buffer) => inner.Read(buffer);

    public override long Seek(long offset, SeekOrigin origin) => origin switch
    {
        SeekOrigin.Begin => inner.Seek(offset + start, SeekOrigin.Begin) - start,
        _ => inner.Seek(offset, origin) - start,
    };

    public override void SetLength(long value) => inner.SetLength(value + start);

    public override void Write(byte[] buffer, int offset, int count) => inner.Write(buffer, offset, count);

    public override void Write(ReadOnlySpan<byte> buffer) => inner.Write(buffer);
}
