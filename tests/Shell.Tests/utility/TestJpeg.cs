/*
 * Builds a complete one-colour JPEG in memory, so a test can make an image of known size and
 * colour. Solid writes the header segments as whole bytes, turns the colour into one DC value for
 * each of the three components, then sends the blocks through BitWriter into the same stream. The
 * bits must be flushed before the end marker, because BitWriter holds back up to seven of them.
 */
namespace Quenmoor.Shell.Tests.Utility;

/// <summary>Writes baseline JPEG files of one colour: every 8 × 8 block is its DC term alone.</summary>
public static class TestJpeg
{
    public static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        var o = new MemoryStream();
        o.Write([0xFF, 0xD8]);
        // One quantisation table of ones.
        o.Write([0xFF, 0xDB, 0x00, 0x43, 0x00]);
        for (int i = 0; i < 64; i++) o.WriteByte(1);
        o.Write([0xFF, 0xC0, 0x00, 0x11, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x03, 0x01, 0x11, 0x00, 0x02, 0x11, 0x00, 0x03, 0x11, 0x00]);
        // DC: categories 0 to 11, each a 4-bit code; AC: end-of-block alone, the 1-bit code 0.
        o.Write([0xFF, 0xC4, 0x00, 0x1F, 0x00, 0, 0, 0, 12, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11]);
        o.Write([0xFF, 0xC4, 0x00, 0x14, 0x10, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0x00]);
        o.Write([0xFF, 0xDA, 0x00, 0x0C, 0x03, 0x01, 0x00, 0x02, 0x00, 0x03, 0x00, 0x00, 0x3F, 0x00]);
        double y = 0.299 * r + 0.587 * g + 0.114 * b;
        double cb = -0.168736 * r - 0.331264 * g + 0.5 * b + 128;
        double cr = 0.5 * r - 0.418688 * g - 0.081312 * b + 128;
        // A flat block's DC term is 8 times its level-shifted sample, and a table of ones leaves
        // it unscaled. Black gives 8 * (0 - 128) = -1024, category 11, the last one in the DC
        // table.
        int[] dc = [(int)Math.Round(8 * (y - 128)), (int)Math.Round(8 * (cb - 128)), (int)Math.Round(8 * (cr - 128))];
        var bits = new BitWriter(o);
        int blocks = ((width + 7) / 8) * ((height + 7) / 8);
        for (int i = 0; i < blocks; i++)
        {
            for (int c = 0; c < 3; c++)
            {
                // DC is coded as the difference from the previous block, so after the first block
                // it is 0.
                int diff = i == 0 ? dc[c] : 0;
                int category = diff == 0 ? 0 : 32 - int.LeadingZeroCount(Math.Abs(diff));
                bits.Write(category, 4);
                // Negative values are offset into the category's lower half: -5 has category 3 and
                // is written as -5 - 1 + 8 = 2, bits 010.
                if (category > 0) bits.Write(diff > 0 ? diff : diff - 1 + (1 << category), category);
                bits.Write(0, 1);
            }
        }
        bits.Flush();
        o.Write([0xFF, 0xD9]);
        return o.ToArray();
    }

    private sealed class BitWriter(Stream s)
    {
        private int _acc;
        private int _count;

        public void Write(int value, int length)
        {
            for (int i = length - 1; i >= 0; i--)
            {
                _acc = (_acc << 1) | ((value >> i) & 1);
                if (++_count == 8) Emit();
            }
        }

        public void Flush()
        {
            while (_count != 0) Write(1, 1);
        }

        private void Emit()
        {
            s.WriteByte((byte)_acc);
            // A data byte FF needs a 00 after it, or a decoder would read a marker.
            if (_acc == 0xFF) s.WriteByte(0);
            _acc = 0;
            _count = 0;
        }
    }
}
