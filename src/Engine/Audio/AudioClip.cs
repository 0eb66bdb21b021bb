/*
 * Wraps a complete WAV file together with the format facts read from its header. FromWav walks the
 * file's chunks, checks them and derives the frame count. Create goes the other way, writing a
 * header and 16-bit samples into a new buffer, then passes it to FromWav so both routes meet the
 * same checks.
 */
using System.Buffers.Binary;
using System.Text;

namespace Quenmoor.Engine.Audio;

/// <summary>A sound held as the bytes of a PCM WAV file (8 or 16 bits, mono or stereo).</summary>
public sealed class AudioClip
{
    /// <summary>
    /// Reached only through FromWav, which has ensured a positive frequency; Length relies on that
    /// for its division.
    /// </summary>
    private AudioClip(string name, byte[] wav, int frequency, int channels, int samples)
    {
        Name = name;
        Wav = wav;
        Frequency = frequency;
        Channels = channels;
        Samples = samples;
    }

    public string Name { get; }

    public int Frequency { get; }

    public int Channels { get; }

    /// <summary>Sample frames (one per channel set).</summary>
    public int Samples { get; }

    public float Length => Samples / (float)Frequency;

    internal byte[] Wav { get; }

    /// <summary>Reads a WAV file's bytes; a clear error names what is wrong with them.</summary>
    public static AudioClip FromWav(string name, byte[] wav)
    {
        ArgumentNullException.ThrowIfNull(wav);
        // Does not return: the string return type only gives the throw expression a form, and
        // callers ignore it.
        string Fail(string what) => throw new FormatException($"audio clip \"{name}\": {what}");
        if (wav.Length < 12 || Encoding.ASCII.GetString(wav, 0, 4) != "RIFF" || Encoding.ASCII.GetString(wav, 8, 4) != "WAVE")
            Fail("not a WAV file (no RIFF/WAVE header)");
        // A dataBytes of -1 means no data chunk was seen, whereas 0 is a valid, empty sound.
        int channels = 0, frequency = 0, bits = 0, dataBytes = -1;
        // Each chunk has an 8-byte header of id and size; fewer than 8 bytes left over at the end
        // are ignored.
        for (int at = 12; at + 8 <= wav.Length;)
        {
            string id = Encoding.ASCII.GetString(wav, at, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(at + 4));
            // The sum is made in long so that a huge size cannot wrap around and pass the check.
            if (size < 0 || at + 8 + (long)size > wav.Length) Fail($"chunk \"{id}\" runs past the end of the file");
            // At least 16 bytes are needed because the fields below reach up to offset 23 from the
            // chunk's start.
            if (id == "fmt " && size >= 16)
            {
                if (BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(at + 8)) != 1) Fail("only PCM data can be played");
                channels = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(at + 10));
                frequency = BinaryPrimitives.ReadInt32LittleEndian(wav.AsSpan(at + 12));
                bits = BinaryPrimitives.ReadInt16LittleEndian(wav.AsSpan(at + 22));
            }
            else if (id == "data")
            {
                dataBytes = size;
            }
            // Chunks are padded to an even length: a size of 5 moves on by 8 + 5 + 1 = 14.
            at += 8 + size + (size & 1);
        }
        if (channels is < 1 or > 2 || frequency <= 0 || bits is not (8 or 16)) Fail("needs a PCM format chunk of 1 or 2 channels and 8 or 16 bits");
        if (dataBytes < 0) Fail("has no data chunk");
        // For 16-bit stereo a frame is 2 * 16 / 8 = 4 bytes, so 400 data bytes make 100 frames; an
        // incomplete last frame is not counted.
        return new AudioClip(name, wav, frequency, channels, dataBytes / (channels * bits / 8));
    }

    /// <summary>A 16-bit mono WAV of the given samples (-1..1), for sounds a game makes itself.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> samples, int frequency)
    {
        if (frequency <= 0) throw new ArgumentOutOfRangeException(nameof(frequency), "the sample rate must be positive");
        // 44 bytes of header, then two per sample.
        var wav = new byte[44 + samples.Length * 2];
        Encoding.ASCII.GetBytes("RIFF").CopyTo(wav, 0);
        // The RIFF size leaves out the 8 bytes of its own id and size.
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(4), wav.Length - 8);
        Encoding.ASCII.GetBytes("WAVEfmt ").CopyTo(wav, 8);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(24), frequency);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(28), frequency * 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(34), 16);
        Encoding.ASCII.GetBytes("data").CopyTo(wav, 36);
        BinaryPrimitives.WriteInt32LittleEndian(wav.AsSpan(40), samples.Length * 2);
        // Clamping comes first so that the cast stays within short: 1.5 becomes 32767 and -1
        // becomes -32767.
        for (int i = 0; i < samples.Length; i++)
            BinaryPrimitives.WriteInt16LittleEndian(wav.AsSpan(44 + i * 2), (short)(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue));
        return FromWav(name, wav);
    }

    public override string ToString() => $"{Name} ({Length:0.###} s)";
}
