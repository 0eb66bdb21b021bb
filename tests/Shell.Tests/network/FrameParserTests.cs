/*
 * Tests how FrameParser cuts a byte stream into messages, each a four-byte little-endian length
 * followed by that many bytes of UTF-8 text. Feed plays the socket: it hands the stream over in
 * chunks of chosen sizes and gathers the payloads until the stream ends or the parser throws.
 * Fixed cases cover the limits, and two random tests vary the texts, the cuts and the damage. For
 * damaged streams, Reference reads the same bytes in one pass and says what the parser should have
 * found.
 */
using System.Buffers.Binary;
using System.Text;
using CsCheck;
using Framework.Network;

namespace Quenmoor.Shell.Tests.Network;

/// <summary>The frame parser of the read completion, fed exactly as the socket feeds it.</summary>
public sealed class FrameParserTests
{
    /// <summary>
    /// The longest payload accepted: a length of 4096 passes and 4097 is refused.
    /// </summary>
    private const int Limit = 4096;

    // A few seconds in the suite; QUENMOOR_FUZZ_ITER runs a longer session by hand.
    private static readonly int _iterations =
        int.TryParse(Environment.GetEnvironmentVariable("QUENMOOR_FUZZ_ITER"), out int n) && n > 0 ? n : 3000;

    /// <summary>Feeds the stream in the given chunk sizes; answers the payloads, or the error that ended it.</summary>
    internal static (List<string> Payloads, Exception? Error, long BufferBytes) Feed(byte[] stream, IEnumerable<int> chunks, int limit = Limit)
    {
        // One stream and one reader serve the whole run, since they hold the unfinished frame from
        // one read to the next.
        using var memStream = new MemoryStream();
        using var reader = new BinaryReader(memStream, Encoding.UTF8, leaveOpen: true);
        var payloads = new List<string>();
        // The same array is filled again for each read, so the parser must copy whatever it keeps.
        var read = new byte[SocketClient.Max_Read];
        int offset = 0;
        // After the given chunks, full reads until the stream is used up.
        foreach (int size in chunks.Concat(Enumerable.Repeat(int.MaxValue, stream.Length / SocketClient.Max_Read + 1)))
        {
            if (offset >= stream.Length) break;
            // A chunk is cut to the read buffer's size and to what is left of the stream, so the
            // sizes given may be larger than either.
            int n = Math.Min(Math.Min(size, SocketClient.Max_Read), stream.Length - offset);
            Array.Copy(stream, offset, read, 0, n);
            offset += n;
            try
            {
                FrameParser.Receive(memStream, reader, read, n, limit, payloads);
            }
            catch (InvalidDataException e)
            {
                // The payloads found before the error are returned with it, including those from
                // the read that failed.
                return (payloads, e, memStream.Capacity);
            }
        }
        return (payloads, null, memStream.Capacity);
    }

    private static byte[] Frame(string text) => FrameParser.Frame(Encoding.UTF8.GetBytes(text));

    [Fact]
    public void Hi_arrives_as_one_message_whether_in_one_read_or_one_byte_per_read()
    {
        // Length 2 with its low byte first, then the letters h and i.
        byte[] hi = [0x02, 0x00, 0x00, 0x00, 0x68, 0x69];
        Assert.Equal(hi, Frame("hi"));
        Assert.Equal(new[] { "hi" }, Feed(hi, [6]).Payloads);
        Assert.Equal(new[] { "hi" }, Feed(hi, Enumerable.Repeat(1, 6)).Payloads);
    }

    [Theory]
    [InlineData(-1, "negative")]
    [InlineData(int.MinValue, "negative")]
    [InlineData(Limit + 1, "above the limit")]
    [InlineData(int.MaxValue, "above the limit")]
    public void A_bad_length_ends_the_stream_after_the_frames_before_it(int length, string reason)
    {
        byte[] bad = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(bad, length);
        // The 13 bytes arrive in a single read, so the good frame must be delivered even though
        // the same call ends with the error.
        var (payloads, error, _) = Feed([.. Frame("ok"), .. bad, 1, 2, 3], [100]);
        Assert.Equal(new[] { "ok" }, payloads);
        Assert.Contains(reason, Assert.IsType<InvalidDataException>(error).Message);
    }

    [Fact]
    public void A_frame_at_the_limit_is_delivered()
    {
        // The frame is 4096 + 4 = 4100 bytes, so reads of 700 split it over at least six calls.
        string text = new('z', Limit);
        Assert.Equal(new[] { text }, Feed(Frame(text), Enumerable.Repeat(700, 10)).Payloads);
    }

    /// <summary>
    /// The long texts use only the letters a to c, one byte each, so their payloads cannot pass the
    /// limit. The other choices bring in empty texts, arbitrary characters and multi-byte ones.
    /// </summary>
    private static readonly Gen<string> _genText = Gen.OneOf(
        Gen.String[Gen.Char.AlphaNumeric, 0, 40],
        Gen.String[0, 40],
        Gen.Const("世界"),
        Gen.String[Gen.Char['a', 'c'], 0, Limit]);

    [Fact]
    public void Any_frames_cut_anywhere_arrive_whole_and_in_order()
    {
        Gen.Select(_genText.Array[0, 12], Gen.Int[1, 9000].Array[1, 40]).Sample((texts, chunks) =>
        {
            byte[] stream = texts.SelectMany(Frame).ToArray();
            var (payloads, error, _) = Feed(stream, chunks);
            // Random text may hold half of a surrogate pair, which UTF-8 replaces. The expected
            // texts therefore make the same round trip before they are compared.
            return error is null && payloads.SequenceEqual(texts.Select(t => Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(t))));
        }, iter: _iterations);
    }

    [Fact]
    public void Any_byte_stream_yields_frames_in_order_or_ends_with_an_error_within_the_limit()
    {
        // Valid frames with random bytes spliced in: the parser delivers a prefix of what a reference
        // reader finds, or stops with an error, and never holds much more than the limit.
        var gen = Gen.Select(_genText.Array[0, 6], Gen.Byte.Array[0, 16], Gen.Int[0, 6], Gen.Int[1, 9000].Array[1, 30]);
        gen.Sample((texts, noise, at, chunks) =>
        {
            var frames = texts.Select(Frame).ToList();
            // The noise goes between two frames, or at the end when the position exceeds the frame
            // count. Its bytes may be taken for a length and shift all that follows, so the
            // original texts cannot serve as the expectation.
            frames.Insert(Math.Min(at, frames.Count), noise);
            byte[] stream = frames.SelectMany(f => f).ToArray();
            var (payloads, error, bufferBytes) = Feed(stream, chunks);
            var (expected, expectError) = Reference(stream);
            // Parser and reference must agree on whether the stream is bad, and in both cases on
            // the complete list of payloads.
            bool sameFrames = error is null ? !expectError && payloads.SequenceEqual(expected) : expectError && payloads.SequenceEqual(expected);
            // A memory stream grows by doubling, so its capacity may reach twice the most it has
            // to hold, which is taken as a full frame plus one read.
            return sameFrames && bufferBytes <= 2L * (Limit + SocketClient.Max_Read);
        }, iter: _iterations);
    }

    // Straight reading of the whole stream at once.
    private static (List<string>, bool Error) Reference(byte[] stream)
    {
        var found = new List<string>();
        int pos = 0;
        // Fewer than four bytes left is an unfinished length and not an error.
        while (stream.Length - pos >= 4)
        {
            int length = BinaryPrimitives.ReadInt32LittleEndian(stream.AsSpan(pos));
            // The length is judged before looking whether its payload has arrived, so a bad length
            // is an error even as the last thing in the stream.
            if (length < 0 || length > Limit) return (found, true);
            if (stream.Length - pos - 4 < length) break;
            found.Add(Encoding.UTF8.GetString(stream, pos + 4, length));
            pos += 4 + length;
        }
        return (found, false);
    }
}
