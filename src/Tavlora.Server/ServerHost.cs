namespace Tavlora.Server;

/// <summary>Starts and stops the local services: alone from the command line or inside the application.</summary>
public static class ServerHost
{
    /// <summary>Runs the services until the process is asked to stop.</summary>
    public static async Task<int> RunAsync(string[] args)
    {
        var builder = WebApplication.CreateSlimBuilder(args);
        await using var app = builder.Build();
        await app.RunAsync();
        return 0;
    }
}
