using System.Text;

namespace Framework.Network;

/// <summary>
/// Cuts frames (4-byte little-endian signed length, then that many bytes of UTF-8) out of a receive
/// accumulation buffer. Afterwards the buffer holds exactly the bytes of the incomplete frame, if any.
/// </summary>
internal static class FrameParser
{
    public const int HeaderBytes = 4;

    /// <summary>
    /// Appends <paramref name="n"/> bytes and adds every complete payload to <paramref name="payloads"/> in stream order.
    /// A negative length or one above <paramref name="maxFrameBytes"/> throws <see cref="InvalidDataException"/>
    /// after the payloads before it were added.
    /// </summary>
    public static void Receive(MemoryStream memStream, BinaryReader reader, byte[] bytes, int n, int maxFrameBytes, List<string> payloads)
    {
        memStream.Seek(0, SeekOrigin.End);
        memStream.Write(bytes, 0, n);
        memStream.Position = 0;
        try
        {
            while (memStream.Length - memStream.Position >= HeaderBytes)
            {
                int length = reader.ReadInt32();
                if (length < 0) throw new InvalidDataException($"frame length {length} is negative");
                if (length > maxFrameBytes) throw new InvalidDataException($"frame length {length} is above the limit of {maxFrameBytes} bytes");
                if (memStream.Length - memStream.Position < length)
                {
                    memStream.Position -= HeaderBytes;
                    break;
                }
                int start = (int)memStream.Position;
                payloads.Add(length == 0 ? string.Empty : Encoding.UTF8.GetString(memStream.GetBuffer(), start, length));
                memStream.Position = start + length;
            }
        }
        finally
        {
            Compact(memStream);
        }
    }

    private static void Compact(MemoryStream memStream)
    {
        int consumed = (int)memStream.Position;
        if (consumed == 0) return;
        int left = (int)memStream.Length - consumed;
        byte[] buffer = memStream.GetBuffer();
        Buffer.BlockCopy(buffer, consumed, buffer, 0, left);
        memStream.SetLength(left);
        memStream.Position = 0;
    }

    /// <summary>The bytes of one frame carrying <paramref name="payload"/>.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        byte[] frame = new byte[HeaderBytes + payload.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(frame, payload.Length);
        payload.CopyTo(frame.AsSpan(HeaderBytes));
        return frame;
    }
}
