namespace Tavlora.Server.Tests.Shared;

/// <summary>One shared server process for the cases that do not flood it.</summary>
public sealed class SharedServerFixture : IAsyncLifetime
{
    public SharedServerProcess Server { get; private set; } = null!;

    public async Task InitializeAsync() => Server = await SharedServerProcess.StartAsync();

    public async Task DisposeAsync() => await Server.DisposeAsync();
}
