using Blockfire.Platform.Storage;

namespace Blockfire.Platform.Replay;

/// <summary>Everything a recorded run depends on at its start, besides its input and frame times.</summary>
public sealed class ReplayStart
{
    public string Build { get; set; } = "";
    public byte ViewMode { get; set; }
    public int Seed { get; set; }
    public ulong RandomState { get; set; }
    /// <summary>The frame rate the player picked (0 = none).</summary>
    public float FrameRate { get; set; }
    public double GameTime { get; set; }
    public double UnscaledTime { get; set; }
    public long FrameCount { get; set; }
    public float TimeScale { get; set; } = 1f;
    public int Width { get; set; } = 720;
    public int Height { get; set; } = 1280;
    public float WindowAspect { get; set; } = 720f / 1280f;
    public bool HasFocus { get; set; } = true;
    /// <summary>The saved progress the run reads, every key of it.</summary>
    public MemorySettingsStore Progress { get; set; } = new();
    /// <summary>The game's class-wide values at the start, by name.</summary>
    public MemorySettingsStore ClassWide { get; set; } = new();

    /// <summary>Takes the platform's part of a start from a runtime about to build <see cref="IRunReplayRules.StartScreen"/>.</summary>
    public static ReplayStart Capture(Runtime runtime, IRunReplayRules rules)
    {
        var ts = runtime.TimeState;
        var start = new ReplayStart
        {
            Build = rules.Build,
            ViewMode = rules.ViewMode,
            Seed = runtime.Random.Seed,
            RandomState = runtime.Random.State,
            FrameRate = runtime.Display.PreferredFrameRate,
            GameTime = ts.GameTime,
            UnscaledTime = ts.UnscaledTime,
            FrameCount = ts.FrameCount,
            TimeScale = ts.TimeScale,
            HasFocus = runtime.Input.HasFocus,
            Progress = new MemorySettingsStore(runtime.Store),
        };
        start.TakeDisplay(runtime.Display);
        rules.CaptureClassWide(runtime, start.ClassWide);
        return start;
    }

    internal void TakeDisplay(DisplayState display)
    {
        Width = display.Width;
        Height = display.Height;
        WindowAspect = display.WindowAspect;
    }

    /// <summary>
    /// Puts the runtime's clocks, random source, display and focus back as they were at the start.
    /// The game calls it from <see cref="IRunReplayRules.Restore"/> just before it loads the start screen.
    /// </summary>
    public void ApplyTo(Runtime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        GameRandom.Seed(ref runtime.Random, Seed);
        runtime.Random.State = RandomState;
        var ts = runtime.TimeState;
        ts.GameTime = GameTime;
        ts.UnscaledTime = UnscaledTime;
        ts.FrameCount = FrameCount;
        ts.TimeScale = TimeScale;
        var d = runtime.Display;
        d.Width = Width;
        d.Height = Height;
        d.WindowAspect = WindowAspect;
        d.PreferredFrameRate = FrameRate;
        runtime.SetFocus(HasFocus);
    }
}
