namespace Tollmire.Host.Tests.Resources;

/// <summary>Tests that use the process-wide index, preferences or folders run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessState
{
    public const string Name = "Host process state";
}
