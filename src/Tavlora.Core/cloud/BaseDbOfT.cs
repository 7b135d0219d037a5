using System.Globalization;
using System.Reflection;
using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Cloud;

/// <summary>
/// The base of every cloud record: one JSON item of the default table keyed by "pk" and "sk", holding only the members
/// that the record class marks with <see cref="JsonPropertyAttribute"/> (besides the keys).
/// </summary>
/// <remarks>
/// A record class T derives from <c>BaseDb&lt;T&gt;</c> and has a public constructor without arguments; it supplies
/// its identity, key prefixes and values and its change-topic path. Operations that reach the table wait for
/// <see cref="AppAws"/> to load (except <see cref="IncrementCounter"/>). Numbers travel as decimal text.
/// </remarks>
[JsonObject(MemberSerialization.OptIn)]
public abstract partial class BaseDb<T>
    where T : BaseDb<T>, new()
{
    public const string kSep = "-";
    public const string kSepDynamo = "#";
    public const string kLocalPrefix = "dbLocal_";
    public const string kOldValue = "oldValue_";
    public const string kLocalDirty = "dirtyLocal_";

    private static readonly JsonSerializerSettings Defaults = new();

    /// <summary>Permission to write this record to the cloud; <see cref="Save"/> refuses when false.</summary>
    public bool canEdit = true;

    /// <summary>The partition key: <see cref="PkPrefix"/> and <see cref="PkValue"/>.</summary>
    [JsonProperty]
    public string? pk => GetPk(PkValue);

    /// <summary>The sort key: <see cref="SkPrefix"/> and <see cref="SkValue"/>.</summary>
    [JsonProperty]
    public string? sk => GetSk(SkValue);

    /// <summary>Whether records of this class keep a local copy on the device.</summary>
    public virtual bool canHaveLocal => false;

    /// <summary>The record's identity.</summary>
    public abstract string? Id { get; set; }

    protected abstract string PkPrefix { get; }

    protected abstract string? SkPrefix { get; }

    protected abstract string? PkValue { get; }

    protected abstract string? SkValue { get; }

    /// <summary>The record class's simple name, used in keys and messages.</summary>
    protected static string ClassName => typeof(T).Name;

    /// <summary>Runs after the record was filled from JSON.</summary>
    protected virtual void AfterParse()
    {
    }

    /// <summary>Maps an id to the pair (pk value, sk value) without prefixes.</summary>
    protected abstract (string? PkValue, string? SkValue) GetDynamoKeys(string? id);

    protected string GetPk(string? v) => string.IsNullOrEmpty(v) ? PkPrefix : PkPrefix + v;

    protected string? GetSk(string? v) =>
        string.IsNullOrEmpty(SkPrefix) ? v : v == null ? SkPrefix : SkPrefix + v;

    /// <summary>The record as JSON text: its persisted members and the keys.</summary>
    public string GetJson() => JsonConvert.SerializeObject(this, Defaults);

    /// <summary>The record read from <paramref name="json"/>, or none for none, empty text, null or text that does not read as T (reported).</summary>
    public static T? Parse(string? json)
    {
        if (string.IsNullOrEmpty(json))
            return null;
        try
        {
            var record = JsonConvert.DeserializeObject<T>(json, Defaults);
            record?.AfterParse();
            return record;
        }
        catch (Exception e)
        {
            Report(e);
            return null;
        }
    }

    /// <summary>The records of a JSON array, none elements kept; none when the text does not read.</summary>
    public static List<T?>? ParseAll(string? allJson)
    {
        if (string.IsNullOrEmpty(allJson))
            return null;
        try
        {
            var list = JsonConvert.DeserializeObject<List<T?>>(allJson, Defaults);
            if (list == null)
                return null;
            foreach (var record in list)
                record?.AfterParse();
            return list;
        }
        catch (Exception e)
        {
            Report(e);
            return null;
        }
    }

    /// <summary>Refills <paramref name="model"/> from JSON: its persisted references are cleared first; a failure is reported.</summary>
    public static void UpdateInto(T model, string json)
    {
        ArgumentNullException.ThrowIfNull(model);
        try
        {
            model.ParseUpdate(json);
        }
        catch (Exception e)
        {
            Report(e);
        }
    }

    /// <summary>Refills this record from JSON; a failure passes to the caller.</summary>
    public void ParseUpdate(string json)
    {
        JsonConvertExtra.DeserializeInto(this, json);
        AfterParse();
    }

    /// <summary>A new record read from JSON; this one is not touched.</summary>
    public T? ParseFromJson(string json) => Parse(json);

    /// <summary>
    /// Writes the record to the cloud (and, for the local record, to the device first); true when the cloud write
    /// succeeded. Failures are logged and reported, not passed on: the local copy then stays dirty.
    /// </summary>
    public virtual async Task<bool> Save()
    {
        if (!canEdit)
        {
            Log.Warning("Save: No Permission to save " + ClassName + " " + Id);
            return false;
        }
        var loop = CloudThreads.CallingLoop();
        try
        {
            if (string.IsNullOrEmpty(Id))
            {
                Log.Error("Save: Id should not be null for " + ClassName);
                return false;
            }
            if (IsLocal(Id))
            {
                await ToMainLoop(loop);
                SaveLocal(true, false);
            }
            var json = await WriteUntilSettled();
            if (json == null)
                return false;
            if (IsLocal(Id))
            {
                await ToMainLoop(loop);
                SetDirty(false);
                PlayerPrefsService.Store.SetString(kOldValue + ClassName, json);
            }
            BroadcastChanges().LogAndForget();
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("Save " + ClassName + " failed: " + e.Message);
            Report(e);
            return false;
        }
    }

    /// <summary>
    /// Writes the item; when the record changed while it was being written, writes again, so that the state marked
    /// clean is the one the cloud holds. The JSON written last, or none when the record kept changing.
    /// </summary>
    private async Task<string?> WriteUntilSettled()
    {
        for (var attempt = 0; attempt < 10; attempt++)
        {
            var json = GetJson();
            await PutItem(json);
            if (string.Equals(json, GetJson(), StringComparison.Ordinal))
                return json;
        }
        Log.Warning("Save " + ClassName + " failed: the record kept changing while it was written");
        return null;
    }

    /// <summary>Writes the record's item to the default table, replacing the item with the same keys.</summary>
    public Task SaveDynamo() => PutItem(GetJson());

    private static async Task PutItem(string json)
    {
        ItemJson.ToItem(json);
        await AppAws.Instance.WaitLoading();
        await AppAws.Dynamo.PutItem(json);
    }

    /// <summary>Deletes the record's item.</summary>
    public virtual Task Delete() => DeleteDynamo();

    /// <summary>Deletes the record's item by its keys; the local copy is not touched.</summary>
    public async Task DeleteDynamo()
    {
        var (p, s) = (pk, sk);
        await AppAws.Instance.WaitLoading();
        await AppAws.Dynamo.DeleteItem(p!, s!);
    }

    /// <summary>The keys of the item of <paramref name="id"/>.</summary>
    protected static (string Pk, string? Sk) KeysOf(string? id)
    {
        var fresh = new T();
        var (pv, sv) = fresh.GetDynamoKeys(id);
        return (fresh.GetPk(pv), fresh.GetSk(sv));
    }

    /// <summary>The item's JSON text straight from the table, or none.</summary>
    public static async Task<string?> GetJsonByIdDynamo(string? id)
    {
        var (p, s) = KeysOf(id);
        await AppAws.Instance.WaitLoading();
        return await AppAws.Dynamo.GetItem(p, s ?? "");
    }

    /// <summary>The record of that id straight from the table, or none.</summary>
    public static async Task<T?> GetByIdDynamo(string? id) => Parse(await GetJsonByIdDynamo(id));

    /// <summary>The item's JSON text; for the local record's id the fetched text is merged into the local record.</summary>
    public static async Task<string?> GetJsonById(string? id)
    {
        var json = await GetJsonByIdDynamo(id);
        if (IsLocal(id))
            json = await MergeFetched(json);
        return json;
    }

    /// <summary>The record of that id, or none; for the local record's id, the local record merged with the cloud value.</summary>
    public static async Task<T?> GetById(string? id)
    {
        var json = await GetJsonById(id);
        return IsLocal(id) ? Local : Parse(json);
    }

    /// <summary>The records of the family's partition whose sort key begins with <paramref name="startAt"/>; at most <paramref name="limit"/> (-1: all).</summary>
    public static Task<List<T?>> GetAll(string? startAt = null, int limit = -1) => new T()._GetAll(startAt, limit);

    /// <summary>The body of <see cref="GetAll"/>, on this record's <see cref="PkValue"/>.</summary>
    public Task<List<T?>> _GetAll(string? startAt = null, int limit = -1) => GetAllDynamo(PkValue, startAt, limit, false);

    /// <summary>The records of partition <paramref name="pkValue"/> whose sort key begins with <paramref name="skStart"/>; unreadable items are none entries.</summary>
    public static async Task<List<T?>> GetAllDynamo(string? pkValue = null, string? skStart = null, int limit = -1, bool backwards = false)
    {
        var texts = await GetAllJson(pkValue, skStart, null, limit, backwards);
        return texts.Select(Parse).ToList();
    }

    /// <summary>
    /// The item texts of partition <paramref name="pkValue"/> whose sort key begins with <paramref name="skStart"/>, in
    /// sort-key order (descending when <paramref name="backwards"/>), page after page, at most <paramref name="limit"/>
    /// (-1: all); on the production table when <paramref name="forceProdDev"/> is true, the development one when false.
    /// </summary>
    public static async Task<List<string>> GetAllJson(string? pkValue = null, string? skStart = null, bool? forceProdDev = null, int limit = -1, bool backwards = false)
    {
        var fresh = new T();
        var p = fresh.GetPk(pkValue);
        var s = fresh.GetSk(skStart);
        await AppAws.Instance.WaitLoading();
        var table = forceProdDev switch
        {
            null => AppAws.Dynamo,
            true => AppAws.DynamoProd,
            false => AppAws.DynamoDev,
        };
        var result = new List<string>();
        string? token = null;
        do
        {
            var page = await table.Query(p, s, backwards, token);
            foreach (var item in page.Items)
            {
                result.Add(item);
                if (limit >= 0 && result.Count >= limit)
                    return result;
            }
            token = page.NextToken;
        }
        while (token != null);
        return result;
    }

    /// <summary>
    /// Adds <paramref name="value"/> to the number at the nested <paramref name="path"/> of this record's item (from 0
    /// when missing, with the maps on the way). A failure is logged in two lines and then fails the task.
    /// </summary>
    public async Task IncrementCounter(long value, params string[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var (p, s) = (pk, sk);
        try
        {
            await AppAws.Dynamo.IncrementCounter(p!, s!, path, value);
        }
        catch (Exception e)
        {
            Log.Error("Failed to update counter: " + e.Message);
            Log.Error("pk: " + p + " - sk: " + s + "\nUpdateExpression: " + CounterExpression.For(path.Length)
                + "\nExpressionAttributeNames: " + string.Join(", ", CounterExpression.Names(path).Select(n => n.Placeholder + ":" + n.Part))
                + "\npath: " + string.Join(".", path) + "\nvalue: " + value.ToString(CultureInfo.InvariantCulture));
            throw;
        }
    }

    /// <summary>Takes <paramref name="newValue"/>'s persisted values into this record, then raises the local record's change event.</summary>
    public void UpdateValues(T? newValue)
    {
        if (newValue == null)
            return;
        foreach (var member in PersistedMembers)
        {
            var a = member.Get(this);
            var b = member.Get(newValue);
            if (a == null && b == null)
                continue;
            if (a == null || b == null || !Same(a, b))
                member.Set(this, b);
        }
        if (LocalState.Record is BaseDb<T> { HasListeners: true } local)
            local.RaiseChanged((T)local);
    }

    /// <summary>Hands a failure to crash reporting (through the shell's fire-and-forget path, which also logs it).</summary>
    private static void Report(Exception failure) => Task.FromException(failure).LogAndForget();

    private static bool Same(object a, object b) =>
        a.GetType().IsValueType || a is string ? a.Equals(b) : ReferenceEquals(a, b);

    private static Task ToMainLoop(MainLoop? loop) =>
        loop == null || loop.IsMainThread ? Task.CompletedTask : SwitchTo(loop);

    private static async Task SwitchTo(MainLoop loop) => await Awaitables.SwitchToMainThread(loop);

    /// <summary>The assignable persisted members of T (every marked field and writable property but the keys).</summary>
    private static readonly IReadOnlyList<PersistedMember> PersistedMembers = FindPersistedMembers();

    private static List<PersistedMember> FindPersistedMembers()
    {
        var members = new List<PersistedMember>();
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        for (var type = typeof(T); type != null && type != typeof(object); type = type.BaseType)
        {
            foreach (var field in type.GetFields(flags | BindingFlags.DeclaredOnly))
            {
                if (field.GetCustomAttribute<JsonPropertyAttribute>() is { } attribute && !field.IsInitOnly)
                    members.Add(new PersistedMember(attribute.PropertyName ?? field.Name, field.GetValue, field.SetValue));
            }
            foreach (var property in type.GetProperties(flags | BindingFlags.DeclaredOnly))
            {
                if (property.GetCustomAttribute<JsonPropertyAttribute>() is { } attribute && property.CanWrite && property.GetIndexParameters().Length == 0)
                    members.Add(new PersistedMember(attribute.PropertyName ?? property.Name, property.GetValue, property.SetValue));
            }
        }
        return members;
    }

    private sealed record PersistedMember(string Name, Func<object?, object?> Get, Action<object?, object?> Set);
}
