using System.Globalization;
using System.Net.Sockets;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Net;

/// <summary>
/// A shared server that several devices play on, and where this device finds each of its services there: the
/// cloud functions (rooms, records, identity, push, voice) on its HTTP port, the relay, the MQTT broker and the
/// content bucket where its description says.
/// </summary>
/// <param name="Host">The server's host as the person gave it.</param>
/// <param name="Port">The server's HTTP port.</param>
/// <param name="Description">What the server said about itself (or what a server that did not answer is assumed to run).</param>
public sealed record SharedServer(string Host, int Port, ServiceDescription Description)
{
    /// <summary>The device setting that names the shared server ("HOST" or "HOST:PORT"); none: the local services.</summary>
    public const string SettingKey = "server";

    /// <summary>How long the device waits for the description.</summary>
    public static readonly TimeSpan DescriptionTimeout = TimeSpan.FromSeconds(5);

    /// <summary>"HOST:PORT" as the person gave it.</summary>
    public string Address => UrlHost + ":" + Port.ToString(CultureInfo.InvariantCulture);

    /// <summary>The cloud functions' base address, ending in "/".</summary>
    public string FunctionsAddress => "http://" + Address + "/";

    public string RelayHost => Description.Relay?.HostFor(Host) ?? Host;

    public int RelayPort => Description.Relay?.Port ?? Protocol.DefaultRelayPort;

    /// <summary>The broker's host and port, or null when the server runs none for signed-in users.</summary>
    public (string Host, int Port)? Broker => Description.Broker is { } broker ? (broker.HostFor(Host), broker.Port) : null;

    /// <summary>The bucket's address on the server, or null when it serves no content.</summary>
    public Uri? BucketEndpoint => Description.Content ? new Uri(FunctionsAddress + "bucket/") : null;

    /// <summary>The content's delivery address on the server, or null when it serves no content.</summary>
    public Uri? ContentDeliveryUrl => Description.Content ? new Uri(FunctionsAddress + "content/") : null;

    private string UrlHost => Host.Contains(':', StringComparison.Ordinal) ? "[" + Host + "]" : Host;

    /// <summary>
    /// What a complete server runs on its default ports, assumed when it does not answer at the start: the device
    /// comes up all the same and reaches the server once it does.
    /// </summary>
    public static SharedServer Assumed(string host, int port) =>
        new(host, port, new ServiceDescription(new ServicePart(null, Protocol.DefaultRelayPort), new ServicePart(null, 1883), true, true, true, true));

    /// <summary>
    /// Reads the description of the server at <paramref name="host"/>:<paramref name="port"/>. A server that does not
    /// answer (or answers no description) is said once in the log, naming why, and assumed to run the default parts.
    /// </summary>
    public static async Task<SharedServer> Reach(string host, int port, HttpMessageHandler? handler = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(host);
        var assumed = Assumed(host, port);
        using var http = handler == null ? ServerHttp.Client(null, DescriptionTimeout) : new HttpClient(handler, disposeHandler: false) { Timeout = DescriptionTimeout };
        string reason;
        try
        {
            using var response = await http.GetAsync(new Uri(assumed.FunctionsAddress.TrimEnd('/') + ServiceDescription.Path)).ConfigureAwait(false);
            var text = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (response.IsSuccessStatusCode)
            {
                var server = new SharedServer(host, port, ServiceDescription.Parse(text));
                Log.Info($"The server {server.Address} runs: relay {Named(server.Description.Relay, server.RelayHost)}, broker {Named(server.Description.Broker, server.Broker?.Host)}, "
                         + $"identity {YesNo(server.Description.Identity)}, records {YesNo(server.Description.Records)}, documents {YesNo(server.Description.Documents)}, content {YesNo(server.Description.Content)}");
                return server;
            }
            reason = (int)response.StatusCode == 400 && text.Length < 200
                ? $"it refused the name {host}: {text.Trim()} (the server takes more names with --Http:AllowedHosts)"
                : "it answered " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + " for its description";
        }
        catch (Exception e) when (e is HttpRequestException or SocketException or IOException)
        {
            reason = e.Message;
        }
        catch (TaskCanceledException)
        {
            reason = "no answer within " + DescriptionTimeout.TotalSeconds.ToString(CultureInfo.InvariantCulture) + " s";
        }
        catch (FormatException e)
        {
            reason = "its description could not be read: " + e.Message;
        }
        Log.Warning($"The server {assumed.Address} does not describe itself ({reason}): its parts are assumed on their default ports until it does.");
        return assumed;
    }

    private static string Named(ServicePart? part, string? host) =>
        part == null ? "none" : host + ":" + part.Port.ToString(CultureInfo.InvariantCulture);

    private static string YesNo(bool on) => on ? "yes" : "no";
}
