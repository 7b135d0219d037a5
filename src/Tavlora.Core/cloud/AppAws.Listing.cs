using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Xml;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Cloud;

/// <summary>The signed listing of the storage bucket (ListObjectsV2, AWS Signature Version 4 by hand).</summary>
public sealed partial class AppAws
{
    private const string Algorithm = "AWS4-HMAC-SHA256";
    private const string UnsignedPayload = "UNSIGNED-PAYLOAD";
    private const string SignedHeaders = "host;x-amz-content-sha256;x-amz-date";
    private static readonly HttpClient DefaultHttp = Tavlora.Core.Net.ServerHttp.Client(null, TimeSpan.FromSeconds(60));

    /// <summary>The clock the listing reads its time from (UTC); replaceable for tests.</summary>
    public Func<DateTime> UtcClock { get; set; } = static () => MainLoop.CurrentClock.UtcNow;

    /// <summary>
    /// The keys of every object whose key begins with <paramref name="folderPath"/>, page after page in the service's
    /// order. A refused page logs "Error: " and the service's answer, then fails naming the status.
    /// </summary>
    public async Task<List<string>> ListS3Objects(string folderPath)
    {
        ArgumentNullException.ThrowIfNull(folderPath);
        CloudSettings settings;
        HttpClient http;
        lock (_gate)
        {
            settings = _settings;
            http = _http ?? DefaultHttp;
        }
        var endpoint = settings.ResolvedBucketEndpoint;
        var now = UtcClock();
        var amzDate = now.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);
        var dateStamp = now.ToString("yyyyMMdd", CultureInfo.InvariantCulture);
        var keys = new List<string>();
        string? token = null;
        do
        {
            var query = ListQuery(folderPath, token);
            using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(endpoint.GetLeftPart(UriPartial.Path) + "?" + query));
            request.Headers.TryAddWithoutValidation("x-amz-date", amzDate);
            request.Headers.TryAddWithoutValidation("x-amz-content-sha256", UnsignedPayload);
            if (!string.IsNullOrEmpty(settings.AccessKeyId) && !string.IsNullOrEmpty(settings.SecretAccessKey))
            {
                var canonical = ListCanonicalRequest(endpoint, query, amzDate);
                var scope = dateStamp + "/" + settings.Region + "/s3/aws4_request";
                var signature = ToHexString(HMACSHA256(GetSignatureKey(settings.SecretAccessKey, dateStamp, settings.Region, "s3"), StringToSign(amzDate, scope, canonical)));
                request.Headers.TryAddWithoutValidation("Authorization",
                    Algorithm + " Credential=" + settings.AccessKeyId + "/" + scope + ", SignedHeaders=" + SignedHeaders + ", Signature=" + signature);
            }
            using var response = await http.SendAsync(request).ConfigureAwait(false);
            var body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (!response.IsSuccessStatusCode)
            {
                if (body.Length > 0)
                    Log.Error("Error: " + body);
                throw new HttpRequestException($"Listing the bucket answered {(int)response.StatusCode} ({response.StatusCode})", null, response.StatusCode);
            }
            token = ReadPage(body, keys);
        }
        while (!string.IsNullOrEmpty(token));
        return keys;
    }

    /// <summary>The listing's query: "continuation-token" (when held), "list-type=2", "prefix", each value percent-encoded (RFC 3986), sorted by name.</summary>
    public static string ListQuery(string folderPath, string? continuationToken)
    {
        var parameters = new List<string>();
        if (!string.IsNullOrEmpty(continuationToken))
            parameters.Add("continuation-token=" + Uri.EscapeDataString(continuationToken));
        parameters.Add("list-type=2");
        parameters.Add("prefix=" + Uri.EscapeDataString(folderPath));
        return string.Join("&", parameters);
    }

    /// <summary>The canonical request of one listing page.</summary>
    public static string ListCanonicalRequest(Uri endpoint, string query, string amzDate)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        return CanonicalRequest("GET", endpoint.AbsolutePath, query,
            [("host", endpoint.Authority), ("x-amz-content-sha256", UnsignedPayload), ("x-amz-date", amzDate)], UnsignedPayload);
    }

    /// <summary>A canonical request: method, path, query, the headers (lower-case names, in order), their names, the payload hash.</summary>
    public static string CanonicalRequest(string method, string path, string query, IReadOnlyList<(string Name, string Value)> headers, string payloadHash)
    {
        ArgumentNullException.ThrowIfNull(headers);
        var text = new StringBuilder();
        text.Append(method).Append('\n').Append(path).Append('\n').Append(query).Append('\n');
        foreach (var (name, value) in headers)
            text.Append(name).Append(':').Append(value).Append('\n');
        text.Append('\n').Append(string.Join(";", headers.Select(h => h.Name))).Append('\n').Append(payloadHash);
        return text.ToString();
    }

    /// <summary>"AWS4-HMAC-SHA256", the time, the credential scope and the hex SHA-256 of the canonical request, one a line.</summary>
    public static string StringToSign(string amzDate, string credentialScope, string canonicalRequest) =>
        Algorithm + "\n" + amzDate + "\n" + credentialScope + "\n" + ToHexString(SHA256Hash(canonicalRequest));

    /// <summary>The signing key: HMAC-SHA256 chained from "AWS4" + secret over the date, region, service and "aws4_request".</summary>
    public static byte[] GetSignatureKey(string key, string dateStamp, string regionName, string serviceName)
    {
        ArgumentNullException.ThrowIfNull(key);
        var kDate = HMACSHA256(Encoding.UTF8.GetBytes("AWS4" + key), dateStamp);
        var kRegion = HMACSHA256(kDate, regionName);
        var kService = HMACSHA256(kRegion, serviceName);
        return HMACSHA256(kService, "aws4_request");
    }

    /// <summary>HMAC-SHA256 of the UTF-8 bytes of <paramref name="data"/> under <paramref name="key"/>.</summary>
    public static byte[] HMACSHA256(byte[] key, string data) =>
        System.Security.Cryptography.HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(data));

    /// <summary>SHA-256 of the UTF-8 bytes of <paramref name="data"/>.</summary>
    public static byte[] SHA256Hash(string data) => SHA256.HashData(Encoding.UTF8.GetBytes(data));

    /// <summary>Two lower-case hexadecimal digits per byte.</summary>
    public static string ToHexString(byte[] bytes) => Convert.ToHexStringLower(bytes);

    /// <summary>Adds the page's keys (every "Contents" element's "Key", in order); the next token or none.</summary>
    private static string? ReadPage(string body, List<string> keys)
    {
        var document = new XmlDocument { XmlResolver = null };
        using (var reader = XmlReader.Create(new StringReader(body), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
            document.Load(reader);
        foreach (XmlElement contents in document.GetElementsByTagName("*").OfType<XmlElement>().Where(e => e.LocalName == "Contents"))
        {
            if (contents.ChildNodes.OfType<XmlElement>().FirstOrDefault(e => e.LocalName == "Key") is { } key)
                keys.Add(key.InnerText);
        }
        return document.GetElementsByTagName("*").OfType<XmlElement>().FirstOrDefault(e => e.LocalName == "NextContinuationToken")?.InnerText;
    }
}
