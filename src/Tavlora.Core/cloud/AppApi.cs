using System.Globalization;
using System.Text;
using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Cloud;

/// <summary>
/// The client of the cloud-functions HTTP interface: one request per call below one base address, the reply body
/// handed back as text.
/// </summary>
/// <remarks>
/// A resource path loses every leading "/". An error status, a refused connection or a time-out fails the task;
/// <see cref="Get(string)"/>, <see cref="Post"/> and <see cref="Put"/> go through <see cref="AppWeb"/>, which logs first.
/// </remarks>
public static class AppApi
{
    /// <summary>The base address of the cloud functions (the functionsUrl setting).</summary>
    public static string BaseAddress
    {
        get => ApiStateOf.BaseAddress;
        set => ApiStateOf.BaseAddress = value;
    }

    /// <summary>What gives this device's signed-in calls the identity token of its user (none: they go without one).</summary>
    public static Func<Task<string?>>? IdToken
    {
        get => ApiStateOf.IdToken;
        set => ApiStateOf.IdToken = value;
    }

    /// <summary>The address of a call: the base address and the path without its leading "/".</summary>
    public static string Address(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var baseAddress = BaseAddress.EndsWith('/') ? BaseAddress : BaseAddress + "/";
        return baseAddress + path.TrimStart('/');
    }

    /// <summary>The body of a GET of <paramref name="path"/>.</summary>
    public static Task<string> Get(string path) => AppWeb.Get(Address(path));

    /// <summary>
    /// A paged GET: "?limit=" (100 below 1), then "&amp;startKey=" and the start key escaped, then the filter as given
    /// (a complete query fragment the caller escaped).
    /// </summary>
    public static Task<string> Get(string path, int limit, string? startKey, string? filter)
    {
        var query = new StringBuilder(Address(path));
        query.Append("?limit=").Append((limit < 1 ? 100 : limit).ToString(CultureInfo.InvariantCulture));
        if (!string.IsNullOrEmpty(startKey))
            query.Append("&startKey=").Append(Uri.EscapeDataString(startKey));
        if (!string.IsNullOrEmpty(filter))
            query.Append(filter);
        return Direct(HttpMethod.Get, query.ToString(), null);
    }

    /// <summary>The body of a POST of the JSON text.</summary>
    public static Task<string> Post(string path, string json) => AppWeb.Post(Address(path), json);

    /// <summary>The body of a PUT of the JSON text.</summary>
    public static Task<string> Put(string path, string json) => AppWeb.Put(Address(path), json);

    /// <summary>The body of a DELETE with a JSON content type and an empty body.</summary>
    public static Task<string> Delete(string path) => Direct(HttpMethod.Delete, Address(path), "");

    /// <summary>The body of a POST of the JSON text, with the signed-in user's identity token as the bearer.</summary>
    public static async Task<string> PostSigned(string path, string json) => await AppWeb.Post(Address(path), json, await SignedHeaders());

    /// <summary>The body of a DELETE, as <see cref="Delete"/>, with the signed-in user's identity token as the bearer.</summary>
    public static async Task<string> DeleteSigned(string path) => await Direct(HttpMethod.Delete, Address(path), "", await SignedHeaders());

    private static async Task<IReadOnlyDictionary<string, string>> SignedHeaders()
    {
        var headers = new Dictionary<string, string>(StringComparer.Ordinal) { ["Content-Type"] = "application/json" };
        if (IdToken is { } token && await token() is { Length: > 0 } bearer)
            headers["Authorization"] = "Bearer " + bearer;
        return headers;
    }

    /// <summary>One request straight through the HTTP client: nothing is logged.</summary>
    private static async Task<string> Direct(HttpMethod method, string address, string? json, IReadOnlyDictionary<string, string>? headers = null)
    {
        using var request = AppWeb.Request(method, address, json, headers);
        return await AppWeb.Send(request);
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static ApiState ApiStateOf => AppDevice.Current.Scoped<ApiState>();

    private sealed class ApiState
    {
        public string BaseAddress = "http://127.0.0.1:5080/";
        public Func<Task<string?>>? IdToken;
    }
}
