/*
 * Gives cloud record tests two small records and a table client they can observe. One record keeps
 * a device copy and varies its partition key by id; the other varies its sort key instead, so both
 * ways of building keys get exercised. CountingClient wraps another client and hands out tables
 * that forward to that client's tables. Those tables share the counters and the offline switch of
 * the client that opened them, so a test can flip the switch after a table was opened.
 */
using Newtonsoft.Json;
using Tavlora.Core.Cloud;

namespace Tavlora.Core.Tests.Cloud;

/// <summary>A user-like record with a local copy: pk "player#" + id, sk "player", topic "players-" + id.</summary>
public sealed class TestPlayer : BaseCachedDb<TestPlayer>
{
    [JsonProperty]
    public string id = "";

    [JsonProperty]
    public string? name;

    [JsonProperty]
    public int coins;

    [JsonProperty]
    public decimal rating;

    [JsonProperty]
    public List<string>? tags;

    /// <summary>Not persisted.</summary>
    public string? scratch;

    public override bool canHaveLocal => true;

    /// <summary>Stores this record as the device copy, as the record's own code does.</summary>
    public void StoreLocal() => SaveLocal(true);

    public override string? Id
    {
        get => id;
        // A null id is stored as empty text, so this setter leaves no null behind.
        set => id = value ?? "";
    }

    protected override string PkPrefix => "player#";

    protected override string? SkPrefix => "player";

    protected override string? PkValue => id;

    protected override string? SkValue => null;

    /// <summary>
    /// Works from the given id and not from the record's own, so the split has to agree with
    /// PkValue and SkValue: id "7" goes into the partition value here and the sort value stays
    /// null.
    /// </summary>
    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (id, null);

    public override List<string?> GetAllPath() => ["players"];
}

/// <summary>A catalogue-like record without a local copy: pk "items", sk "item#" + id.</summary>
public sealed class TestItem : BaseCachedDb<TestItem>
{
    [JsonProperty]
    public string id = "";

    [JsonProperty]
    public int rank;

    public override string? Id
    {
        get => id;
        set => id = value ?? "";
    }

    protected override string PkPrefix => "items";

    protected override string? SkPrefix => "item#";

    protected override string? PkValue => null;

    protected override string? SkValue => id;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, id);

    public override List<string?> GetAllPath() => ["items"];
}

/// <summary>A table client that counts reads and writes and can be switched off (every call then fails).</summary>
public sealed class CountingClient(ICloudTableClient inner) : ICloudTableClient
{
    /// <summary>
    /// Counts attempts: the tables raise the counters before they look at Offline, so a call that
    /// fails for lack of network is counted as well.
    /// </summary>
    public int Gets;
    public int Puts;
    /// <summary>
    /// Volatile so that a switch made on one thread is seen by calls running on others.
    /// </summary>
    public volatile bool Offline;

    public ICloudTable OpenTable(string tableName) => new Table(this, inner.OpenTable(tableName));

    private sealed class Table(CountingClient owner, ICloudTable inner) : ICloudTable
    {
        public string TableName => inner.TableName;

        public Task PutItem(string json)
        {
            Interlocked.Increment(ref owner.Puts);
            return Check() ?? inner.PutItem(json);
        }

        public Task<bool> PutItemIfAbsent(string json)
        {
            Interlocked.Increment(ref owner.Puts);
            return owner.Offline ? Task.FromException<bool>(new HttpRequestException("no network")) : inner.PutItemIfAbsent(json);
        }

        public Task<bool> PutItemIfAttribute(string json, string attribute, string? expected)
        {
            Interlocked.Increment(ref owner.Puts);
            return owner.Offline ? Task.FromException<bool>(new HttpRequestException("no network")) : inner.PutItemIfAttribute(json, attribute, expected);
        }

        public Task<string?> GetItem(string pk, string sk)
        {
            Interlocked.Increment(ref owner.Gets);
            return owner.Offline ? Task.FromException<string?>(new HttpRequestException("no network")) : inner.GetItem(pk, sk);
        }

        /// <summary>
        /// Deletes, like queries and counter increments, leave Gets and Puts untouched.
        /// </summary>
        public Task DeleteItem(string pk, string sk) => Check() ?? inner.DeleteItem(pk, sk);

        public Task<CloudPage> Query(string pk, string? skPrefix, bool backwards, string? startToken) =>
            owner.Offline ? Task.FromException<CloudPage>(new HttpRequestException("no network")) : inner.Query(pk, skPrefix, backwards, startToken);

        public Task IncrementCounter(string pk, string sk, IReadOnlyList<string> path, long value) =>
            Check() ?? inner.IncrementCounter(pk, sk, path, value);

        public Task<bool> RaiseNumber(string pk, string sk, IReadOnlyList<string> path, ulong value)
        {
            Interlocked.Increment(ref owner.Puts);
            return owner.Offline ? Task.FromException<bool>(new HttpRequestException("no network")) : inner.RaiseNumber(pk, sk, path, value);
        }

        // What a checked service does itself goes to it, as the table asked does.
        public Task<bool> CountReferral(string refereeId, string referrerId) =>
            owner.Offline ? Task.FromException<bool>(new HttpRequestException("no network")) : inner.CountReferral(refereeId, referrerId);

        public Task<string?> GetOwnedExpansions(string userId) =>
            owner.Offline ? Task.FromException<string?>(new HttpRequestException("no network")) : inner.GetOwnedExpansions(userId);

        public Task<string?> MoveGuestTag(string name, string guestToken) =>
            owner.Offline ? Task.FromException<string?>(new HttpRequestException("no network")) : inner.MoveGuestTag(name, guestToken);

        /// <summary>
        /// Null means online, so the callers' ?? goes on to the inner call, which is not started
        /// when offline. The failure comes as a faulted task and not as a throw, so the caller
        /// meets it on awaiting. Methods that return a value build their own faulted task, because
        /// this one carries no result type.
        /// </summary>
        private Task? Check() => owner.Offline ? Task.FromException(new HttpRequestException("no network")) : null;
    }
}
