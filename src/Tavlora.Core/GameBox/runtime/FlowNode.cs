using System.Reflection;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// Base of every node a rules thread can visit; its run-time values live in the match data under per-thread keys.
/// </summary>
/// <remarks>Key: block name, "#", key, "#", thread id. Several threads may stand on one node at once.</remarks>
public abstract class FlowNode : GameBoxNode
{
    /// <summary>The start node of the thread graph this node belongs to.</summary>
    public abstract StartNode? ConnectedStartNode { get; }

    /// <summary>A value describing the node's state for the match history; null in the base.</summary>
    public virtual object? GetHistoryState() => null;

    /// <summary>The node's graph as a thread graph, or null.</summary>
    public TuringBox? TuringGraph => engine == null ? null
        : engine as TuringBox ?? throw new InvalidOperationException(engine.GetType().Name + " is not a thread graph");

    /// <summary>Whether this node's graph runs on the room's host alone (a bot graph), whose draws must stay off the room's generator.</summary>
    public bool DrawsLocally => engine is TuringBox { runsOnHostAlone: true };

    /// <summary>A number in [min, maxExclusive): from the room's generator, or a local one in a graph that runs on the host alone.</summary>
    public int DrawInt(int min, int maxExclusive) =>
        DrawsLocally ? RandomUtil.GetInt(min, maxExclusive) : RandomUtil.GetSyncedInt(min, maxExclusive);

    /// <summary>Shuffles <paramref name="items"/> in place with the draws <see cref="DrawInt"/> takes.</summary>
    public void Shuffle<T>(IList<T> items)
    {
        if (DrawsLocally)
            IListExtensions.SimpleShuffle(items);
        else
            IListExtensions.GameplaySyncedShuffle(items);
    }

    /// <summary>The per-thread key of the current thread.</summary>
    public override string GetDataKey(string key) => GetDataKey(key, null);

    /// <summary>The per-thread key; a missing id means the current thread.</summary>
    public string GetDataKey(string key, string? threadId) =>
        BlockName + "#" + key + "#" + (threadId ?? Controller?.CurrentThread ?? string.Empty);

    private GameData? Data => Controller?.data;

    public bool ContainsData(string key, string? threadId) => Data?.Contains(GetDataKey(key, threadId)) ?? false;

    public T GetDataValue<T>(string key, string? threadId)
    {
        var data = Data;
        var full = GetDataKey(key, threadId);
        return data == null || !data.Contains(full) ? default! : data.GetValue<T>(full)!;
    }

    public void SetDataValue<T>(string key, T value, string? threadId) => Data?.SetValue(GetDataKey(key, threadId), value);

    public void RemoveDataValue(string key, string? threadId)
    {
        var data = Data;
        var full = GetDataKey(key, threadId);
        if (data != null && data.Contains(full))
            data.Remove(full);
    }

    /// <summary>The stored value, generated and stored once when absent.</summary>
    public T GetOrGenerateDataValue<T>(string key, Func<T>? factory, string? threadId)
    {
        factory ??= () => default!;
        var data = Data;
        if (data == null)
            return factory();
        var full = GetDataKey(key, threadId);
        if (!data.Contains(full))
            data.SetValue(full, factory());
        var value = data.GetValue<T>(full);
        return value is null ? factory() : value;
    }

    /// <inheritdoc/>
    public override T? GetorGenerateDataValue<T>(string key, Func<T?>? generator) where T : default =>
        GetOrGenerateDataValue(key, generator, null);

    /// <summary>Removes every value of the match data that belongs to the thread.</summary>
    public void CleanupThread(string? threadId = null)
    {
        var controller = Controller;
        threadId ??= controller?.CurrentThread;
        var data = controller?.data;
        if (threadId == null || data == null)
            return;
        var suffix = "#" + threadId;
        foreach (var key in data.GetAllFields())
            if (key.EndsWith(suffix, StringComparison.Ordinal))
                data.Remove(key);
    }

    /// <summary>The attributes of kind <typeparamref name="T"/> on the kind's public fields, in field order.</summary>
    public T[] GetAttributes<T>() where T : Attribute
    {
        var result = new List<T>();
        foreach (var field in GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        foreach (var attribute in field.GetCustomAttributes<T>(true))
        {
            if (attribute is IStepAttribute step)
            {
                step.propName = field.Name;
                step.propType = field.FieldType;
            }
            result.Add(attribute);
        }
        return result.ToArray();
    }
}
