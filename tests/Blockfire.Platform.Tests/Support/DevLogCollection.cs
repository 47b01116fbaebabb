namespace Blockfire.Platform.Tests.Diagnostics;

/// <summary>Tests that change the log's sinks (standard error, the file) run alone: the sinks are the process's.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DevLogCollection
{
    public const string Name = "the log's sinks";
}
