using System.Collections;
using System.Reflection;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// Base of every block shown on a table: a template reference with settings that creates one presenter per owner
/// at match start and is then the handle through which the rules reach those presenters.
/// </summary>
/// <remarks>
/// The presenters, listeners and child lists of a match live in the match data under the block's keys, so a new
/// match starts with none. The creation history (the rules of every level above and including this block) is
/// set once per match set-up from the two screens down.
/// </remarks>
public abstract partial class VisualBlock : ScopeBlock, IGameplayBlock
{
    public const string kPresenters = "presenters";
    public const string kListeners = "kListeners";
    public const string kChildrenWidget = "kChildrenWidget";
    public const string kChildrenStructure = "kChildrenStructure";
    public const string kControllerSeparator = "---controller---";

    /// <summary>The template's invokable actions, rebuilt by <see cref="DefineInvokeActions"/>.</summary>
    public List<InvokableAction> actions = new();

    /// <summary>Cache of method look-ups by name on the gameplay object type.</summary>
    public Dictionary<string, MethodInfo?> methodInfos = new(StringComparer.Ordinal);

    /// <summary>The creation rules of the levels above and including this block.</summary>
    public List<CreationRule> cachedCreationHistory = new() { CreationRule.Neutral };

    /// <summary>One value source per template property marked for binding.</summary>
    public List<DataReference> templateFields = new();

    /// <summary>Raised with (presenter, action id) when a presenter reports an invoked action as done.</summary>
    public EventTrigger<VisualPresenter, string> OnInvokeActionDone = new();

    /// <summary>The block's presenters of the match, by the full id of their creation history, in creation order.</summary>
    public OrderedDictionary<string, VisualPresenter> presenters
    {
        get => GetorGenerateDataValue(kPresenters, () => new OrderedDictionary<string, VisualPresenter>(StringComparer.Ordinal))!;
        set => SetDataValue(kPresenters, value);
    }

    /// <summary>One callback that removes every value listener the block registered.</summary>
    public Action removeListeners
    {
        get => GetorGenerateDataValue<Action>(kListeners, () => () => { })!;
        set => SetDataValue(kListeners, value);
    }

    public List<WidgetPresenter> ChildrenWidget
    {
        get => GetorGenerateDataValue(kChildrenWidget, () => new List<WidgetPresenter>())!;
        set => SetDataValue(kChildrenWidget, value);
    }

    public List<StructurePresenter> ChildrenStructure
    {
        get => GetorGenerateDataValue(kChildrenStructure, () => new List<StructurePresenter>())!;
        set => SetDataValue(kChildrenStructure, value);
    }

    /// <summary>The type of the presenter the template carries.</summary>
    public abstract Type? PresenterType { get; }

    public Type? GameplayObjectType => PresenterType;

    public Dictionary<string, MethodInfo?> MethodInfos => methodInfos;

    public string GetTitle() => title;

    /// <summary>The block's creation history itself (not a copy).</summary>
    public virtual List<CreationRule> GetCreationHistory() => cachedCreationHistory;

    /// <summary>Stores the history and passes copies down to the blocks chosen in the template fields.</summary>
    /// <exception cref="InvalidOperationException">A field typed as a visual block holds something else.</exception>
    public virtual void SaveAndPropagateCreationHistory(List<CreationRule> creationHistory)
    {
        cachedCreationHistory = creationHistory;
        if (PresenterType is not { } type || templateFields.Count == 0)
            return;
        var properties = type.GetProperties(BindingFlags.Public | BindingFlags.Instance);
        foreach (var source in templateFields)
        {
            var property = Array.Find(properties, p => string.Equals(p.Name, source.label, StringComparison.Ordinal));
            if (property == null || !string.Equals(source.selectedContext, DataReference.ConstantName, StringComparison.Ordinal))
                continue;
            if (source.GetValue(this, null) is not { } value)
                continue;
            var propertyType = property.PropertyType;
            if (typeof(VisualBlock).IsAssignableFrom(propertyType) || typeof(WidgetPresenter).IsAssignableFrom(propertyType)
                || typeof(StructurePresenter).IsAssignableFrom(propertyType))
            {
                var child = value as VisualBlock
                    ?? throw new InvalidOperationException("Template field " + source.label + " of " + BlockName + " does not hold a visual block");
                child.SaveAndPropagateCreationHistory(new List<CreationRule>(creationHistory));
            }
            else if (typeof(IEnumerable<WidgetPresenter>).IsAssignableFrom(propertyType) && value is IEnumerable widgets)
            {
                foreach (var hud in widgets.OfType<HUDBlock>())
                    hud.SaveAndPropagateCreationHistory(new List<CreationRule>(creationHistory));
            }
            else if (typeof(IEnumerable<StructurePresenter>).IsAssignableFrom(propertyType) && value is IEnumerable structures)
            {
                foreach (var obj in structures.OfType<ObjectBlock>())
                    obj.SaveAndPropagateCreationHistory(new List<CreationRule>(creationHistory));
            }
        }
    }

    /// <summary>The presenters owned, at this block's level, by the context's owner, in map order.</summary>
    public virtual List<VisualPresenter> GetPresenters(ContextData? data)
    {
        var history = GetCreationHistory();
        var rule = history.Count > 0 ? history[^1] : CreationRule.Neutral;
        var owner = rule.GetOwnerId(data);
        return presenters.Where(e => CreationHistory.IdContainsGroup(e.Key, owner)).Select(e => e.Value).ToList();
    }

    /// <summary>The presenters whose creation ids agree with the given context-field values, in map order.</summary>
    public virtual List<VisualPresenter> GetPresenters(Dictionary<string, string> dictField) =>
        presenters.Where(e => MatchId(e.Key, dictField)).Select(e => e.Value).ToList();

    public virtual List<VisualPresenter> GetAllPresenters() => presenters.Values.ToList();

    public virtual List<IGameplayObject> GetGameplayObjects(ContextData? contextData) => GetPresenters(contextData).Cast<IGameplayObject>().ToList();

    public virtual List<IGameplayObject> GetGameplayObjects(Dictionary<string, string> dictField) => GetPresenters(dictField).Cast<IGameplayObject>().ToList();

    /// <summary>Whether a full creation id agrees with a map of context-field names to owner ids.</summary>
    public bool MatchId(string id, Dictionary<string, string> dictField)
    {
        var history = GetCreationHistory();
        var fields = IGameplayBlockExtension.GetCreationFields(this, history);
        var ids = CreationHistory.GetIds(id);
        if (history.Count != ids.Count)
        {
            Log.Warning(title + " Creation history " + history.Count + " vs " + ids.Count);
            Log.Warning(title + " Creation history does not match id: " + id + " for node:" + title);
            return false;
        }
        var k = 0;
        for (var level = 0; level < history.Count; level++)
        {
            if (history[level] == CreationRule.Neutral)
                continue;
            var name = fields[k++];
            if (dictField.TryGetValue(name, out string? wanted) && wanted != null && !string.Equals(wanted, ids[level], StringComparison.Ordinal))
                return false;
        }
        return true;
    }

    /// <summary>
    /// Without a table every presenter; with one, those that still have a live table, limited to the owner's when
    /// an owner and a non-neutral rule are given. The table only decides between the two cases.
    /// </summary>
    public virtual List<VisualPresenter> GetPresentersByTable(TablePresenter? tablePresenter, CreationRule ownerRule, string? ownerId)
    {
        if (tablePresenter == null)
            return GetAllPresenters();
        var live = presenters.Values.Where(p => TablePresenter.Exists(p.table));
        if (!string.IsNullOrEmpty(ownerId) && ownerRule != CreationRule.Neutral)
            live = live.Where(p => string.Equals(p.GetCreationHistory().GetLastOf(ownerRule), ownerId, StringComparison.Ordinal));
        return live.ToList();
    }

    /// <summary>True when every presenter of the block still exists.</summary>
    public virtual bool CheckResume() => presenters.Values.All(VisualPresenter.Exists);

    /// <summary>Rebuilds <see cref="actions"/> from the marked methods of the type, then of the subtype after a separator.</summary>
    public virtual void DefineInvokeActions(Type? type, Type? subtype)
    {
        if (type == null)
            return;
        actions = MarkedActions(type);
        if (subtype != null)
        {
            actions.Add(new InvokableAction(null, kControllerSeparator, Array.Empty<string>(), null));
            actions.AddRange(MarkedActions(subtype));
        }
    }

    /// <summary>One action per public method of the type marked as a visual action, in the type's method order.</summary>
    /// <remarks>A method marked as a visual action is meant to be called by game definitions, so listing it opens it to calls by name.</remarks>
    public static List<InvokableAction> MarkedActions(Type type) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static)
            .Where(m => m.GetCustomAttribute<VisualActionAttribute>(true) != null)
            .Select(m =>
            {
                Utils.MemberAccessRegistry.Allow(type, m.Name);
                return new InvokableAction(type, m, null);
            })
            .ToList();

    /// <summary>Raises <see cref="OnInvokeActionDone"/>; subscribed to each presenter's action-done event.</summary>
    public void PresenterActionDone(VisualPresenter presenter, string actionId) => OnInvokeActionDone.Trigger(presenter, actionId);

    /// <summary>Forgets a presenter destroyed during play and unregisters it from its table.</summary>
    public void PresenterWasRemoved(VisualPresenter presenter)
    {
        presenters.Remove(presenter.GetCreationHistory().GetFullId());
        presenter.table?.UnregisterPresenter(presenter);
    }

    /// <summary>The blocks the template fields refer to.</summary>
    public override List<BaseBlock> GetChildBlocks()
    {
        var children = new List<BaseBlock>();
        foreach (var source in templateFields)
        {
            var expected = source.ExpectedValueType;
            if (typeof(BaseBlock).IsAssignableFrom(expected))
            {
                if (source.GetValue(this, null) is BaseBlock block)
                    children.Add(block);
            }
            else if (typeof(IEnumerable<BaseBlock>).IsAssignableFrom(expected) && source.GetValue(this, null) is IEnumerable items)
            {
                children.AddRange(items.OfType<BaseBlock>());
            }
        }
        return children;
    }

    /// <summary>The first value source in error, a failing one as an error of its own, else the base check.</summary>
    public override ValidationBloc Validate()
    {
        foreach (var source in templateFields)
        {
            try
            {
                var result = source.Validate();
                if (result.status == NodeStatus.Error)
                    return result;
            }
            catch (Exception exception)
            {
                Log.Error(source.label + "\n" + exception);
                return ValidationBloc.Error("Failed to get validation of field " + source.label + " in " + BlockName);
            }
        }
        return base.Validate();
    }

    /// <summary>Removes the value listeners, then destroys every live presenter of the match and empties the map.</summary>
    public override void Cleanup()
    {
        base.Cleanup();
        removeListeners?.Invoke();
        SetDataValue<Action>(kListeners, null);
        var map = presenters;
        foreach (var presenter in map.Values)
        {
            if (!VisualPresenter.Exists(presenter))
                continue;
            presenter.onActionDone -= PresenterActionDone;
            presenter.DestroyObject();
        }
        map.Clear();
    }
}
