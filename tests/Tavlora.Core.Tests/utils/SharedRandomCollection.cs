namespace Tavlora.Core.Tests.Utils;

/// <summary>Tests that seed or draw from the shared synchronised generator run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class SharedRandomCollection
{
    public const string Name = "Shared synchronised generator";
}
