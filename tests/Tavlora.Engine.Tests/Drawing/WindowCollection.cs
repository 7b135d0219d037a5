namespace Tavlora.Engine.Tests.Drawing;

/// <summary>
/// Tests that use the real window. They never run side by side, and they share one window for the whole
/// run: opening and closing many OpenGL contexts in one process is what the software drivers handle worst.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<WindowFixture>
{
    public const string Name = "Window";
}
