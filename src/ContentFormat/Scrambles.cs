namespace Quenmoor.ContentFormat;

/// <summary>
/// The two offset scrambles of stored content: a content bundle carries the filler bytes in front, a Lua bundle
/// half in front and the rest behind. Either grows the payload by exactly the offset.
/// </summary>
public static class Scrambles
{
    private const byte FillerByte = 0x01;

    public static byte[] LuaScramble(ReadOnlySpan<byte> payload, int offset)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(offset, 1);
        var buffer = new byte[payload.Length + offset];
        buffer.AsSpan().Fill(FillerByte);
        payload.CopyTo(buffer.AsSpan(offset / 2));
        return buffer;
    }

    /// <summary>The payload of a Lua-scrambled buffer, or null when it is shorter than the offset.</summary>
    public static byte[]? LuaUnscramble(ReadOnlySpan<byte> scrambled, int offset)
    {
        if (offset < 1 || scrambled.Length < offset) return null;
        return scrambled.Slice(offset / 2, scrambled.Length - offset).ToArray();
    }

    public static byte[] BundleScramble(ReadOnlySpan<byte> payload, int offset)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(offset, 1);
        var buffer = new byte[payload.Length + offset];
        buffer.AsSpan(0, offset).Fill(FillerByte);
        payload.CopyTo(buffer.AsSpan(offset));
        return buffer;
    }

    /// <summary>Whether scrambling <paramref name="length"/> bytes with <paramref name="offset"/> fits in one buffer.</summary>
    public static bool Fits(long length, int offset) => length + offset <= Array.MaxLength;
}
