using System.Buffers.Text;
using Quenmoor.Lua;

namespace Framework.Utility;

/// <summary>
/// Base64 of bytes that arrive in pieces of any length, written as UTF-8 into one buffer of the final size: the
/// text Lua gets, with no managed string of it on the way.
/// </summary>
internal sealed class Base64Utf8Writer
{
    private readonly byte[] m_Result;
    private readonly byte[] m_Carry = new byte[3];
    private int m_Carried;
    private int m_Written;

    /// <param name="inputLength">How many bytes will be appended in all.</param>
    /// <param name="caller">Named when the Base64 would be too long for one buffer.</param>
    public Base64Utf8Writer(long inputLength, string caller)
    {
        long length = (inputLength + 2) / 3 * 4;
        if (length > Array.MaxLength)
            throw new ArgumentException($"{caller}: {inputLength} bytes are too many, their Base64 would be {length} bytes");
        m_Result = GC.AllocateUninitializedArray<byte>((int)length);
    }

    public void Append(ReadOnlySpan<byte> bytes)
    {
        if (m_Carried > 0)
        {
            int n = Math.Min(3 - m_Carried, bytes.Length);
            bytes[..n].CopyTo(m_Carry.AsSpan(m_Carried));
            m_Carried += n;
            bytes = bytes[n..];
            if (m_Carried < 3) return;
            Encode(m_Carry, final: false);
            m_Carried = 0;
        }
        int whole = bytes.Length / 3 * 3;
        Encode(bytes[..whole], final: false);
        bytes[whole..].CopyTo(m_Carry);
        m_Carried = bytes.Length - whole;
    }

    /// <summary>The Base64 of everything appended (padded at its end); the writer is done.</summary>
    public LuaString ToLuaString()
    {
        Encode(m_Carry.AsSpan(0, m_Carried), final: true);
        m_Carried = 0;
        return LuaString.FromUtf8(m_Result, m_Written);
    }

    private void Encode(ReadOnlySpan<byte> bytes, bool final)
    {
        Base64.EncodeToUtf8(bytes, m_Result.AsSpan(m_Written), out int consumed, out int written, final);
        if (consumed != bytes.Length) throw new InvalidOperationException("more bytes were appended than the Base64 writer was made for");
        m_Written += written;
    }
}
