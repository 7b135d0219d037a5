using Tavlora.Shared.Net;

namespace Tavlora.Server;

/// <summary>The description a device pointed at this server reads first: where the relay and the broker are and what runs here.</summary>
public static class ServiceDescriptionEndpoint
{
    /// <summary>Answers GET requests to <see cref="ServiceDescription.Path"/> with <paramref name="description"/> as JSON.</summary>
    public static IEndpointRouteBuilder Map(IEndpointRouteBuilder endpoints, ServiceDescription description)
    {
        ArgumentNullException.ThrowIfNull(endpoints);
        ArgumentNullException.ThrowIfNull(description);
        var json = description.ToJson();
        endpoints.MapGet(ServiceDescription.Path, () => Results.Text(json, "application/json"));
        return endpoints;
    }
}
