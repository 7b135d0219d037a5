namespace Tavlora.Core.Tests.App.Generic.Core.App;

/// <summary>The application shell's tests, one after another; each runs on a device of its own, so the group runs beside the other tests.</summary>
[CollectionDefinition(Name)]
public sealed class ShellCollection
{
    public const string Name = "Application shell";
}
