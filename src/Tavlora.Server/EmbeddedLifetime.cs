namespace Tavlora.Server;

/// <summary>
/// The host lifetime of services running inside another program: it takes no console signals, so Ctrl+C and
/// SIGTERM reach the program, which stops the services itself.
/// </summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
