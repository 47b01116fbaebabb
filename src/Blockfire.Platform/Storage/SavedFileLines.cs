namespace Blockfire.Platform.Storage;

/// <summary>
/// The log lines of one file's load (<see cref="SavedFile.Load"/>), in the words of the file's owner.
/// Each is made only when it is said, after the parse, so that it can tell what the parse salvaged.
/// </summary>
public sealed class SavedFileLines
{
    /// <summary>The temp file of a save that never finished was removed (given its name); null says nothing.</summary>
    public Func<string, string>? RemovedTemp { get; init; }

    /// <summary>The file cannot be read (given the system's reason); it is left as it is.</summary>
    public required Func<string, string> CannotRead { get; init; }

    /// <summary>The file is damaged (given the first fault) and kept aside (given the copy's name).</summary>
    public required Func<string, string, string> KeptAside { get; init; }

    /// <summary>The file is damaged (given the first fault) and could not be moved (given the system's reason).</summary>
    public required Func<string, string, string> NotKeptAside { get; init; }

    /// <summary>
    /// The lines of a file whose owner plays on with what it could read:
    /// "LABEL: removed NAME, left by a save that never finished",
    /// "LABEL: cannot read PATH (reason); <paramref name="cannotRead"/>",
    /// "LABEL: PATH is damaged (fault); kept it as COPY and <paramref name="goingOn"/>",
    /// "LABEL: PATH is damaged (fault) and could not be set aside (reason); <paramref name="goingOn"/><paramref name="stuck"/>".
    /// </summary>
    public static SavedFileLines PlayingOn(string label, string path, string cannotRead, Func<string> goingOn, string stuck = "")
    {
        ArgumentNullException.ThrowIfNull(goingOn);
        return new SavedFileLines
        {
            RemovedTemp = temp => $"{label}: removed {temp}, left by a save that never finished",
            CannotRead = problem => $"{label}: cannot read {path} ({problem}); {cannotRead}",
            KeptAside = (problem, aside) => $"{label}: {path} is damaged ({problem}); kept it as {aside} and {goingOn()}",
            NotKeptAside = (problem, error) => $"{label}: {path} is damaged ({problem}) and could not be set aside ({error}); {goingOn()}{stuck}",
        };
    }
}
