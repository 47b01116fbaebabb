using System.Text;

namespace Blockfire.Desktop.Rendering;

/// <summary>
/// A text kept as a null-terminated UTF-8 buffer on the pinned heap, re-encoded only when the text
/// changes: raylib's string overloads would marshal (and allocate) on every call.
/// </summary>
internal sealed unsafe class Utf8Text
{
    private byte[] _bytes;
    private string? _source;

    public Utf8Text(int capacity = 32)
    {
        _bytes = GC.AllocateArray<byte>(Math.Max(capacity, 8), pinned: true);
    }

    /// <summary>Bytes of the text, without the terminator.</summary>
    public int Length { get; private set; }

    /// <summary>The text as raylib takes it; stays valid until the next change.</summary>
    public sbyte* Pointer => (sbyte*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref _bytes[0]);

    public ReadOnlySpan<byte> Bytes => _bytes.AsSpan(0, Length);

    /// <summary>Takes a text; true if it differs from the one held.</summary>
    public bool Set(string? text)
    {
        text ??= "";
        if (ReferenceEquals(text, _source)) return false;
        if (_source != null && string.Equals(text, _source, StringComparison.Ordinal))
        {
            _source = text;
            return false;
        }
        _source = text;
        Encode(text);
        return true;
    }

    /// <summary>Takes characters formatted by the caller (no string is kept).</summary>
    public void Set(ReadOnlySpan<char> text)
    {
        _source = null;
        Encode(text);
    }

    private void Encode(ReadOnlySpan<char> text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (needed > _bytes.Length) _bytes = GC.AllocateArray<byte>(Math.Max(needed, _bytes.Length * 2), pinned: true);
        Length = Encoding.UTF8.GetBytes(text, _bytes);
        _bytes[Length] = 0;
    }
}
