/*
 * Builds what a screen of the match shows: tables, their backgrounds and popup widgets. Refresh
 * prepares the block from its background template, and CreateBackground later applies the
 * resulting template fields to each background it sets up. CreateTables fills the match's table
 * list and asks the display for missing backgrounds, while AddWidgets leads to AddPopupWidgets
 * with a context that says whose widgets they are. Subclasses supply the creation rule and
 * context, which decide whether things belong to one player or to the whole match.
 */
using System.Reflection;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>
/// A screen of the match: its tables, the popup widgets over them and its background (a template, a plain
/// colour or the application's generic backgrounds).
/// </summary>
public abstract class GameDisplayBlock : VisualBlock
{
    public const string kTables = "kTables";

    public VisualDictionary visualProps = new();
    public TemplateComponent<VisualPresenter> background = new();
    public Color bgColor = DefaultBgColorRGB01;
    public List<TableBlock> tableBlocks = new();
    public List<HUDBlock> popups = new();
    /// <summary>
    /// A one-shot request: the next successful Refresh copies this block's template fields and sets
    /// it back to null.
    /// </summary>
    public VisualBlock? blockToCopy;

    public static Color DefaultBgColorRGB01 => new(32f / 255f, 40f / 255f, 74f / 255f, 1f);

    /// <summary>The table presenters created for this screen, in creation order.</summary>
    public List<TablePresenter> tables
    {
        get => GetorGenerateDataValue(kTables, () => new List<TablePresenter>())!;
        set => SetDataValue(kTables, value);
    }

    /// <summary>
    /// Null both when no template is set and when the template object is not a VisualPresenter;
    /// PresenterType is then null too.
    /// </summary>
    public VisualPresenter? Template => background.templateObject as VisualPresenter;

    public VisualDictionary VisualProps => visualProps;

    public override Type? PresenterType => Template?.GetType();

    public virtual float ScreenDetaultAspectRation => 0.5625f;

    public abstract CreationRule GetCreationRule();

    public abstract ContextData GetContextData();

    public abstract bool CanBePortrait();

    public override List<CreationRule> GetCreationHistory() => new() { GetCreationRule() };

    /// <summary>Starts the chain at the screen: its own rule, then every table and popup.</summary>
    public override void SaveAndPropagateCreationHistory(List<CreationRule>? creationHistory)
    {
        // The incoming history is not used, because a screen begins the chain. The base call and
        // every child get their own copy of the list, so entries one of them adds do not reach the
        // others.
        var chain = GetCreationHistory();
        base.SaveAndPropagateCreationHistory(new List<CreationRule>(chain));
        foreach (var table in tableBlocks)
            table.SaveAndPropagateCreationHistory(new List<CreationRule>(chain));
        foreach (var popup in popups)
            popup.SaveAndPropagateCreationHistory(new List<CreationRule>(chain));
    }

    /// <summary>
    /// Creates the screen's tables on a display, then one background per table. The screen's list also holds the
    /// tables the block made on other displays; those already have their background.
    /// </summary>
    public virtual void CreateTables(GameDisplayController displayController)
    {
        foreach (var tableBlock in tableBlocks)
        {
            tableBlock.CreateTablePresenters(displayController, false, null);
            var made = tableBlock.Tables;
            tables.AddRange(made);
            foreach (var table in made)
            {
                if (table.background != null || !ReferenceEquals(table.display, displayController))
                    continue;
                table.background = displayController.CreateTableBackground(table.backgroundCanvas, table.ownerId);
            }
        }
    }

    /// <summary>The background of one table: none for a colour (the cameras show it), else a copy of a template.</summary>
    public VisualPresenter? CreateBackground(VisualPresenter parent, string? playerId)
    {
        var displays = Controller?.gameDisplays ?? new List<GameDisplayController>();
        // Low quality comes before everything else: even a block with a template gets only the
        // camera colour and no presenter.
        if (AppQuality.QualityIsLow())
        {
            SetCameraColours(displays);
            return null;
        }
        if (Template is not { } template)
        {
            // The default colour counts as no choice and leads to a generic background; only a
            // colour that differs from it is shown plain.
            if (!IsDefaultColour(bgColor))
            {
                SetCameraColours(displays);
                return null;
            }
            // One generic background is drawn at random from those of all displays and copied
            // under the parent; with none available the table gets no background.
            var generic = displays.SelectMany(d => d.genericBackgrounds).ToList();
            return generic.Count == 0 ? null : generic[RandomUtil.GetInt(generic.Count)].Instantiate(parent);
        }
        // Another kind of presenter is returned as a bare copy: it is not registered in
        // presenters, has no action handler and gets no field values.
        if (template is not BackgroundPresenter)
            return template.Instantiate(parent);
        var presenter = (BackgroundPresenter)template.Instantiate(parent);
        presenter.OnFieldsSetup();
        presenter.block = this;
        presenter.onActionDone += PresenterActionDone;
        // The full id of this history is the key in presenters, so a later background with the
        // same id replaces the entry. A null player becomes an empty owner here, while the context
        // below keeps the null.
        var history = new CreationHistory(GetCreationRule(), playerId ?? string.Empty) { isMain = true };
        presenter.creationHistory = history;
        presenters[history.GetFullId()] = presenter;
        var context = new ContextData(null);
        context.SetValue(ContextField.PlayerId, playerId);
        var props = presenter.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance);
        // Runs after the block, the history and the registration are set; the fields come from the
        // last Refresh, and the property list is read once for all of them.
        foreach (var source in templateFields)
            SetupValueOnPresenter(presenter, props, source, presenter.table, history, context);
        return presenter;
    }

    /// <summary>The popup widgets, in the screen's context (the shared screen).</summary>
    public virtual void AddWidgets(GameDisplayController displayController, VisualPresenter holder) =>
        AddPopupWidgets(displayController, holder, GetContextData());

    /// <summary>Every popup widget of the screen for one context, each in its own stretched container.</summary>
    public void AddPopupWidgets(GameDisplayController displayController, VisualPresenter holder, ContextData contextData)
    {
        // One history serves all popups of the call, and its owner is worked out by the creation
        // rule from the given context.
        var history = new CreationHistory(GetCreationRule(), GetCreationRule().GetOwnerId(contextData)) { isMain = true };
        foreach (var popup in popups)
        {
            var container = VisualPresenter.CreateObject(popup.title, holder);
            var root = popup.CreateWidgetOnTable(displayController.CurrentTable, container, history, contextData, null, true);
            // The widget may be the created root itself or lie deeper in its tree, where the first
            // one found is taken.
            var presenter = root as WidgetPresenter ?? root?.GetPresentersInTree<WidgetPresenter>(true).FirstOrDefault();
            var component = new GameDisplayPopup { name = "Popup" };
            component.SetParent(container);
            if (presenter == null)
                continue;
            presenter.SetTransformData(new ContainerTransformData(0f, 0f, 0f, 1f, 1f, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter));
            component.Setup(displayController, contextData, presenter);
        }
    }

    public override void Refresh()
    {
        base.Refresh();
        // Without a template there are no actions or fields to define, and a pending blockToCopy
        // stays pending.
        if (Template == null)
            return;
        DefineInvokeActions(PresenterType, null);
        DefineTemplateFields(PresenterType);
        if (blockToCopy == null)
            return;
        // Only the number of fields is compared, not their names or types. On a mismatch, say 3
        // against 2, the block keeps its own fields and the request stays set, so the next Refresh
        // tries again.
        if (blockToCopy.templateFields.Count != templateFields.Count)
        {
            Log.Error("Cannot copy! Block selected has a different number of fields.");
            return;
        }
        // Each field is copied, so the two blocks do not share field objects.
        templateFields = blockToCopy.templateFields.Select(f => f.Copy()!).ToList();
        blockToCopy = null;
    }

    /// <summary>
    /// Compares the squared distance over the four channels with a tiny limit, which absorbs float
    /// rounding only. A single channel off by 1/255 gives about 0.0000154, far above the limit, and
    /// already counts as another colour.
    /// </summary>
    private static bool IsDefaultColour(Color colour)
    {
        var d = DefaultBgColorRGB01;
        var distance = (colour.R - d.R) * (colour.R - d.R) + (colour.G - d.G) * (colour.G - d.G) + (colour.B - d.B) * (colour.B - d.B) + (colour.A - d.A) * (colour.A - d.A);
        return distance < 9.9999994e-11f;
    }

    /// <summary>
    /// Colours the camera of every display in the list, not only the one whose table is being made;
    /// without a running match the list is empty and nothing happens.
    /// </summary>
    private void SetCameraColours(List<GameDisplayController> displays)
    {
        foreach (var display in displays)
            display.screenCam.backgroundColor = bgColor;
    }
}

/// <summary>The screen of a player who takes part in the match: one per player, popups once per player.</summary>
public class GameActorBlock : GameDisplayBlock
{
    public override float ScreenDetaultAspectRation => 0.46153846f;

    public override CreationRule GetCreationRule() => CreationRule.OnePerPlayer;

    /// <summary>
    /// Names the local player, or null when there is none. AddWidgets below does not use it, since
    /// it makes a context for each player.
    /// </summary>
    public override ContextData GetContextData()
    {
        var context = new ContextData(null);
        context.SetValue(ContextField.PlayerId, Account.AppLocal.Instance.LocalPlayer?.id);
        return context;
    }

    public override bool CanBePortrait() => true;

    public override void AddWidgets(GameDisplayController displayController, VisualPresenter holder)
    {
        if (Controller is not { } controller)
            return;
        // Replaces the single pass of the base method: with 3 players and 2 popups, 6 containers
        // are made under the holder. Empty player slots are skipped.
        foreach (var player in controller.playerDatas)
        {
            if (player == null)
                continue;
            var context = new ContextData(null);
            context.SetValue(ContextField.PlayerId, player.id);
            AddPopupWidgets(displayController, holder, context);
        }
    }
}

/// <summary>The screen of the second display and of watchers: one for the match.</summary>
public class GameSpectatorBlock : GameDisplayBlock
{
    public override CreationRule GetCreationRule() => CreationRule.Neutral;

    /// <summary>
    /// Holds no player, so the inherited AddWidgets makes the popups in a single pass that belongs
    /// to nobody in particular.
    /// </summary>
    public override ContextData GetContextData() => new(null);

    public override bool CanBePortrait() => false;
}
