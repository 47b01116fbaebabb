using Blockfire.Platform.Storage;

namespace Blockfire.Platform.Replay;

/// <summary>
/// The game's side of a replay: where a run's recording starts, what it carries besides the saved
/// progress, how a run is put back at its start, and what of the game's state is compared.
/// The platform records and plays input and frame times; it knows nothing of what they do.
/// </summary>
public interface IRunReplayRules
{
    /// <summary>Which program made a file: another build may play differently, so it is refused.</summary>
    string Build { get; }

    /// <summary>A recording starts at every load of this screen (a launch, and the reload after each run).</summary>
    int StartScreen { get; }

    /// <summary>The view the game plays now, as the file keeps it.</summary>
    byte ViewMode { get; }

    /// <summary>The class-wide values a run starts from, as named values.</summary>
    void CaptureClassWide(Runtime runtime, ISettingsStore into);

    /// <summary>
    /// Whether a start read from a file is one this game can play: every value it puts back of the
    /// kind and within the range the game's own recordings hold. False with the reason in a few words.
    /// </summary>
    bool CheckStart(ReplayStart start, out string problem);

    /// <summary>Between frames: starts the game afresh on the recorded start (an in-memory copy of its progress).</summary>
    void Restore(Runtime runtime, ReplayStart start);

    /// <summary>A run has been started (read once a frame; must not allocate).</summary>
    bool RunUnderway { get; }

    /// <summary>The ship the run is played with, named for the list of runs (read when a recording ends).</summary>
    string ShipName { get; }

    /// <summary>The score of the run so far (read once a frame; must not allocate).</summary>
    long Score { get; }

    /// <summary>A screen has been built: the place to find what the digest reads, so that taking it allocates nothing.</summary>
    void ScreenLoaded(Runtime runtime);

    /// <summary>Fills the digest of the game's state now (once a recorded second; must not allocate).</summary>
    void Digest(Runtime runtime, ref StateDigest digest);

    /// <summary>The digest in words, for the line that says where a replay went its own way.</summary>
    string Describe(in StateDigest digest);
}
