using System.Text.RegularExpressions;
using Newtonsoft.Json.Linq;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Cloud;

/// <summary>Notices of changed records over MQTT: each successful save publishes the record's JSON on its topic.</summary>
/// <remarks>
/// A record object subscribes its topic when it gets its first listener and unsubscribes when it loses its last. A
/// notice refills the record only when it carries the record's own keys, and it does so on the main loop when the
/// first listener was added there.
/// </remarks>
public abstract partial class BaseDb<T>
{
    private static readonly Regex PathCharacters = new("[.$#\\[\\]/]", RegexOptions.CultureInvariant);
    private static readonly Action<T> KeepUpdatedAction = static _ => { };

    private readonly object _eventLock = new();
    private Action<T>? changedEvent;
    private Action<string>? _handleChange;
    private MainLoop? _listenerLoop;

    private bool HasListeners => changedEvent != null;

    /// <summary>The family's topic path parts.</summary>
    public abstract List<string?> GetAllPath();

    /// <summary>The change-topic path of an id: the family's parts and the id, cleaned.</summary>
    public virtual List<string> GetPath(string? objId)
    {
        var parts = GetAllPath();
        parts.Add(objId);
        return CleanPath(parts);
    }

    /// <summary>The change-topic path of this record.</summary>
    public List<string> GetPath() => GetPath(Id);

    private static List<string> CleanPath(IEnumerable<string?> path) =>
        path.Where(p => p != null).Select(p => PathCharacters.Replace(p!, "")).ToList();

    /// <summary>The record's topic: its path joined with "-"; none when the cleaned id is empty.</summary>
    public string? TryGetSelfTopic()
    {
        var parts = GetPath();
        return parts.Count == 0 || parts[^1].Length == 0 ? null : string.Join(kSep, parts);
    }

    /// <summary>Publishes the record's JSON on its topic.</summary>
    public async Task BroadcastChanges()
    {
        if (TryGetSelfTopic() is not { } topic)
            return;
        await AppMqtt.Instance.PublishMessage(topic, GetJson());
    }

    private Action<string> HandleChangeCallback => _handleChange ??= HandleChange;

    /// <summary>Adds a listener of this record's changes; the first one subscribes the record's topic.</summary>
    public async Task AddListener(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (TryGetSelfTopic() is not { } topic)
            return;
        bool first;
        lock (_eventLock)
        {
            first = changedEvent == null;
            changedEvent += callback;
            if (first)
                _listenerLoop = CloudThreads.CallingLoop();
        }
        if (!first)
            return;
        try
        {
            await AppMqtt.Instance.SubscribeToTopic(topic, HandleChangeCallback);
        }
        catch (Exception e)
        {
            Log.Error("AddListener: Error subscribing to topic: " + e.Message);
        }
    }

    /// <summary>Removes a listener; the last one unsubscribes the record's topic.</summary>
    public async Task RemoveListener(Action<T> callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (TryGetSelfTopic() is not { } topic)
            return;
        bool last;
        lock (_eventLock)
        {
            changedEvent -= callback;
            last = changedEvent == null;
        }
        if (!last)
            return;
        try
        {
            await AppMqtt.Instance.UnsubscribeFromTopic(topic, HandleChangeCallback);
        }
        catch (Exception e)
        {
            Log.Error("RemoveListener: Error unsubscribing from topic: " + e.Message);
        }
    }

    /// <summary>Follows the record's notices without a listener of its own.</summary>
    public void KeepUpdated() => AddListener(KeepUpdatedAction).LogAndForget();

    /// <summary>Stops following the record's notices.</summary>
    public void StopKeepUpdated() => RemoveListener(KeepUpdatedAction).LogAndForget();

    /// <summary>
    /// A notice on the record's topic: when it carries this record's "pk" and "sk", the record is refilled from it and
    /// its listeners are told (on the main loop of the first listener); anything else is ignored.
    /// </summary>
    public void HandleChange(string json)
    {
        if (string.IsNullOrEmpty(json))
            return;
        if (this is not T self)
        {
            Log.Error("HandleChange: Unable to cast 'this' to type T.");
            return;
        }
        try
        {
            var keys = JObject.Parse(json);
            if (!string.Equals((string?)keys["pk"], pk, StringComparison.Ordinal) || !string.Equals((string?)keys["sk"], sk, StringComparison.Ordinal))
            {
                Log.Warning("HandleChange: a notice for another record was ignored on " + TryGetSelfTopic());
                return;
            }
        }
        catch (Exception e)
        {
            Log.Error("HandleChange encountered an error: " + e.Message);
            return;
        }
        if (_listenerLoop is { } loop)
            loop.Post(() => Refill(self, json));
        else
            Refill(self, json);
    }

    private void Refill(T self, string json)
    {
        try
        {
            UpdateInto(self, json);
            RaiseChanged(self);
        }
        catch (Exception e)
        {
            Log.Error("HandleChange encountered an error: " + e.Message);
        }
    }

    private void RaiseChanged(T record) => changedEvent?.Invoke(record);
}
