namespace Blockfire.Platform.Tests.Diagnostics;

/// <summary>Tests that change the log's sinks or the shared random source run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class DevLogCollection
{
    public const string Name = "Platform class-wide state: log and random";
}
