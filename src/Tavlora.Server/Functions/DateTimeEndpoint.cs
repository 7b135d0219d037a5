using System.Globalization;

namespace Tavlora.Server.Functions;

/// <summary>The server's clock for the application: GET "datetime" answers the current time in UTC, ISO 8601.</summary>
public static class DateTimeEndpoint
{
    /// <summary>The path of the resource.</summary>
    public const string Path = "/datetime";

    /// <summary>Maps the resource onto <paramref name="app"/>, reading <paramref name="clock"/>.</summary>
    public static void Map(IEndpointRouteBuilder app, TimeProvider clock)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(clock);
        app.MapGet(Path, () => Results.Text(Format(clock.GetUtcNow()), "text/plain"));
    }

    /// <summary>The reply's text: "yyyy-MM-ddTHH:mm:ss.fffZ".</summary>
    public static string Format(DateTimeOffset now) =>
        now.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
