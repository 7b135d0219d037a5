using System.Reflection;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>The lists of invokable actions that an entity block or a piece type publishes.</summary>
public interface IEntityBlock
{
    List<InvokableAction> Methods { get; set; }

    List<string> MethodNames { get; set; }
}

/// <summary>
/// A block of the static world whose runtime objects (pools or pieces) are made at match start: each entity is
/// stored in the match data under "entity_" and its id, and its id appended to the block's "kIds" list, so every
/// device building the same world in the same order holds the same entities under the same keys.
/// </summary>
public abstract class EntityBlock : ScopeBlock, IGameplayBlock, IEntityBlock
{
    public const string kIds = "kIds";
    public const string kEntity = "entity_";

    /// <summary>The kind of piece the block makes (piece sets) or holds (pools).</summary>
    public PieceTypeBlock? pieceType;

    private List<InvokableAction> _methods = new();
    private List<string> _methodNames = new();

    public List<InvokableAction> Methods { get => _methods; set => _methods = value; }

    public List<string> MethodNames { get => _methodNames; set => _methodNames = value; }

    /// <summary>The controller kind of the block's entities.</summary>
    public abstract Type ControllerType { get; }

    public Type? GameplayObjectType => ControllerType;

    public Dictionary<string, MethodInfo?> MethodInfos { get; } = new(StringComparer.Ordinal);

    public string GetTitle() => title;

    /// <summary>The ids of the block's entities in creation order; outside a match a fresh empty list each read.</summary>
    public List<string> ids
    {
        get => GetorGenerateDataValue(kIds, () => new List<string>())!;
        set => SetDataValue(kIds, value);
    }

    /// <summary>The entries of <see cref="Methods"/> that take no parameters.</summary>
    public List<InvokableAction> MethodsNoParams => Methods.Where(m => m.parameters.Length == 0).ToList();

    public static string GetSaveId(string uid) => kEntity + uid;

    /// <summary>Makes the entity of that id, stores it, then appends the id to the block's list.</summary>
    public EntityController CreateEntity(string uid)
    {
        var entity = _CreateEntity(uid);
        SetDataValue(GetSaveId(uid), entity);
        ids.Add(uid);
        return entity;
    }

    /// <summary>The entity stored under that id; none when the match data holds no such key.</summary>
    public EntityController? GetEntity(string uid) => ContainsData(GetSaveId(uid)) ? GetDataValue<EntityController>(GetSaveId(uid)) : null;

    /// <summary>The entity of every listed id, in list order (none for an id whose entity is gone).</summary>
    public List<EntityController?> GetEntities() => ids.Select(GetEntity).ToList();

    /// <summary>Removes the entity's key and the first occurrence of its id.</summary>
    public void DeleteEntity(string uid)
    {
        RemoveDataValue(GetSaveId(uid));
        ids.Remove(uid);
    }

    public void DeleteEntities()
    {
        var list = ids;
        while (list.Count > 0)
            DeleteEntity(list[0]);
    }

    /// <summary>Rebuilds the invokable actions from the controller kind's marked methods.</summary>
    public override void Refresh()
    {
        base.Refresh();
        Methods = VisualBlock.MarkedActions(ControllerType);
        MethodNames = Methods.Select(m => m.FullName).ToList();
    }

    /// <summary>At the end of the match: the base clean-up, then every entity goes.</summary>
    public override void Cleanup()
    {
        base.Cleanup();
        DeleteEntities();
    }

    /// <summary>The controller of one entity id.</summary>
    protected abstract EntityController _CreateEntity(string uid);

    public abstract List<IGameplayObject> GetGameplayObjects(ContextData? contextData);

    /// <summary>The creation rules under which the block's entities exist.</summary>
    public abstract List<CreationRule> GetCreationHistory();

    public abstract List<IGameplayObject> GetGameplayObjects(Dictionary<string, string> dictField);

    /// <summary>Further objects that an invoked action reaches.</summary>
    public abstract List<IGameplayObject> AdicionalInvokeActions(List<IGameplayObject> presenters, InvokableAction method, string actionId, object?[] parameters);

    /// <summary>Makes the block's entities at match start.</summary>
    public abstract Task<List<EntityController>> CreateEntities();
}
