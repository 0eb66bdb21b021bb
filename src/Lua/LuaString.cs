using System.Buffers;
using System.Text;
using System.Text.Unicode;

namespace Quenmoor.Lua;

/// <summary>
/// A text crossing between Lua and managed code without a managed copy: a Lua string's bytes read in place, UTF-8
/// bytes made for Lua, or a managed string from a C# caller. Its UTF-8 form is always what the managed string would
/// encode to (bytes that are not UTF-8 read as the decoder replaces them), so a method answers alike for all three.
/// A Lua string read in place is valid only during the bound call that received it: never keep one.
/// </summary>
public readonly unsafe struct LuaString
{
    private readonly string? _text;
    private readonly byte[]? _array;
    private readonly byte* _pointer;
    private readonly int _length;
    private readonly bool _isBytes;
    private readonly bool _isUtf8;

    private LuaString(string? text) => _text = text;

    private LuaString(byte[]? array, byte* pointer, int length)
    {
        _array = array;
        _pointer = pointer;
        _length = length;
        _isBytes = true;
        _isUtf8 = Utf8.IsValid(Bytes);
    }

    /// <summary>The bytes of a Lua string where Lua holds them.</summary>
    internal static LuaString InPlace(byte* pointer, int length) => new(null, pointer, length);

    /// <summary>The first <paramref name="length"/> bytes of <paramref name="utf8"/> as a text for Lua, not copied.</summary>
    public static LuaString FromUtf8(byte[] utf8, int length)
    {
        ArgumentNullException.ThrowIfNull(utf8);
        ArgumentOutOfRangeException.ThrowIfGreaterThan((uint)length, (uint)utf8.Length, nameof(length));
        return new LuaString(utf8, null, length);
    }

    public static implicit operator LuaString(string? text) => new(text);

    /// <summary>The managed string (empty for nil).</summary>
    public static implicit operator string(LuaString text) => text.ToString();

    /// <summary>Lua's nil, or a null managed string.</summary>
    public bool IsNull => !_isBytes && _text is null;

    private ReadOnlySpan<byte> Bytes => _array is not null ? _array.AsSpan(0, _length) : new ReadOnlySpan<byte>(_pointer, _length);

    /// <summary>The length of the UTF-8 form in bytes (0 for nil).</summary>
    public int Utf8Length
    {
        get
        {
            if (!_isBytes) return _text is null ? 0 : Encoding.UTF8.GetByteCount(_text);
            if (_isUtf8) return _length;
            int count = 0;
            foreach (ReadOnlySpan<byte> slice in EnumerateUtf8()) count += slice.Length;
            return count;
        }
    }

    /// <summary>The UTF-8 form in one span, when it is at hand without encoding.</summary>
    public bool TryGetUtf8(out ReadOnlySpan<byte> utf8)
    {
        utf8 = _isUtf8 ? Bytes : default;
        return _isUtf8;
    }

    /// <summary>The UTF-8 form in slices, each valid until the next; encoded a slice at a time, never whole.</summary>
    public Utf8Enumerator EnumerateUtf8() => _isBytes ? new Utf8Enumerator(Bytes, _isUtf8) : new Utf8Enumerator(_text);

    public override string ToString() => _isBytes ? Encoding.UTF8.GetString(Bytes) : _text ?? string.Empty;

    /// <summary>Slices of a text's UTF-8 form (see <see cref="EnumerateUtf8"/>); disposing it returns its buffers.</summary>
    public ref struct Utf8Enumerator
    {
        private const int Slice = 64 * 1024;
        private ReadOnlySpan<byte> _bytes;
        private ReadOnlySpan<char> _chars;
        private readonly bool _decode;
        private Decoder? _decoder;
        private Encoder? _encoder;
        private char[]? _charBuffer;
        private byte[]? _byteBuffer;

        internal Utf8Enumerator(ReadOnlySpan<byte> bytes, bool isUtf8)
        {
            _bytes = bytes;
            _decode = !isUtf8;
        }

        internal Utf8Enumerator(string? text) => _chars = text;

        public ReadOnlySpan<byte> Current { get; private set; }

        public readonly Utf8Enumerator GetEnumerator() => this;

        public bool MoveNext()
        {
            if (!_chars.IsEmpty) return Encode(_chars.Length <= Slice ? _chars : _chars[..Slice], flush: _chars.Length <= Slice);
            if (_bytes.IsEmpty) return false;
            if (!_decode)
            {
                // Well-formed bytes are their own UTF-8 form, handed out whole.
                Current = _bytes;
                _bytes = default;
                return true;
            }
            // Decoded and encoded again a slice at a time, as a managed string would be made of them and encoded.
            ReadOnlySpan<byte> slice = _bytes.Length <= Slice ? _bytes : _bytes[..Slice];
            bool last = slice.Length == _bytes.Length;
            _decoder ??= Encoding.UTF8.GetDecoder();
            _charBuffer ??= ArrayPool<char>.Shared.Rent(Encoding.UTF8.GetMaxCharCount(Slice));
            _decoder.Convert(slice, _charBuffer, last, out int used, out int decoded, out _);
            _bytes = _bytes[used..];
            return Encode(_charBuffer.AsSpan(0, decoded), flush: _bytes.IsEmpty);
        }

        private bool Encode(ReadOnlySpan<char> chars, bool flush)
        {
            _encoder ??= Encoding.UTF8.GetEncoder();
            _byteBuffer ??= ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(Slice + 1));
            _encoder.Convert(chars, _byteBuffer, flush, out int used, out int written, out _);
            if (!_chars.IsEmpty) _chars = _chars[used..];
            Current = _byteBuffer.AsSpan(0, written);
            return true;
        }

        public void Dispose()
        {
            if (_charBuffer is not null) ArrayPool<char>.Shared.Return(_charBuffer);
            if (_byteBuffer is not null) ArrayPool<byte>.Shared.Return(_byteBuffer);
            _charBuffer = null;
            _byteBuffer = null;
        }
    }
}
