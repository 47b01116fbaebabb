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
    /// <summary>A clicked button's place on the screen ("Canvas/Menu/Play"); real ones are a few dozen bytes.</summary>
    public const int MaxPathBytes = 1024;
    /// <summary>The largest picture side a file may ask for: a real one is 720 wide and at most 2 880 high.</summary>
    public const int MaxPictureSide = 4096;
    /// <summary>Pointer, touch and stick values beyond this are no input a screen gives.</summary>
    public const float MaxInputValue = 1e6f;

    /// <summary>
    /// Reads one frame record into <paramref name="s"/> (what it leaves out stays as the frame before had
    /// it) and the paths of the buttons a key clicked into <paramref name="clicks"/>; the mask, to say
    /// whether the picture changed (then in <paramref name="s"/>'s size) or a list was closed. Anything
    /// that no recording of ours holds is damage: an unknown record, a frame time that is not one the
    /// runtime takes, a picture or an input value out of bounds.
    /// </summary>
    public static ushort ReadFrame(ByteReader r, InputSnapshot s, List<string> clicks, int frame)
    {
        ushort mask = r.UShort();
        if ((mask & ~Known) != 0) throw new InvalidDataException($"frame {frame} has an unknown record {mask:x4}");
        if ((mask & FrameTime) != 0) s.FrameTime = r.Float();
        if ((mask & TouchShape) != 0)
        {
            int n = r.Byte();
            if (n > MaxTouches) throw new InvalidDataException($"frame {frame} has {n} touches");
            s.TouchCount = n;
            for (int i = 0; i < n; i++)
            {
                s.Touches[i].FingerId = r.Int();
                byte phase = r.Byte();
                if (phase > (byte)TouchPhase.Canceled) throw new InvalidDataException($"frame {frame} has a touch phase {phase}");
                s.Touches[i].Phase = (TouchPhase)phase;
            }
        }
        if ((mask & TouchPositions) != 0)
            for (int i = 0; i < s.TouchCount; i++) s.Touches[i].Position = InputVector(r, frame);
        if ((mask & TouchDeltas) != 0)
            for (int i = 0; i < s.TouchCount; i++) s.Touches[i].DeltaPosition = InputVector(r, frame);
        if ((mask & PointerFlags) != 0) s.SetFlags(r.Byte());
        if ((mask & PointerPosition) != 0) s.Pointer = InputVector(r, frame);
        if ((mask & StickH) != 0) s.StickH = InputValue(r, frame);
        if ((mask & StickV) != 0) s.StickV = InputValue(r, frame);
        if ((mask & Focus) != 0) s.HasFocus = r.Byte() != 0;
        if ((mask & Display) != 0) (s.Width, s.Height, s.Aspect) = ReadPicture(r, frame);
        clicks.Clear();
        if ((mask & Clicks) != 0)
        {
            int n = r.Byte();
            if (n > MaxClicks) throw new InvalidDataException($"frame {frame} has {n} clicks");
            for (int i = 0; i < n; i++) clicks.Add(r.Text(MaxPathBytes));
        }
        // The runtime clamps every frame time into this range before the recorder sees it.
        if (!(s.FrameTime >= 0f && s.FrameTime <= TimeState.MaxFrameTime))
            throw new InvalidDataException(float.IsNaN(s.FrameTime) ? $"frame {frame} has no frame time" : $"frame {frame} has a frame time of {s.FrameTime} s");
        return mask;
    }

    /// <summary>Reads a screen load's record (after its mask): the picture it was built for and the random state after the build.</summary>
    public static (int Width, int Height, float Aspect, ulong Random) ReadLoad(ByteReader r, int frame)
    {
        var (width, height, aspect) = ReadPicture(r, frame);
        return (width, height, aspect, r.ULong());
    }

    public static bool PictureInBounds(int width, int height, float aspect) =>
        width >= 1 && width <= MaxPictureSide && height >= 1 && height <= MaxPictureSide
        && float.IsFinite(aspect) && aspect >= 1f / 64f && aspect <= 64f;

    private static (int, int, float) ReadPicture(ByteReader r, int frame)
    {
        int width = r.Int(), height = r.Int();
        float aspect = r.Float();
        if (!PictureInBounds(width, height, aspect)) throw new InvalidDataException($"frame {frame} has a picture of {width}x{height} (aspect {aspect})");
        return (width, height, aspect);
    }

    private static float InputValue(ByteReader r, int frame)
    {
        float v = r.Float();
        if (!(MathF.Abs(v) <= MaxInputValue)) throw new InvalidDataException($"frame {frame} has an input value of {v}");
        return v;
    }

    private static Vector2 InputVector(ByteReader r, int frame) => new(InputValue(r, frame), InputValue(r, frame));

    /// <summary>
    /// Walks every record of <paramref name="frames"/> as playing would, before anything plays: the
    /// number of frame records, and their frame times added up; damage throws.
    /// </summary>
    public static (int Frames, double Seconds) Walk(byte[] frames, int maxFrames)
    {
        var r = new ByteReader(frames);
        var s = new InputSnapshot();
        var clicks = new List<string>(MaxClicks);
        int count = 0;
        double seconds = 0;
        while (!r.AtEnd)
        {
            if ((r.PeekUShort() & Load) != 0)
            {
                if (r.UShort() != Load) throw new InvalidDataException($"a screen load after frame {count} has an unknown record");
                ReadLoad(r, count);
                continue;
            }
            if (count >= maxFrames) throw new InvalidDataException($"more than {maxFrames} frames");
            ReadFrame(r, s, clicks, count);
            seconds += s.FrameTime;
            count++;
        }
        return (count, seconds);
    }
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
