using System.Net.Http.Headers;
using System.Text;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Cloud;

/// <summary>The HTTP helpers: GET, POST (JSON or form fields), PUT and DELETE with extra headers, handing back the reply body as text.</summary>
/// <remarks>
/// An error status fails the task with an <see cref="HttpRequestException"/> that names it, after the failure is
/// logged. Logs never hold a request's body or header values (they may carry tokens), only the address and header names.
/// </remarks>
public static class AppWeb
{
    // Calls are few, and a kept-alive connection to a service that has since stopped (or to a new one on the same
    // port) would fail the next call: every call opens its own connection.
    private static readonly HttpClient Client = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.Zero }) { Timeout = TimeSpan.FromSeconds(30) };

    /// <summary>GET of <paramref name="address"/>; the body text. An error response's body is logged as an error.</summary>
    public static async Task<string> Get(string address, IReadOnlyDictionary<string, string>? headers = null)
    {
        using var request = Request(HttpMethod.Get, address, null, headers);
        return await SendLoggingBody(request);
    }

    /// <summary>
    /// POST of <paramref name="json"/> as UTF-8, typed "application/json" unless the caller gives headers; the reply
    /// body. An error response is logged with its body, the address and the header names.
    /// </summary>
    public static async Task<string> Post(string address, string json, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var request = Request(HttpMethod.Post, address, json, headers);
        return await Send(request, body =>
            Log.Error("Post Error: " + body + "\nURI: " + address + "\nHeadersKeys: " + string.Join(", ", headers?.Keys ?? [])), logEmpty: true);
    }

    /// <summary>POST of <paramref name="data"/> as form fields, in order; the reply body. An error response's body is logged as an error.</summary>
    public static async Task<string> PostForm(string address, IEnumerable<KeyValuePair<string, string>> data, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        using var request = Request(HttpMethod.Post, address, null, headers);
        request.Content = new FormUrlEncodedContent(data.ToList());
        return await SendLoggingBody(request);
    }

    /// <summary>
    /// PUT of <paramref name="json"/> as UTF-8, typed "application/json" unless the caller gives headers; the reply
    /// body. An error response's body is logged as an error.
    /// </summary>
    public static async Task<string> Put(string address, string json, IReadOnlyDictionary<string, string>? headers = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        using var request = Request(HttpMethod.Put, address, json, headers);
        return await SendLoggingBody(request);
    }

    /// <summary>DELETE of <paramref name="address"/> with an empty body; the reply body. An error response's body is logged as an error.</summary>
    public static async Task<string> Delete(string address, IReadOnlyDictionary<string, string>? headers = null)
    {
        using var request = Request(HttpMethod.Delete, address, null, headers);
        request.Content = new ByteArrayContent([]);
        return await SendLoggingBody(request);
    }

    /// <summary>Sends the request; an error status fails with an exception naming the method, address and status.</summary>
    internal static async Task<string> Send(HttpRequestMessage request, Action<string>? onErrorBody = null, bool logEmpty = false)
    {
        using var response = await Client.SendAsync(request).ConfigureAwait(false);
        var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (response.IsSuccessStatusCode)
            return body;
        if (body.Length > 0 || logEmpty)
            onErrorBody?.Invoke(body);
        throw new HttpRequestException($"{request.Method} {request.RequestUri} answered {(int)response.StatusCode}", null, response.StatusCode);
    }

    private static Task<string> SendLoggingBody(HttpRequestMessage request) => Send(request, Log.Error);

    /// <summary>
    /// A request of <paramref name="address"/> with a UTF-8 JSON body when given (typed "application/json" only
    /// without extra headers) and the extra headers, a later one of a name replacing an earlier.
    /// </summary>
    internal static HttpRequestMessage Request(HttpMethod method, string address, string? json, IReadOnlyDictionary<string, string>? headers)
    {
        ArgumentNullException.ThrowIfNull(address);
        var request = new HttpRequestMessage(method, new Uri(address, UriKind.Absolute));
        if (json != null)
        {
            request.Content = new StringContent(json, Encoding.UTF8);
            request.Content.Headers.ContentType = headers == null ? new MediaTypeHeaderValue("application/json") : null;
        }
        foreach (var (name, value) in headers ?? new Dictionary<string, string>())
        {
            HttpHeaders? target = IsContentHeader(name) ? request.Content?.Headers : request.Headers;
            target?.Remove(name);
            target?.TryAddWithoutValidation(name, value);
        }
        return request;
    }

    private static bool IsContentHeader(string name) =>
        name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase) || name.Equals("Expires", StringComparison.OrdinalIgnoreCase)
        || name.Equals("Last-Modified", StringComparison.OrdinalIgnoreCase) || name.Equals("Allow", StringComparison.OrdinalIgnoreCase);
}
