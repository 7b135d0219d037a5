using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;

namespace Tavlora.Games.App.Games.Party.Accusation;

/// <summary>
/// The accusation game's strip of player badges: one badge per player made from a widget block, the strip turned
/// so that the player a listed action waits for stands at the slot <see cref="offset"/>.
/// </summary>
public class ZazaPlayerCarouselWidget : WidgetPresenter
{
    /// <summary>With this many players or more the strip is wider than the view, five badges filling it.</summary>
    public const int kFitted = 5;

    public VisualPresenter childHolder = CreateObject("ChildHolder", null);
    public List<ZazaCarouselAvatar> icons = [];
    public int correctOffset;

    /// <summary>The block whose template makes one badge.</summary>
    [VisualField] public WidgetBlock? PlayerWidget { get; set; }

    /// <summary>The players in strip order.</summary>
    [VisualField] public string[] playerList { get; set; } = [];

    /// <summary>The actions whose waiting player is brought to the slot.</summary>
    [VisualField] public RpcListener[]? actionIds { get; set; }

    /// <summary>The slot (0-based) of the player to act.</summary>
    [VisualField] public int offset { get; set; }

    public override bool listensToActions => true;

    public override CreationRule? Creation => CreationRule.OnePerPlayer;

    public override float contentAspect => 3.76f;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        childHolder = CreateObject("ChildHolder", this);
        icons = [];
        correctOffset = 0;
    }

    protected override void Start()
    {
        correctOffset = offset;
        base.Start();
    }

    public override void OnSetAndStarted()
    {
        base.OnSetAndStarted();
        if (icons.Count == 0)
            CreateWidgets();
    }

    /// <summary>The strip order: the list turned so that its first player lands at slot <see cref="correctOffset"/>.</summary>
    public static List<string> StripOrder(IReadOnlyList<string> players, int slot)
    {
        var count = players.Count;
        var order = new List<string>(count);
        for (var i = 0; i < count; i++)
            order.Add(players[Mod(i - slot, count)]);
        return order;
    }

    private void CreateWidgets()
    {
        if (PlayerWidget is not { } widget)
            return;
        correctOffset = offset;
        var players = (playerList ?? []).Where(p => !string.IsNullOrEmpty(p)).ToList();
        SizeHolder(players.Count);
        foreach (var id in StripOrder(players, correctOffset))
        {
            var history = creationHistory.NextHistory(CreationRule.OnePerPlayer, id);
            var context = ScopeOffset.ContextFor(ContextField.PlayerId, id);
            var made = widget.CreateWidgetOnTable(table, childHolder, history, context, states, true);
            if (made == null)
                continue;
            icons.Add(new ZazaCarouselAvatar(made, id));
        }
        UpdateTransformState();
        // The turn listener ran once before the badges existed: the strip turns now that they do.
        OnUpdateListener();
    }

    /// <summary>The holder: as wide as the view for fewer than six players, else a fifth of it per player.</summary>
    public float HolderWidth(int players) => players < kFitted + 1 ? 1f : players / (float)kFitted;

    private void SizeHolder(int players)
    {
        if (childHolder.Rect is not { } rect)
            return;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = new Vector2(HolderWidth(players), 1f);
        rect.SizeDelta = Vector2.Zero;
        rect.AnchoredPosition = Vector2.Zero;
    }

    public override void OnUpdateListener()
    {
        base.OnUpdateListener();
        if (turnListener is not { } listener || icons.Count == 0)
            return;
        foreach (var action in actionIds ?? [])
        {
            if (action == null || !listener.IsWaitingForAction(action.actionId) || listener.GetPlayersForAction(action.actionId) is not { Count: > 0 } ids)
                continue;
            BringToSlot(ids[0]);
        }
    }

    /// <summary>Turns the strip so that <paramref name="player"/> stands at the slot; nothing for a player not in it.</summary>
    public void BringToSlot(string player)
    {
        var at = icons.FindIndex(i => string.Equals(i.id, player, StringComparison.Ordinal));
        if (at < 0 || correctOffset < 0 || correctOffset >= icons.Count)
            return;
        var shift = Mod(at - correctOffset, icons.Count);
        if (shift == 0)
            return;
        icons = [.. icons.Skip(shift), .. icons.Take(shift)];
        if (childHolder.IsInScene && childHolder.SceneObject.Children.Count > 0)
        {
            var children = childHolder.SceneObject.Children;
            var target = icons[correctOffset].widgetObject;
            for (var guard = 0; guard < children.Count && target.IsInScene && !ReferenceEquals(children[correctOffset], target.SceneObject); guard++)
                children[0].SiblingIndex = children.Count - 1;
        }
        UpdateTransformState();
    }

    public override ContainerTransformData? GetChildTransformData(VisualPresenter child, ContainerTransformData? targetTransformData)
    {
        if (targetTransformData == null)
            return null;
        SizeHolder(icons.Count);
        var count = Math.Max(1, icons.Count);
        var slot = icons.FindIndex(i => ReferenceEquals(i.widgetObject, child));
        // Side by side in strip order: the slot's share of the holder, centred on it.
        var x = slot < 0 ? 0f : (slot + 0.5f) / count - 0.5f;
        return new ContainerTransformData
        {
            position = new Vector3(x, 0f, 0f),
            // Each badge takes the holder's full height.
            size = new Vector2(1f / count, 1f),
            rotation = targetTransformData.rotation,
            anchorType = targetTransformData.anchorType,
        };
    }

    public override IEnumerable<VisualPresenter> GetChildren() => icons.Select(i => i.widgetObject);

    private static int Mod(int value, int count) => count == 0 ? 0 : ((value % count) + count) % count;
}
