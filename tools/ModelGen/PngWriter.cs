/*
 * Encodes a picture as a PNG of three chunks: header, pixel data and end mark. Both public methods
 * lead to the private Write, which differs only in how the pixel data is wrapped: Compress uses
 * the platform's zlib, Store builds an uncompressed zlib stream by hand. Chunk frames each part
 * with its length and a CRC taken from a table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Quenmoor.ModelGen;

/// <summary>Writes 8-bit RGBA pictures as PNG files, the same bytes for the same pixels on every machine.</summary>
public static class PngWriter
{
    private static readonly uint[] _crcTable = MakeCrcTable();

    public static byte[] Write(Picture picture) => Write(picture, stored: false);

    /// <summary>
    /// The pixels in deflate's stored blocks, not compressed: the bytes depend on nothing but the pixels, so a
    /// model that carries the picture is the same file whichever zlib wrote it.
    /// </summary>
    public static byte[] WriteStored(Picture picture) => Write(picture, stored: true);

    private static byte[] Write(Picture picture, bool stored)
    {
        using var file = new MemoryStream();
        file.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // The last three bytes stay zero: the standard compression and filter methods, and no
        // interlacing.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, picture.Width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), picture.Height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", stored ? Store(picture) : Compress(picture));
        Chunk(file, "IEND", []);
        return file.ToArray();
    }

    private static byte[] Compress(Picture picture)
    {
        using var packed = new MemoryStream();
        // The zlib stream must be closed before packed is read, since closing writes its last data
        // and checksum.
        using (var zlib = new ZLibStream(packed, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            int stride = picture.Width * 4;
            for (int y = 0; y < picture.Height; y++)
            {
                zlib.WriteByte(0); // no filter
                zlib.Write(picture.Pixels, y * stride, stride);
            }
        }
        return packed.ToArray();
    }

    private static byte[] Store(Picture picture)
    {
        int stride = picture.Width * 4;
        // Each row is preceded by its filter byte, left at zero for no filter. A 64 x 64 picture
        // needs (256 + 1) * 64 = 16,448 bytes.
        var raw = new byte[(stride + 1) * picture.Height];
        for (int y = 0; y < picture.Height; y++) Array.Copy(picture.Pixels, y * stride, raw, y * (stride + 1) + 1, stride);
        using var packed = new MemoryStream();
        packed.Write([0x78, 0x01]);
        // A stored block's length field has 16 bits, hence at most 65,535 bytes a block.
        for (int at = 0; at < raw.Length || at == 0; at += 65535)
        {
            int length = Math.Min(65535, raw.Length - at);
            // The lowest bit marks the last block; the zero bits above it mean stored.
            packed.WriteByte(at + length >= raw.Length ? (byte)1 : (byte)0);
            // The length and its complement, low byte first: 16,448 is 0x4040 and gives 40 40 BF
            // BF.
            packed.Write([(byte)length, (byte)(length >> 8), (byte)~length, (byte)(~length >> 8)]);
            packed.Write(raw, at, length);
            if (raw.Length == 0) break;
        }
        // Adler-32 covers the unpacked bytes, filter bytes included, and closes the zlib stream in
        // big-endian order.
        uint a = 1, b = 0;
        foreach (byte x in raw)
        {
            a = (a + x) % 65521;
            b = (b + a) % 65521;
        }
        var adler = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(adler, (b << 16) | a);
        packed.Write(adler);
        return packed.ToArray();
    }

    private static void Chunk(Stream file, string type, byte[] data)
    {
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        file.Write(length);
        byte[] typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        file.Write(typeBytes);
        file.Write(data);
        // The CRC covers type and data but not the length. Crc leaves out the inversions at start
        // and end, so that two calls can be chained.
        uint crc = Crc(Crc(0xFFFFFFFFu, typeBytes), data) ^ 0xFFFFFFFFu;
        var crcBytes = new byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crcBytes, crc);
        file.Write(crcBytes);
    }

    private static uint Crc(uint crc, byte[] bytes)
    {
        foreach (byte b in bytes) crc = _crcTable[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            // Works out one byte's effect on the CRC bit by bit, lowest bit first, so that Crc
            // needs a single lookup per byte.
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
