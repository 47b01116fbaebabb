namespace Blockfire.Platform;

/// <summary>The clocks of one runtime. <see cref="Time"/> is the game's view of it.</summary>
public sealed class TimeState
{
    public const float MaxFrameTime = 1f / 3f;
    public const float FixedStep = 0.02f;

    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public double GameTime;
    public double UnscaledTime;
    public long FrameCount;
    public double RealtimeSinceStartup;
    public bool InFixedStep;
    /// <summary>-1 means "as fast as the display allows".</summary>
    public int TargetFrameRate = -1;
    public int VSyncCount = 1;
}

/// <summary>Frame time, time scale and the real-time clock, read by the game.</summary>
public static class Time
{
    private static TimeState State => Runtime.Require().TimeState;

    /// <summary>Seconds of game time this frame (the fixed step inside FixedUpdate): min(real, 1/3 s) × time scale.</summary>
    public static float DeltaTime => State.InFixedStep ? FixedDeltaTime * State.TimeScale : State.DeltaTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    public static float FixedDeltaTime => TimeState.FixedStep;
    public static float TimeScale { get => State.TimeScale; set => State.TimeScale = Math.Max(0f, value); }
    /// <summary>Game time since the runtime started.</summary>
    public static float GameTime => (float)State.GameTime;
    public static float UnscaledTime => (float)State.UnscaledTime;
    public static long FrameCount => State.FrameCount;
    /// <summary>Real seconds since start-up, read from the clock now; never scaled.</summary>
    public static float RealtimeSinceStartup => (float)Runtime.Require().ReadRealtime();
    public static double RealtimeSinceStartupAsDouble => Runtime.Require().ReadRealtime();
    public static int TargetFrameRate { get => State.TargetFrameRate; set => State.TargetFrameRate = value; }
    /// <summary>0 = do not wait for the display between frames.</summary>
    public static int VSyncCount { get => State.VSyncCount; set => State.VSyncCount = value; }

    /// <summary>Blocks the frame thread (headless: the virtual clock jumps ahead).</summary>
    public static void SleepFrameThread(int milliseconds) => Runtime.Require().Clock.Sleep(milliseconds / 1000.0);
}
