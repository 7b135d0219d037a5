using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Cloud;

/// <summary>
/// The client of the cloud-functions HTTP interface (current minimal form: GET, paged GET, POST and DELETE below
/// one base address).
/// </summary>
/// <remarks>An answer with an error status fails the task with an <see cref="HttpRequestException"/> that names it.</remarks>
public static class AppApi
{
    private static readonly HttpClient Client = new() { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>The base address of the cloud functions (the functionsUrl setting).</summary>
    public static string BaseAddress
    {
        get => ApiStateOf.BaseAddress;
        set => ApiStateOf.BaseAddress = value;
    }

    /// <summary>The body of a GET of <paramref name="path"/>.</summary>
    public static Task<string> Get(string path) => Send(HttpMethod.Get, path, null);

    /// <summary>A paged GET: "?limit=" (100 below 1), then "&amp;startKey=" when a key is given, then the filter as given.</summary>
    /// <remarks>The caller escapes what it puts into <paramref name="filter"/>; the start key is escaped here.</remarks>
    public static Task<string> Get(string path, int limit, string? startKey, string? filter)
    {
        var query = new StringBuilder(path);
        query.Append("?limit=").Append((limit < 1 ? 100 : limit).ToString(CultureInfo.InvariantCulture));
        if (!string.IsNullOrEmpty(startKey))
            query.Append("&startKey=").Append(Uri.EscapeDataString(startKey));
        query.Append(filter);
        return Send(HttpMethod.Get, query.ToString(), null);
    }

    /// <summary>The body of a POST of the JSON text.</summary>
    public static Task<string> Post(string path, string json) => Send(HttpMethod.Post, path, json);

    /// <summary>The body of a DELETE with a JSON content type and an empty body.</summary>
    public static Task<string> Delete(string path) => Send(HttpMethod.Delete, path, "");

    private static async Task<string> Send(HttpMethod method, string path, string? json)
    {
        ArgumentNullException.ThrowIfNull(path);
        var baseAddress = BaseAddress.EndsWith('/') ? BaseAddress : BaseAddress + "/";
        using var request = new HttpRequestMessage(method, new Uri(new Uri(baseAddress), path.TrimStart('/')));
        if (json != null)
        {
            request.Content = new StringContent(json, Encoding.UTF8);
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        }
        using var response = await Client.SendAsync(request).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
            throw new HttpRequestException($"{method} {path} answered {(int)response.StatusCode}", null, response.StatusCode);
        return body;
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static ApiState ApiStateOf => AppDevice.Current.Scoped<ApiState>();

    private sealed class ApiState
    {
        public string BaseAddress = "http://127.0.0.1:5080/";
    }
}
