namespace Tavlora.Engine.Tests.Drawing;

/// <summary>Tests that open the real window: the application has one window, so they never run side by side.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}
