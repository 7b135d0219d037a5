using System.Collections;
using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Table.Pieces;

/// <summary>Where the slots of a slot pool view come from.</summary>
public enum SlotsSource
{
    FromPlayerList = 0,
    FromTeamList = 1,
    FromOwnerPlayer = 2,
    FromOwnerTeam = 3,
    FromCustomPlayerList = 4,
    NoOwner = 5,
}

/// <summary>
/// A pool view that shows its pool as a row of slots (per player, per team, per list entry, or a fixed number)
/// and lays each piece into one: by owner, or filling the free slots in pool order. The game definition disables
/// slots, changes their sprites and shows or hides the HUD widgets of slots and pieces by position; a tap on a
/// piece lying in a slot sends the pool's action at once; drag-to-target actions ask it for a player's slot.
/// </summary>
/// <remarks>The view owns its slots and their controllers; the slots are not pieces of the pool.</remarks>
public class SlotPoolPresenter : PoolPresenter
{
    private int _slotsPerSource;
    private DataRepoBlock? _listRepo;
    private bool _slotsMade;

    [VisualField]
    public SlotsSource sourceType { get; set; }

    [VisualField]
    public string[] source { get; set; } = [];

    [VisualField]
    public string? listSource { get; set; }

    [VisualField]
    public RpcListener?[] listeningActions { get; set; } = [];

    [VisualField]
    public bool HideSlotSprite { get; set; }

    [VisualField]
    public System.Numerics.Vector2 slotMaxSize { get; set; }

    [VisualField]
    public bool hideSlotWidget { get; set; }

    [VisualField]
    public bool hidePieceWidget { get; set; }

    /// <summary>How many passes of slots are made; a change while bound rebuilds them.</summary>
    [VisualField]
    public int slotsPerSource
    {
        get => _slotsPerSource;
        set
        {
            var changed = value != _slotsPerSource;
            _slotsPerSource = value;
            if (changed && poolController != null)
                CreateSlots();
        }
    }

    /// <summary>The slots, in creation order.</summary>
    public List<SlotPresenter> slots = new();

    /// <summary>The holder the action widgets are made under, and its parent (moved above the piece in focus).</summary>
    public VisualPresenter? actionsContainer;
    public VisualPresenter? actionsCanvas;
    public float actionsCanvasWidth = 100f;
    public System.Numerics.Vector3 actionsCanvasScale = System.Numerics.Vector3.One;

    public BasePoolActionWidget?[] poolActions = [];
    public BasePoolActionWidget? firstActiveAction;
    public PiecePresenter? currentPresenter;

    /// <summary>Disabled states for the next slots made, by pass.</summary>
    public List<bool> disabledCache = new();

    /// <summary>The slot owners of <see cref="SlotsSource.FromCustomPlayerList"/>.</summary>
    public List<string> customPlayerList = new();

    /// <summary>Makes a slot view (the game assets' slot template).</summary>
    public Func<SlotPresenter> slotTemplate = () => new SlotPresenter { name = "Slot" };

    public SlotPoolPresenter() => placementOverride = Direction.None;

    public GameController? gameController => block?.Controller;

    public override int PieceCount => slots.Count;

    public int ValidSlotsCount => slots.Count(s => !s.disabled);

    public override bool CanBeTarget => isTargetForActions.Count > 0 && ValidSlotsCount > 0;

    public override IEnumerable<VisualPresenter> GetChildren() => base.GetChildren().Concat(slots).Distinct();

    /// <summary>The HUD widgets of the slots whose pieces the player owns, in slot order.</summary>
    public override IEnumerable<VisualPresenter>? ReactionHosts(string? playerId) =>
        slots.Where(s => playerId != null && string.Equals(s.OwnerId, playerId, StringComparison.Ordinal) && s.Hud != null).Select(s => (VisualPresenter)s.Hud!);

    // ---- start and destroy ----

    public override void Bind()
    {
        actionsContainer ??= CreateObject("Actions Container", CreateObject("Actions Canvas", this));
        actionsCanvas = actionsContainer.parent;
        base.Bind();
        if (!string.IsNullOrEmpty(listSource) && DataRepo is { } repo)
        {
            _listRepo = repo;
            repo.OnSetData.subscribe += UpdateList;
        }
        CreateSlots();
        if (PoolNode == null)
            return;
        SetActions(BasePoolActionWidget.CreateFor(this, actionsContainer));
    }

    /// <summary>Takes the action widgets: among the children, each set up for this view.</summary>
    public void SetActions(IEnumerable<BasePoolActionWidget?> widgets)
    {
        poolActions = widgets.ToArray();
        foreach (var widget in poolActions.OfType<BasePoolActionWidget>())
        {
            if (!children.Contains(widget))
                children.Add(widget);
            widget.Setup(this);
        }
    }

    private DataRepoBlock? DataRepo => block?.engine?.graphs?.scopeEngine?.dataRepoBlock ?? gameController?.gameGraphs?.scopeEngine?.dataRepoBlock;

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_listRepo != null)
            _listRepo.OnSetData.subscribe -= UpdateList;
        _listRepo = null;
        foreach (var view in pieces.OfType<PiecePresenter>())
            view.OnClickEvent.subscribe -= OnPieceClick;
    }

    // ---- slots ----

    /// <summary>Rebuilds the slots pass by pass, keeping their disabled states unless new ones were recorded, and seats the pool's pieces in them.</summary>
    [VisualAction]
    public void ResetSlots() => CreateSlots();

    public void CreateSlots()
    {
        _slotsMade = true;
        var recorded = disabledCache.Count;
        foreach (var slot in slots)
        {
            if (recorded == 0)
                disabledCache.Add(slot.disabled);
            DestroySlot(slot);
        }
        slots = new List<SlotPresenter>();
        for (var pass = 0; pass < _slotsPerSource; pass++)
        {
            var d = pass < disabledCache.Count && disabledCache[pass];
            switch (sourceType)
            {
                case SlotsSource.FromPlayerList:
                case SlotsSource.FromTeamList:
                    foreach (var id in source ?? [])
                        CreateSlot(d, id);
                    break;
                case SlotsSource.FromOwnerPlayer:
                case SlotsSource.FromOwnerTeam:
                    CreateSlot(d, poolController?.ownerId);
                    break;
                case SlotsSource.FromCustomPlayerList:
                    foreach (var id in customPlayerList)
                        CreateSlot(d, id);
                    break;
                case SlotsSource.NoOwner:
                    CreateSlot(d, null);
                    break;
            }
        }
        disabledCache = new List<bool>();
        if (layout != null)
            UpdatePiecesHud(slots.Cast<IPiecePresenter>().ToList(), layout);
        SeatPieces();
        UpdatePoolLayout();
        UpdateTransformState();
        if (PieceHudNode != null)
        {
            foreach (var slot in slots)
                ShowHud(slot.Hud, !hideSlotWidget);
            foreach (var piece in pieces)
                ShowHud(piece.Hud, !hidePieceWidget);
        }
        else
        {
            foreach (var piece in pieces)
                ShowHud(piece.Hud, false);
            foreach (var slot in slots)
                ShowHud(slot.Hud, false);
        }
    }

    // The pieces already in the pool go into the new slots at once, as arriving pieces would.
    private void SeatPieces()
    {
        if (IsReordered)
        {
            ReorderPieces();
            return;
        }
        foreach (var piece in pieces)
        {
            if (FreeSlotFor(piece) is { } slot)
                Seat(slot, piece);
        }
    }

    public SlotPresenter CreateSlot(bool isDisabled, string? owner)
    {
        var controller = new SlotController();
        controller.Setup("slot_" + slots.Count.ToString(CultureInfo.InvariantCulture), owner);
        var slot = slotTemplate();
        slot.SetParent(contentHolder ?? this);
        controller.presenters.Add(slot);
        slot.hideSlotSprite = HideSlotSprite;
        slot.Setup(controller, this, table, block, listeningActions);
        slot.OnFieldsSetup();
        slot.Disabled = isDisabled;
        slots.Add(slot);
        return slot;
    }

    public void DestroySlot(SlotPresenter? slot)
    {
        if (slot == null)
            return;
        if (slot.Hud is { } hud)
        {
            hud.block?.PresenterWasRemoved(hud);
            children.Remove(hud);
        }
        slot.parent?.children.Remove(slot);
        slot.controller?.presenters.Remove(slot);
        slot.DestroyObject();
    }

    /// <summary>The named player list changed: its entries, for the owner of this view's table, become the slot owners.</summary>
    public void UpdateList(string listName)
    {
        if (!string.Equals(listName, listSource, StringComparison.Ordinal))
            return;
        var value = DataRepo?.GetDataFieldValue(DataRepoScope.Player, listSource, table?.ownerId);
        customPlayerList = value is IEnumerable list and not string
            ? list.Cast<object?>().Select(e => Convert.ToString(e, CultureInfo.InvariantCulture) ?? string.Empty).ToList()
            : new List<string>();
        CreateSlots();
    }

    // ---- pieces in slots ----

    private bool IsReordered => sourceType is SlotsSource.FromOwnerPlayer or SlotsSource.FromOwnerTeam or SlotsSource.NoOwner || (int)sourceType > (int)SlotsSource.FromCustomPlayerList;

    private SlotPresenter? FreeSlotFor(IPiecePresenter piece) =>
        slots.FirstOrDefault(s => s.isEmpty && !s.disabled && string.Equals(s.OwnerId, piece.OwnerId, StringComparison.Ordinal))
        ?? slots.FirstOrDefault(s => s.isEmpty && !s.disabled && s.OwnerId == null);

    private void Seat(SlotPresenter slot, IPiecePresenter piece)
    {
        slot.PieceOnTop = piece;
        ShowHud(piece.Hud, slot.Hud is { hidden: false } && !hidePieceWidget);
    }

    public override void UpdatedPieces(List<IPiecePresenter> removedPieces, List<IPiecePresenter> addedPieces)
    {
        base.UpdatedPieces(removedPieces, addedPieces);
        // The pieces a view finds in its pool when it binds are seated once its slots are made.
        if (!_slotsMade)
            return;
        foreach (var removed in removedPieces)
        {
            var slot = slots.FirstOrDefault(s => ReferenceEquals(s.PieceOnTop, removed));
            if (slot != null)
                slot.PieceOnTop = null;
            else
                Log.Warning("Removed a presenter that had no slot!");
            removed.Hud?.Show();
            if (removed is PiecePresenter view)
                view.OnClickEvent.subscribe -= OnPieceClick;
        }
        foreach (var added in addedPieces)
        {
            if (FreeSlotFor(added) is { } slot)
                Seat(slot, added);
            else
                Log.Warning("No suitable slot was found when adding piece!");
            if (added is PiecePresenter view)
                view.OnClickEvent.subscribe += OnPieceClick;
        }
        if (IsReordered)
            ReorderPieces();
        UpdatePoolLayout();
    }

    /// <summary>The pieces fill the enabled slots in pool order.</summary>
    public void ReorderPieces()
    {
        foreach (var slot in slots)
            slot.PieceOnTop = null;
        var skipped = 0;
        for (var i = 0; i < slots.Count; i++)
        {
            var slot = slots[i];
            if (slot.disabled)
            {
                skipped++;
                continue;
            }
            var index = i - skipped;
            if (index >= pieces.Count)
                continue;
            slot.PieceOnTop = pieces[index];
            ShowHud(pieces[index].Hud, slot.Hud is { hidden: false });
        }
    }

    public override void UpdatePoolLayout()
    {
        if (layout == null)
            return;
        layout.UpdateLayout(this, slots.Cast<IPiecePresenter>().ToList());
        foreach (var slot in slots)
        {
            if (slot.PieceOnTop is { } piece)
                PoolLayoutBlock.PutPieceOnTopOfPiece(piece, slot);
        }
        if (PieceHudNode != null)
        {
            UpdatePiecesHud(slots.Cast<IPiecePresenter>().ToList(), layout);
            UpdatePiecesHud(pieces, layout);
        }
    }

    public override void UpdatePieceLayout(IPiecePresenter piece)
    {
    }

    private static void ShowHud(WidgetPresenter? hud, bool shown)
    {
        if (hud == null)
            return;
        if (shown)
            hud.Show();
        else
            hud.Hide();
    }

    // ---- touch and sending ----

    public override void OnPieceFocus(PiecePresenter piece)
    {
        if (!poolActions.Any(a => a != null) || piece.disabled || piece is SlotPresenter)
            return;
        base.OnPieceFocus(piece);
        if (ReferenceEquals(piece, currentPresenter))
            return;
        currentPresenter = piece;
        if (actionsCanvas != null && piece.hasHudCanvas)
        {
            actionsCanvas.SetParent(piece);
            actionsCanvas.localPosition = piece.topHudPosition;
            var k = piece.DefaultSize.X / actionsCanvasWidth;
            actionsCanvasScale = new System.Numerics.Vector3(k, k, k);
        }
        else
        {
            Log.Warning("No top position for piece " + piece.name);
        }
    }

    /// <summary>A tap on a piece lying in an enabled slot: the first widget whose condition holds for it takes it, and a generic one sends at once.</summary>
    public void OnPieceClick(PiecePresenter piece)
    {
        var slot = slots.FirstOrDefault(s => s.PieceOnTop != null && string.Equals(s.PieceOnTop.Uid, piece.Uid, StringComparison.Ordinal));
        if (slot == null || slot.disabled)
            return;
        firstActiveAction = null;
        foreach (var widget in poolActions)
        {
            if (widget == null)
                continue;
            widget.Hide();
            if (!widget.TempActionCanBeDoneNow(piece))
                continue;
            firstActiveAction = widget;
            widget.OnPieceFocus(piece);
            break;
        }
        if (firstActiveAction is { actionType: RPCActionType.Generic } chosen)
            chosen.OnPieceAction(piece);
    }

    /// <summary>Sends the widget's action for the piece, then ends the piece's focus.</summary>
    public void SendAction(BasePoolActionWidget actionWidget, PiecePresenter piece)
    {
        gameController?.rpcHandler?.SendPlayerAction(actionWidget.GetActionId() ?? string.Empty, actionWidget.GetRpcData());
        piece.focused = false;
        OnPieceFocus(piece);
        piece.OnStateChanged();
    }

    /// <summary>The slot a piece of the player should go to.</summary>
    public SlotPresenter? GetTargetSlot(PlayerData? player)
    {
        SlotPresenter? OwnedBy(string? id) =>
            slots.FirstOrDefault(s => !s.disabled && string.Equals(s.controller?.ownerId, id, StringComparison.Ordinal))
            ?? slots.FirstOrDefault(s => string.Equals(s.controller?.ownerId, id, StringComparison.Ordinal));
        var found = sourceType switch
        {
            SlotsSource.FromOwnerPlayer or SlotsSource.FromOwnerTeam => slots.FirstOrDefault(s => s.isEmpty && !s.disabled),
            SlotsSource.FromPlayerList or SlotsSource.FromCustomPlayerList => OwnedBy(player?.id),
            SlotsSource.FromTeamList => OwnedBy(player?.teamId),
            _ => null,
        };
        if (found != null || sourceType is SlotsSource.FromPlayerList or SlotsSource.FromCustomPlayerList or SlotsSource.FromTeamList)
            return found;
        return slots.FirstOrDefault(s => !s.disabled) ?? slots.FirstOrDefault();
    }

    // ---- disabling and HUD widgets by position (from 1) ----

    [VisualAction]
    public void SetDisableAtRange(bool disableState, int start, int end)
    {
        if (slots.Count == 0)
        {
            for (var i = 0; i < end; i++)
            {
                if (i < start - 1)
                {
                    if (i >= disabledCache.Count)
                        disabledCache.Add(false);
                }
                else
                {
                    disabledCache.Add(disableState);
                }
            }
            return;
        }
        for (var position = start; position <= end && position <= slots.Count; position++)
        {
            if (position >= 1)
                slots[position - 1].Disabled = disableState;
        }
    }

    [VisualAction]
    public void SetDisableAt(bool disableState, int position)
    {
        if (slots.Count == 0)
        {
            SetDisableAtRange(disableState, position, position);
            return;
        }
        if (position <= 0)
        {
            foreach (var slot in slots)
                slot.Disabled = disableState;
        }
        else if (position <= slots.Count)
        {
            slots[position - 1].Disabled = disableState;
        }
    }

    [VisualAction]
    public void EnableAllSlots()
    {
        foreach (var slot in slots)
            slot.Disabled = false;
    }

    [VisualAction]
    public void ShowPieceWidgetAt(int position)
    {
        if (position < 1 || position > slots.Count)
            return;
        var slot = slots[position - 1];
        if (!hideSlotWidget)
            slot.Hud?.Show();
        if (!hidePieceWidget)
            slot.PieceOnTop?.Hud?.Show();
    }

    [VisualAction]
    public void HidePieceWidgetAt(int position)
    {
        if (position < 1 || position > slots.Count)
            return;
        var slot = slots[position - 1];
        slot.Hud?.Hide();
        slot.PieceOnTop?.Hud?.Hide();
    }

    [VisualAction]
    public void SetPieceWidgetAtRange(bool state, int start, int end)
    {
        for (var position = Math.Max(start, 1); position <= end && position <= slots.Count; position++)
        {
            var slot = slots[position - 1];
            ShowHud(slot.Hud, state && !hideSlotWidget);
            ShowHud(slot.PieceOnTop?.Hud, state && !hidePieceWidget);
        }
    }

    [VisualAction]
    public void SetAllSlotsSprite(Sprite? slotSprite)
    {
        foreach (var slot in slots)
            slot.ChangeSlotSprite(slotSprite);
    }

    [VisualAction]
    public void SetSlotSpriteAt(Sprite? slotSprite, int position)
    {
        if (position >= 1 && position <= slots.Count)
            slots[position - 1].ChangeSlotSprite(slotSprite);
    }

    /// <summary>The strong nudge on the slots (not waited for; a failure is logged), then on the pieces.</summary>
    [VisualAction]
    public override async Task AskForAttentionFeedback()
    {
        if (layout == null)
            return;
        var onSlots = layout.AskForAttentionFeedback(slots.Cast<IPiecePresenter>().ToList(), AttentionEnum.Strong);
        _ = onSlots.ContinueWith(t => Log.Warning("The slots' attention nudge failed: " + t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Current);
        await layout.AskForAttentionFeedback(pieces.ToList(), AttentionEnum.Strong);
    }

    [VisualAction]
    public override void SetPieceHudImage(int position, Sprite image, string text, int direction, int imageWeight)
    {
        SetPieceHudImage(slots.Cast<IPiecePresenter>().ToList(), position, image, text, direction, imageWeight);
        SetPieceHudImage(pieces, position, image, text, direction, imageWeight);
    }
}
