namespace Blockfire.Platform.Replay;

/// <summary>The outcome of playing a recording through without a window.</summary>
public sealed record ReplayVerdict(int Frames, long Score, ReplayDivergence? Divergence, string? Damage, int CheckpointsPassed)
{
    public bool Ok => Divergence == null && Damage == null;
}

/// <summary>Plays a recording headless as fast as it goes and compares every checkpoint.</summary>
public static class ReplayVerifier
{
    /// <summary>
    /// Runs <paramref name="recording"/> on <paramref name="runtime"/> (a headless one, with the game's
    /// screens registered) from its start to its last frame, or to the first difference.
    /// </summary>
    public static ReplayVerdict Run(Runtime runtime, RunRecording recording, IRunReplayRules rules, VirtualClock? clock = null, bool compareDigests = true)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        using var player = new ReplayPlayer(runtime, recording, rules) { CompareDigests = compareDigests };
        var before = runtime.InputSource;
        player.Begin();
        try
        {
            while (!player.Finished)
            {
                float dt = player.NextFrameTime;
                clock?.Advance(dt);
                runtime.Frame(dt);
            }
        }
        finally
        {
            runtime.InputSource = before;
        }
        return new ReplayVerdict(player.Frame, player.Score, player.Diverged, player.Damage, player.CheckpointsPassed);
    }
}
