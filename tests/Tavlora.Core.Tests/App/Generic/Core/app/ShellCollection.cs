namespace Tavlora.Core.Tests.App.Generic.Core.App;

/// <summary>Tests of the application shell's static state (root object, systems, localisation) run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ShellCollection
{
    public const string Name = "Application shell";
}
