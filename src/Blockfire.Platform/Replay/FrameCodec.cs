using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using Blockfire.Platform.Input;

namespace Blockfire.Platform.Replay;

/// <summary>
/// The recorded frames as bytes: one record per frame holding only what changed since the frame
/// before (frame time, touches, pointer, stick, focus, buttons a key clicked, a list a key closed, the
/// picture's size), and a record for the display at each screen load. A frame in which nothing changed costs two bytes.
/// </summary>
internal static class FrameCodec
{
    public const ushort FrameTime = 1 << 0;
    public const ushort TouchShape = 1 << 1;
    public const ushort TouchPositions = 1 << 2;
    public const ushort TouchDeltas = 1 << 3;
    public const ushort PointerFlags = 1 << 4;
    public const ushort PointerPosition = 1 << 5;
    public const ushort StickH = 1 << 6;
    public const ushort StickV = 1 << 7;
    public const ushort Focus = 1 << 8;
    public const ushort Clicks = 1 << 9;
    /// <summary>A key closed the open dropdown list during the poll.</summary>
    public const ushort CloseList = 1 << 10;
    /// <summary>The picture changed its size or shape between frames (the window was resized).</summary>
    public const ushort Display = 1 << 11;
    /// <summary>Not a frame: the display a screen was built for.</summary>
    public const ushort Load = 1 << 15;
    public const ushort Known = FrameTime | TouchShape | TouchPositions | TouchDeltas | PointerFlags | PointerPosition | StickH | StickV | Focus | Clicks | CloseList | Display;

    public const int MaxTouches = 4;
    public const int MaxClicks = 16;
}

/// <summary>What the rules read of one frame's input, kept to compare and to apply.</summary>
internal sealed class InputSnapshot
{
    public readonly Touch[] Touches = new Touch[FrameCodec.MaxTouches];
    public int TouchCount;
    public bool Held, Down, Up;
    public Vector2 Pointer;
    public float StickH, StickV;
    public bool HasFocus = true;
    public float FrameTime = float.NaN;
    public int Width, Height;
    public float Aspect;

    public void Take(InputState s)
    {
        TouchCount = Math.Min(s.TouchCount, FrameCodec.MaxTouches);
        for (int i = 0; i < TouchCount; i++) Touches[i] = s.GetTouch(i);
        Held = s.PointerHeld;
        Down = s.PointerDown;
        Up = s.PointerUp;
        Pointer = s.PointerPosition;
        StickH = s.StickHorizontal;
        StickV = s.StickVertical;
        HasFocus = s.HasFocus;
    }

    public void TakeDisplay(DisplayState d)
    {
        Width = d.Width;
        Height = d.Height;
        Aspect = d.WindowAspect;
    }

    public bool SameDisplay(InputSnapshot other) => Width == other.Width && Height == other.Height && Same(Aspect, other.Aspect);

    public void ApplyTo(InputState s, Runtime runtime)
    {
        s.ClearTouches();
        for (int i = 0; i < TouchCount; i++) s.AddTouch(Touches[i]);
        s.PointerHeld = Held;
        s.PointerDown = Down;
        s.PointerUp = Up;
        s.PointerPosition = Pointer;
        s.StickHorizontal = StickH;
        s.StickVertical = StickV;
        runtime.SetFocus(HasFocus);
    }

    public byte Flags => (byte)((Held ? 1 : 0) | (Down ? 2 : 0) | (Up ? 4 : 0));

    public void SetFlags(byte f)
    {
        Held = (f & 1) != 0;
        Down = (f & 2) != 0;
        Up = (f & 4) != 0;
    }

    public static bool Same(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);

    public static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);
}

/// <summary>A growing byte buffer for the recording; it grows by doubling, so a frame almost never allocates.</summary>
internal sealed class ByteWriter
{
    private byte[] _bytes;

    public ByteWriter(int capacity) => _bytes = new byte[Math.Max(64, capacity)];

    public int Length { get; private set; }

    public void Reset() => Length = 0;

    public ReadOnlySpan<byte> Written => _bytes.AsSpan(0, Length);

    public byte[] ToArray() => _bytes.AsSpan(0, Length).ToArray();

    private Span<byte> Take(int n)
    {
        if (Length + n > _bytes.Length) Array.Resize(ref _bytes, Math.Max(_bytes.Length * 2, Length + n));
        var span = _bytes.AsSpan(Length, n);
        Length += n;
        return span;
    }

    public void Byte(byte b) => Take(1)[0] = b;

    public void UShort(ushort v) => BinaryPrimitives.WriteUInt16LittleEndian(Take(2), v);

    public void Int(int v) => BinaryPrimitives.WriteInt32LittleEndian(Take(4), v);

    public void Long(long v) => BinaryPrimitives.WriteInt64LittleEndian(Take(8), v);

    public void ULong(ulong v) => BinaryPrimitives.WriteUInt64LittleEndian(Take(8), v);

    public void Float(float v) => BinaryPrimitives.WriteSingleLittleEndian(Take(4), v);

    public void Double(double v) => BinaryPrimitives.WriteDoubleLittleEndian(Take(8), v);

    public void Vector(Vector2 v)
    {
        Float(v.X);
        Float(v.Y);
    }

    public void Text(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        Int(n);
        Encoding.UTF8.GetBytes(s, Take(n));
    }

    public void Bytes(ReadOnlySpan<byte> bytes) => bytes.CopyTo(Take(bytes.Length));
}

/// <summary>Reads what <see cref="ByteWriter"/> wrote; running past the end is a damaged file.</summary>
internal sealed class ByteReader
{
    private readonly byte[] _bytes;
    private readonly int _end;

    public ByteReader(byte[] bytes, int start = 0, int end = -1)
    {
        _bytes = bytes;
        Position = start;
        _end = end < 0 ? bytes.Length : end;
    }

    public int Position { get; private set; }

    public int Remaining => _end - Position;

    public bool AtEnd => Position >= _end;

    private ReadOnlySpan<byte> Take(int n)
    {
        if (n < 0 || n > _end - Position) throw new InvalidDataException("the file ends too early");
        var span = _bytes.AsSpan(Position, n);
        Position += n;
        return span;
    }

    public byte Byte() => Take(1)[0];

    public ushort PeekUShort() => Remaining >= 2 ? BinaryPrimitives.ReadUInt16LittleEndian(_bytes.AsSpan(Position, 2)) : (ushort)0;

    public ushort UShort() => BinaryPrimitives.ReadUInt16LittleEndian(Take(2));

    public int Int() => BinaryPrimitives.ReadInt32LittleEndian(Take(4));

    public long Long() => BinaryPrimitives.ReadInt64LittleEndian(Take(8));

    public ulong ULong() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public double Double() => BinaryPrimitives.ReadDoubleLittleEndian(Take(8));

    public Vector2 Vector() => new(Float(), Float());

    public string Text(int maxBytes = 1 << 16)
    {
        int n = Int();
        if (n < 0 || n > maxBytes) throw new InvalidDataException($"a text of {n} bytes");
        return Encoding.UTF8.GetString(Take(n));
    }

    public ReadOnlySpan<byte> Bytes(int n) => Take(n);
}
