using System.Globalization;
using System.Net;
using Newtonsoft.Json;
using Newtonsoft.Json.Linq;

namespace Tavlora.Core.Cloud;

/// <summary>A table operation the records service refused, with its error code ("ACCESS_DENIED", "INVALID_TOKEN" …).</summary>
public sealed class RecordsRefusedException(string errorCode, string message, HttpStatusCode status) : Exception(message)
{
    public RecordsRefusedException()
        : this("ValidationException", "The request was refused.", HttpStatusCode.BadRequest)
    {
    }

    public RecordsRefusedException(string message)
        : this("ValidationException", message, HttpStatusCode.BadRequest)
    {
    }

    public RecordsRefusedException(string message, Exception innerException)
        : this("ValidationException", message + ": " + innerException?.Message, HttpStatusCode.BadRequest)
    {
    }

    public string ErrorCode { get; } = errorCode;

    public HttpStatusCode Status { get; } = status;
}

/// <summary>
/// The record store of the local services reached over HTTP ("records/" of the cloud functions): every call carries
/// the signed-in user's identity token, which the service checks against the items' partitions (writes need it, and
/// a user's wallet is read only with it).
/// </summary>
/// <param name="http">A client whose base address is the functions' address; this client does not dispose it.</param>
/// <param name="idToken">The current identity token, or none when nobody is signed in (writes are then refused).</param>
public sealed class RecordsEndpointClient(HttpClient http, Func<Task<string?>> idToken) : ICloudTableClient
{
    public ICloudTable OpenTable(string tableName) =>
        new Table(this, !string.IsNullOrEmpty(tableName) ? tableName : throw new ArgumentException("A table needs a name.", nameof(tableName)));

    private async Task<JObject> Call(string operation, JObject body, bool write)
    {
        // Reads carry the token too: the user's own wallet is read only with it.
        var (status, succeeded, answer) = await ServiceCall.PostAsync(http, "records/" + operation, body, idToken).ConfigureAwait(false);
        if (!succeeded)
        {
            throw new RecordsRefusedException(
                (string?)answer?["error"] ?? status.ToString(),
                (string?)answer?["message"] ?? "The records service answered " + ((int)status).ToString(CultureInfo.InvariantCulture),
                status);
        }
        return answer ?? throw new HttpRequestException("The records service answered something that is not JSON.");
    }

    private sealed class Table(RecordsEndpointClient owner, string name) : ICloudTable
    {
        public string TableName => name;

        private JObject Body(JObject arguments)
        {
            arguments["table"] = name;
            return arguments;
        }

        public Task PutItem(string json) => owner.Call("put", Body(new JObject { ["item"] = Checked(json) }), true);

        public async Task<bool> PutItemIfAbsent(string json) =>
            Written(await owner.Call("putIfAbsent", Body(new JObject { ["item"] = Checked(json) }), true).ConfigureAwait(false));

        public async Task<bool> PutItemIfAttribute(string json, string attribute, string? expected)
        {
            ArgumentException.ThrowIfNullOrEmpty(attribute);
            return Written(await owner.Call("putIfAttribute", Body(new JObject { ["item"] = Checked(json), ["attribute"] = attribute, ["expected"] = expected }), true).ConfigureAwait(false));
        }

        public async Task<string?> GetItem(string pk, string sk) =>
            (string?)(await owner.Call("get", Body(new JObject { ["pk"] = pk, ["sk"] = sk }), false).ConfigureAwait(false))["item"];

        public Task DeleteItem(string pk, string sk) => owner.Call("delete", Body(new JObject { ["pk"] = pk, ["sk"] = sk }), true);

        public async Task<CloudPage> Query(string pk, string? skPrefix, bool backwards, string? startToken)
        {
            var answer = await owner.Call("query", Body(new JObject { ["pk"] = pk, ["skPrefix"] = skPrefix, ["backwards"] = backwards, ["startToken"] = startToken }), false).ConfigureAwait(false);
            var items = (answer["items"] as JArray ?? []).Select(i => (string?)i ?? throw new HttpRequestException("The records service sent an empty item.")).ToList();
            return new CloudPage(items, (string?)answer["next"]);
        }

        public Task IncrementCounter(string pk, string sk, IReadOnlyList<string> path, long value)
        {
            ArgumentNullException.ThrowIfNull(path);
            return owner.Call("increment", Body(new JObject { ["pk"] = pk, ["sk"] = sk, ["path"] = new JArray(path), ["value"] = value }), true);
        }

        public async Task<bool> RaiseNumber(string pk, string sk, IReadOnlyList<string> path, ulong value)
        {
            ArgumentNullException.ThrowIfNull(path);
            var arguments = new JObject { ["pk"] = pk, ["sk"] = sk, ["path"] = new JArray(path), ["value"] = value.ToString(CultureInfo.InvariantCulture) };
            return Written(await owner.Call("raise", Body(arguments), true).ConfigureAwait(false));
        }

        /// <summary>The service checks the caller's own profile and counts the referral once.</summary>
        public async Task<bool> CountReferral(string refereeId, string referrerId) =>
            Written(await owner.Call("refer", Body(new JObject { ["referrerId"] = referrerId }), true).ConfigureAwait(false));

        /// <summary>The service answers another user's owned expansions alone, to a signed-in caller.</summary>
        public async Task<string?> GetOwnedExpansions(string userId)
        {
            var owned = (await owner.Call("ownedExpansions", Body(new JObject { ["userId"] = userId }), false).ConfigureAwait(false))["ownedExpansions"];
            return owned is JObject map ? map.ToString(Formatting.None) : null;
        }

        /// <summary>The service checks both sessions, the caller's and the guest's, and moves the tag in one step.</summary>
        public async Task<string?> MoveGuestTag(string name, string guestToken) =>
            (string?)(await owner.Call("moveTag", Body(new JObject { ["name"] = name, ["guestToken"] = guestToken }), true).ConfigureAwait(false))["tag"];

        private static string Checked(string json) => json ?? throw new ArgumentNullException(nameof(json));

        private static bool Written(JObject answer) => answer["written"]?.Type == JTokenType.Boolean && (bool)answer["written"]!;
    }
}
