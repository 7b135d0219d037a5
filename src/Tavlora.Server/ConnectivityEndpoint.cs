namespace Tavlora.Server;

/// <summary>The connectivity check the application asks at each loading period: 204 without a body.</summary>
public static class ConnectivityEndpoint
{
    /// <summary>The path of the check.</summary>
    public const string Path = "/generate_204";

    /// <summary>Answers GET and HEAD requests to <see cref="Path"/> with 204.</summary>
    public static IEndpointRouteBuilder MapConnectivityCheck(this IEndpointRouteBuilder endpoints)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        endpoints.MapMethods(Path, ["GET", "HEAD"], () => Results.NoContent());
        return endpoints;
    }
}
