using System.Globalization;
using System.Text.Json;

namespace Tavlora.Shared.Net;

/// <summary>Where one part of a shared server listens: a host (none: the host the device asked) and a port.</summary>
public sealed record ServicePart(string? Host, int Port)
{
    /// <summary>The host to reach: the part's own, or <paramref name="askedHost"/> when it names none.</summary>
    public string HostFor(string askedHost) => string.IsNullOrEmpty(Host) ? askedHost : Host;
}

/// <summary>
/// What a shared server tells a device about itself, at <see cref="Path"/> on its HTTP port: where its relay and
/// broker listen and which of its services run (identity, records, documents, content). The device needs only the
/// server's one address; every other address follows from this.
/// </summary>
/// <param name="Relay">The room relay, or null when it does not run there.</param>
/// <param name="Broker">The MQTT broker for chat and presence, or null when it does not run there.</param>
/// <param name="Identity">Whether accounts are signed in there.</param>
/// <param name="Records">Whether the record store is served there (to signed-in devices).</param>
/// <param name="Documents">Whether the document store is served there (to signed-in devices).</param>
/// <param name="Content">Whether the content bucket is served there.</param>
public sealed record ServiceDescription(ServicePart? Relay, ServicePart? Broker, bool Identity, bool Records, bool Documents, bool Content)
{
    /// <summary>The path of the description on the server's HTTP port.</summary>
    public const string Path = "/services";

    /// <summary>The HTTP port of a server whose address names none.</summary>
    public const int DefaultPort = 5080;

    /// <summary>The description as JSON.</summary>
    public string ToJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("version", 1);
            WritePart(json, "relay", Relay);
            WritePart(json, "broker", Broker);
            json.WriteBoolean("identity", Identity);
            json.WriteBoolean("records", Records);
            json.WriteBoolean("documents", Documents);
            json.WriteBoolean("content", Content);
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The description in <paramref name="json"/>; a <see cref="FormatException"/> naming what is wrong when it is not one.</summary>
    public static ServiceDescription Parse(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        try
        {
            using var document = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 4 });
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("version", out var version) || version.ValueKind != JsonValueKind.Number)
                throw new FormatException("it is not a service description");
            bool Flag(string name) => root.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;
            return new ServiceDescription(ReadPart(root, "relay"), ReadPart(root, "broker"), Flag("identity"), Flag("records"), Flag("documents"), Flag("content"));
        }
        catch (JsonException e)
        {
            throw new FormatException("it is not JSON (" + e.Message + ")", e);
        }
    }

    /// <summary>
    /// Splits a server address "HOST", "HOST:PORT" or "[IPv6]:PORT" into its host and HTTP port (<see cref="DefaultPort"/>
    /// when it names none); false when it is not one.
    /// </summary>
    public static bool TrySplitAddress(string? text, out string host, out int port)
    {
        host = "";
        port = DefaultPort;
        if (string.IsNullOrWhiteSpace(text) || text.Contains('/', StringComparison.Ordinal) || text.Any(char.IsWhiteSpace))
            return false;
        string? portText = null;
        if (text.StartsWith('['))
        {
            var close = text.IndexOf(']', StringComparison.Ordinal);
            if (close < 2)
                return false;
            host = text[1..close];
            if (close + 1 < text.Length)
            {
                if (text[close + 1] != ':')
                    return false;
                portText = text[(close + 2)..];
            }
        }
        else
        {
            var colon = text.IndexOf(':', StringComparison.Ordinal);
            if (colon != text.LastIndexOf(':'))
                return false;
            host = colon < 0 ? text : text[..colon];
            portText = colon < 0 ? null : text[(colon + 1)..];
        }
        if (host.Length == 0)
            return false;
        return portText == null || (int.TryParse(portText, NumberStyles.None, CultureInfo.InvariantCulture, out port) && port is > 0 and < 65536);
    }

    private static void WritePart(Utf8JsonWriter json, string name, ServicePart? part)
    {
        if (part == null)
        {
            json.WriteNull(name);
            return;
        }
        json.WriteStartObject(name);
        if (string.IsNullOrEmpty(part.Host))
            json.WriteNull("host");
        else
            json.WriteString("host", part.Host);
        json.WriteNumber("port", part.Port);
        json.WriteEndObject();
    }

    private static ServicePart? ReadPart(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var part) || part.ValueKind == JsonValueKind.Null)
            return null;
        if (part.ValueKind != JsonValueKind.Object || !part.TryGetProperty("port", out var portValue) || !portValue.TryGetInt32(out var port) || port is < 1 or > 65535)
            throw new FormatException($"its {name} has no port");
        var host = part.TryGetProperty("host", out var h) && h.ValueKind == JsonValueKind.String ? h.GetString() : null;
        return new ServicePart(host, port);
    }
}
