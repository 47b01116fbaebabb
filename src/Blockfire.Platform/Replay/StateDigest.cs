using System.Numerics;

namespace Blockfire.Platform.Replay;

/// <summary>
/// What a replay compares once a second: a score, one position, a count of things with the sum of
/// their numbers, and a hash over all of it and more. The game decides what goes in.
/// </summary>
public struct StateDigest : IEquatable<StateDigest>
{
    public long Score;
    public Vector3 Position;
    public int Count;
    public long Sum;
    public ulong Hash;

    private const ulong Prime = 1099511628211UL;
    public const ulong Basis = 14695981039346656037UL;

    /// <summary>Starts the hash afresh.</summary>
    public void Clear()
    {
        Score = 0;
        Position = default;
        Count = 0;
        Sum = 0;
        Hash = Basis;
    }

    // FNV-1a over whole words: cheap, allocation-free and the same everywhere.
    public void Mix(ulong word) => Hash = (Hash ^ word) * Prime;

    public void Mix(float value) => Mix((ulong)BitConverter.SingleToUInt32Bits(value));

    public void Mix(Vector3 v)
    {
        Mix(v.X);
        Mix(v.Y);
        Mix(v.Z);
    }

    // Floats compare by bits: a replay is the same run to the bit or it is not.
    public readonly bool Equals(StateDigest other) =>
        Score == other.Score
        && BitConverter.SingleToUInt32Bits(Position.X) == BitConverter.SingleToUInt32Bits(other.Position.X)
        && BitConverter.SingleToUInt32Bits(Position.Y) == BitConverter.SingleToUInt32Bits(other.Position.Y)
        && BitConverter.SingleToUInt32Bits(Position.Z) == BitConverter.SingleToUInt32Bits(other.Position.Z)
        && Count == other.Count
        && Sum == other.Sum
        && Hash == other.Hash;

    public override readonly bool Equals(object? obj) => obj is StateDigest d && Equals(d);

    public override readonly int GetHashCode() => Hash.GetHashCode();

    public static bool operator ==(StateDigest a, StateDigest b) => a.Equals(b);

    public static bool operator !=(StateDigest a, StateDigest b) => !a.Equals(b);
}

/// <summary>The digest taken at the end of one recorded frame.</summary>
public readonly record struct ReplayCheckpoint(int Frame, StateDigest Digest);
