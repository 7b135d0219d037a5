/*
 * Turns structure definitions into presenters on a table. StructureBlock lets its base class make
 * the presenter, then applies the block's template fields to it and listens for finished actions.
 * StructureScopeOffsetBlock makes an empty holder instead and asks its child block for one
 * structure inside it, using a history and context that ScopeOffset moves to another player or
 * team. The children it makes go both to their holder and to a Structures list kept as the block's
 * data.
 */
using System.Numerics;
using System.Reflection;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>One structure from a template, with template fields, a tooltip and a zoom-on-hold option.</summary>
public class StructureBlock : ObjectBlock
{
    public TemplateComponent<StructurePresenter> template = new();
    public bool zoomOnHold;
    public Vector2 maxScreenPercentage = new(0.85f, 0.85f);
    public LocalizedString? tooltip;

    public StructurePresenter? Template => template.behaviour;

    public override VisualPresenter? GetTemplate() => template.behaviour;

    /// <summary>
    /// Falls back to the general presenter type when no template is set, so Refresh still has a
    /// type to define actions and fields for.
    /// </summary>
    public override Type? PresenterType => Template?.GetType() ?? typeof(StructurePresenter);

    public override object? GetMainSprite() => null;

    public override void Refresh()
    {
        base.Refresh();
        DefineInvokeActions(PresenterType, null);
        DefineTemplateFields(PresenterType);
    }

    public override StructurePresenter? CreateStructure(TablePresenter? table, VisualPresenter? parent, CreationHistory history, ContextData? contextData, List<string>? states, string? name)
    {
        var presenter = base.CreateStructure(table, parent, history, contextData, states, name)!;
        if (name != null)
            presenter.name = name;
        // Read from the run-time type, so properties that a subclass of StructurePresenter adds
        // are included; private and static ones are not.
        var props = presenter.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance);
        foreach (var source in templateFields)
            SetupValueOnPresenter(presenter, props, source, table, history, contextData);
        // Runs after the loop so that the presenter finds the template fields applied; block and
        // the action handler are set here only afterwards.
        presenter.OnFieldsSetup();
        presenter.block = this;
        presenter.onActionDone += PresenterActionDone;
        return presenter;
    }

    public override WidgetPresenter? CreateChildWidget(VisualPresenter presenter, HUDBlock childBlock, PropertyInfo presProp, TablePresenter? table, CreationHistory history, ContextData? contextData, string name) =>
        WidgetBlock.CreateChildWidgetUnder(presenter, childBlock, table, history, contextData, name);
}

/// <summary>A holder structure showing one child structure for the player or team a fixed offset from its owner.</summary>
public class StructureScopeOffsetBlock : ObjectBlock
{
    public const string kStructures = "kStructures";

    public int CreationOffset;
    public bool SetNewHistory;
    public ContextField scope = ContextField.PlayerId;
    public ObjectBlock? childStructure;

    /// <summary>The holder's template (an empty structure).</summary>
    public StructurePresenter dummyTemplate = new() { name = "Structure Dummy" };

    public CreationRule CreationRule => ScopeOffset.RuleOf(scope);

    public ObjectBlock? StructureBlock => childStructure;

    /// <summary>
    /// Made on first read and extended by each CreateStructure call that yields a child, so it
    /// gathers children across this block's holders.
    /// </summary>
    public List<StructurePresenter> Structures => GetorGenerateDataValue(kStructures, () => new List<StructurePresenter>())!;

    public override Type? PresenterType => null;

    public override VisualPresenter? GetTemplate() => dummyTemplate;

    public override List<Model.BaseBlock> GetChildBlocks() => childStructure == null ? new() : new() { childStructure };

    public string? GetIdAt(CreationRule rule) => ScopeOffset.GetIdAt(Controller, rule, CreationOffset);

    public string? GetNextId(object? data) => ScopeOffset.GetNextId(Controller, data, CreationOffset);

    public override void SaveAndPropagateCreationHistory(List<CreationRule> creationHistory)
    {
        // Both calls get their own copy, so neither can change the other's list or the caller's.
        // The child receives the same chain, with no rule added for this block.
        base.SaveAndPropagateCreationHistory(new List<CreationRule>(creationHistory));
        childStructure?.SaveAndPropagateCreationHistory(new List<CreationRule>(creationHistory));
    }

    public override StructurePresenter? CreateStructure(TablePresenter? table, VisualPresenter? parent, CreationHistory history, ContextData? contextData, List<string>? states, string? name)
    {
        var h = ScopeOffset.ChildHistory(Controller, history, scope, SetNewHistory, CreationOffset);
        var holder = base.CreateStructure(table, parent, history, contextData, states, name)!;
        if (name != null)
            holder.name = name;
        // Without a history there is no owner to create the child for; the caller still gets the
        // holder, but no content area is made here.
        if (h == null)
        {
            Log.Error("No Creation Rule Match Structure Scope Offset!");
            return holder;
        }
        holder.contentHolder = VisualPresenter.CreateObject("ContentHolder", holder);
        var owner = h.GetLastId();
        // An empty owner, an unset child block or a null result leaves the holder with an empty
        // content area. The child is given the holder's name and its own copy of the states.
        if (!string.IsNullOrEmpty(owner) && childStructure?.CreateStructure(table, holder.contentHolder, h, ScopeOffset.ContextFor(scope, owner), new List<string>(states ?? new()), name) is { } child)
        {
            Structures.Add(child);
            holder.structureChildren.Add(child);
        }
        return holder;
    }
}
