namespace Blockfire.Platform.Replay;

/// <summary>One recorded run: its start, its frames (as bytes) and the digests taken along the way.</summary>
public sealed class RunRecording
{
    public RunRecording(ReplayStart start, byte[] frames, int frameCount, double seconds, long score, IReadOnlyList<ReplayCheckpoint> checkpoints)
    {
        Start = start;
        Frames = frames;
        FrameCount = frameCount;
        Seconds = seconds;
        Score = score;
        Checkpoints = checkpoints;
    }

    public ReplayStart Start { get; }
    /// <summary>The frame records, as <see cref="FrameCodec"/> writes them.</summary>
    internal byte[] Frames { get; }
    public int FrameCount { get; }
    /// <summary>The recorded frame times, added up.</summary>
    public double Seconds { get; }
    public long Score { get; }
    public IReadOnlyList<ReplayCheckpoint> Checkpoints { get; }
    /// <summary>Bytes of frame records (before the file packs them).</summary>
    public int FrameBytes => Frames.Length;
}
