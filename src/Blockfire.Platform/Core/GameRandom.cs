using System.Numerics;

namespace Blockfire.Platform;

/// <summary>The random source's whole state: one per runtime, and one per thread that runs none.</summary>
internal struct RandomSource
{
    public ulong State;
    public int Seed;
}

/// <summary>
/// The one random source of the game, so that a seed (<c>--seed</c>) replays a session draw for draw.
/// PCG32 (64-bit state, 32-bit output): small, fast, allocation-free and the same on every platform,
/// which System.Random does not promise across runtime versions.
/// Each runtime has its own source, seeded when it is made; these calls draw from the thread's
/// current runtime's (see <see cref="Runtime.Current"/>), so runtimes on other threads never see
/// one another's draws. A thread with no runtime draws from a source of its own, seeded from the
/// clock until <see cref="Seed"/> is called (see <see cref="CurrentSeed"/>).
/// </summary>
public static class GameRandom
{
    private const ulong Multiplier = 6364136223846793005UL;
    private const ulong Increment = 1442695040888963407UL;

    [ThreadStatic] private static bool t_fallbackSeeded;
    [ThreadStatic] private static RandomSource t_fallback;

    private static ref RandomSource Source
    {
        get
        {
            var runtime = Runtime.Current;
            if (runtime != null) return ref runtime.Random;
            if (!t_fallbackSeeded)
            {
                t_fallbackSeeded = true;
                Seed(ref t_fallback, Environment.TickCount);
            }

            return ref t_fallback;
        }
    }

    /// <summary>The seed last given to <see cref="Seed"/>; log it to replay a session.</summary>
    public static int CurrentSeed => Source.Seed;

    /// <summary>The generator's whole state: a replay saves it at a run's start and puts it back.</summary>
    public static ulong State
    {
        get => Source.State;
        set => Source.State = value;
    }

    /// <summary>A float from 0 to 1, both included.</summary>
    public static float Value => (NextUInt() >> 8) * (1f / 16777215f);

    public static void Seed(int seed) => Seed(ref Source, seed);

    internal static void Seed(ref RandomSource source, int seed)
    {
        source.Seed = seed;
        // Spread neighbouring seeds (0, 1, 2 …) over the whole state before the first draw.
        ulong z = (ulong)(long)seed + 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        source.State = z ^ (z >> 31);
        Next(ref source.State);
    }

    /// <summary>An integer from <paramref name="minInclusive"/> up to but not including <paramref name="maxExclusive"/>; min when max ≤ min.</summary>
    public static int Range(int minInclusive, int maxExclusive)
    {
        if (maxExclusive <= minInclusive)
        {
            return minInclusive;
        }

        return unchecked(minInclusive + (int)Below((uint)(maxExclusive - minInclusive)));
    }

    /// <summary>An integer from <paramref name="min"/> to <paramref name="max"/>, both included; min when max ≤ min.</summary>
    public static int RangeInclusive(int min, int max)
    {
        if (max <= min)
        {
            return min;
        }

        uint span = unchecked((uint)(max - min) + 1u);
        // A span of 0 means it wrapped: the whole int range.
        return unchecked(min + (int)(span == 0 ? NextUInt() : Below(span)));
    }

    /// <summary>A float from <paramref name="minInclusive"/> to <paramref name="maxInclusive"/>, both included.</summary>
    public static float Range(float minInclusive, float maxInclusive) =>
        minInclusive + ((maxInclusive - minInclusive) * Value);

    private static uint NextUInt() => Next(ref Source.State);

    private static uint Next(ref ulong state)
    {
        ulong old = state;
        state = unchecked((old * Multiplier) + Increment);
        uint xorShifted = (uint)(((old >> 18) ^ old) >> 27);
        return BitOperations.RotateRight(xorShifted, (int)(old >> 59));
    }

    // Uniform in [0, bound) without modulo bias (Lemire's multiply-and-reject).
    private static uint Below(uint bound)
    {
        ulong product = (ulong)NextUInt() * bound;
        uint low = (uint)product;
        if (low < bound)
        {
            uint threshold = unchecked(0u - bound) % bound;
            while (low < threshold)
            {
                product = (ulong)NextUInt() * bound;
                low = (uint)product;
            }
        }

        return (uint)(product >> 32);
    }
}
