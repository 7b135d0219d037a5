using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Displays;

/// <summary>
/// A scrollable row with one badge per player (or team), in the order of one of the game's lists, with arrows
/// and a turn indicator that slides to the badge of the player whose turn it is.
/// </summary>
public class PlayerCarouselWidget : WidgetPresenter
{
    private bool _scrollAttached;
    private DataRepoBlock? _repo;
    private Tween? _scroll;
    private Sequence? _indicator;
    private int _turnRequest;

    public bool useTurnIndicator;
    public ScrollRect? scrollView;
    public ClickableComponent? leftButton;
    public ClickableComponent? rightButton;
    public Mask? mask;
    public Image? maskShape;
    public RectTransform? turnIndicator;
    public List<SceneObject> objectsToHide = new();

    /// <summary>The row that holds the shown badges and the holder of the others (presenters, so badges made off-screen follow).</summary>
    public VisualPresenter row = VisualPresenter.CreateObject("Row", null);
    public VisualPresenter hiddenContainer = VisualPresenter.CreateObject("Hidden", null);

    public Dictionary<string, VisualPresenter> widgetsList = new(StringComparer.Ordinal);
    public List<string> playersIds = new();
    public List<string> completeList = new();
    public int currentIndex = -1;

    /// <summary>Where the indicator was last sent: its x and whether it is mirrored.</summary>
    public float indicatorX { get; private set; }
    public bool indicatorMirrored { get; private set; }

    [VisualField(creationRule: CreationRule.OnePerPlayer)] public WidgetBlock? playerWidget { get; set; }
    [VisualField] public string playerListName { get; set; } = string.Empty;
    [VisualField] public bool isReverseOrder { get; set; }
    [VisualField] public RpcListener[]? actionIds { get; set; }
    [VisualField] public bool IsTeam { get; set; }

    [VisualField]
    public bool DisableInteraction
    {
        get => false;
        set => SetInteraction(!value);
    }

    public int TurnDirection => isReverseOrder ? -1 : 1;

    public override CreationRule? Creation => IsTeam ? CreationRule.OnePerTeam : CreationRule.OnePerPlayer;

    public override bool listensToActions => true;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        row = CreateObject("Row", this);
        hiddenContainer = CreateObject("Hidden", this);
        hiddenContainer.activeSelf = false;
        widgetsList = new Dictionary<string, VisualPresenter>(StringComparer.Ordinal);
        playersIds = new List<string>();
        completeList = new List<string>();
        currentIndex = -1;
        _scrollAttached = false;
        _repo = null;
        leftButton = rightButton = null;
        turnIndicator = null;
        objectsToHide = new List<SceneObject>();
    }

    /// <summary>The share of the carousel's width each arrow takes, either side of the row.</summary>
    public const float ArrowWidth = 0.08f;

    /// <summary>The share of the row's height under the badges where the turn indicator runs.</summary>
    public const float IndicatorHeight = 0.14f;

    /// <summary>
    /// Makes the arrows either side of the row (shown while interaction is on and there is a scroll view for them to
    /// scroll) and the turn indicator under it when the carousel first joins a scene and its template gave none.
    /// </summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!IsInScene || leftButton != null || turnIndicator != null || !row.IsInScene)
            return;
        foreach (var (side, from) in new[] { ("Left", 0f), ("Right", 1f - ArrowWidth) })
        {
            var arrow = Tavlora.Gameplay.App.Generic.Gameplay.Controls.ControlParts.Child<Image>(SceneObject, side + "Arrow",
                i => { i.Color = AppColor.GetColor(AppColorsEnum.white100); i.CornerRadius = 100f; }, new Vector2(from, 0.35f), new Vector2(from + ArrowWidth, 0.65f));
            var button = arrow.SceneObject.AddComponent<ClickableComponent>();
            if (side == "Left")
                leftButton = button;
            else
                rightButton = button;
            objectsToHide.Add(arrow.SceneObject);
            arrow.SceneObject.SetActive(scrollView != null);
        }
        var indicator = Canvas.CreateElement("TurnIndicator", (RectTransform)row.SceneObject.Transform);
        indicator.AnchorMin = Vector2.Zero;
        indicator.AnchorMax = new Vector2(0f, IndicatorHeight);
        indicator.SizeDelta = new Vector2(48f, 0f);
        indicator.SceneObject.AddComponent<Image>(i => { i.Color = AppColor.GetColor(AppColorsEnum.yellow); i.CornerRadius = 6f; });
        turnIndicator = indicator;
        turnIndicator.SceneObject.SetActive(useTurnIndicator);
    }

    /// <summary>
    /// The shown badges share the row between the arrows, in list order, above the turn indicator's lane; a badge is
    /// placed by its centre's offset from the middle of the row, as widgets are.
    /// </summary>
    public override ContainerTransformData? GetChildTransformData(VisualPresenter child, ContainerTransformData? targetTransformData)
    {
        if (targetTransformData == null)
            return null;
        var position = -1;
        for (var i = 0; i < playersIds.Count && position < 0; i++)
        {
            if (widgetsList.TryGetValue(playersIds[i], out var badge) && ReferenceEquals(badge, child))
                position = i;
        }
        if (position < 0)
            return base.GetChildTransformData(child, targetTransformData);
        var width = (1f - 2f * ArrowWidth) / playersIds.Count;
        var height = 1f - IndicatorHeight;
        return new ContainerTransformData
        {
            position = new Vector3(ArrowWidth + width * (position + 0.5f) - 0.5f, IndicatorHeight + height / 2f - 0.5f, 0f),
            size = new Vector2(width, height),
            rotation = Quaternion.Identity,
            anchorType = AnchorPosition.MiddleCenter,
        };
    }

    public override void OnSetAndStarted()
    {
        base.OnSetAndStarted();
        var match = MatchNames.MatchOf(this);
        _repo = match?.gameGraphs?.scopeEngine?.dataRepoBlock;
        completeList = match?.playerDatas.Select(p => p.id!).Where(id => id != null).ToList() ?? new List<string>();
        if (string.IsNullOrEmpty(playerListName))
        {
            playersIds = IsTeam ? match?.teamDatas.Select(t => t.id!).Where(id => id != null).ToList() ?? new List<string>() : new List<string>(completeList);
        }
        else
        {
            playersIds = ListOf(playerListName);
            if (_repo != null)
                _repo.OnListChange.subscribe += UpdateList;
        }
        if (turnIndicator != null)
            turnIndicator.SceneObject.SetActive(useTurnIndicator);
        InstantiatePlayers();
    }

    private List<string> ListOf(string name) =>
        new((IsTeam ? _repo?.GetTeamList(name) : _repo?.GetPlayerList(name)) ?? new List<string>());

    /// <summary>Makes one badge per shown id with the badge block, under a history that adds the id.</summary>
    public virtual void InstantiatePlayers()
    {
        if (playerWidget == null)
            return;
        var rule = Creation ?? CreationRule.OnePerPlayer;
        foreach (var id in playersIds)
        {
            var history = creationHistory.NextHistory(rule, id);
            var context = ScopeOffset.ContextFor(IsTeam ? ContextField.TeamId : ContextField.PlayerId, id);
            var made = playerWidget.CreateWidget(table, row, history, context, states);
            if (made == null)
                continue;
            widgetsList[id] = made;
        }
        SetTransformData(IsVisible ? transformData?.Clone() : null);
    }

    /// <summary>A change of the shown list: the badges follow it.</summary>
    public void UpdateList(string listName)
    {
        if (!string.Equals(listName, playerListName, StringComparison.Ordinal))
            return;
        playersIds = ListOf(listName);
        UpdateChildren();
        UpdateTransformState();
    }

    /// <summary>Puts the shown badges in the row in list order and parks the others.</summary>
    public void UpdateChildren()
    {
        if (string.IsNullOrEmpty(playerListName) || widgetsList.Count == 0)
            return;
        var shown = new HashSet<string>(playersIds, StringComparer.Ordinal);
        var position = 0;
        foreach (var id in playersIds)
        {
            if (!widgetsList.TryGetValue(id, out var badge))
                continue;
            badge.SetParent(row);
            row.children.Remove(badge);
            row.children.Insert(Math.Min(position, row.children.Count), badge);
            if (badge.IsInScene)
                badge.SceneObject.SiblingIndex = position;
            position++;
        }
        // Entries are players or teams alike: park every badge whose id is not shown.
        foreach (var (id, badge) in widgetsList)
        {
            if (!shown.Contains(id))
                badge.SetParent(hiddenContainer);
        }
    }

    public override IEnumerable<VisualPresenter> GetChildren() => widgetsList.Values;

    public override void Show()
    {
        UpdateChildren();
        base.Show();
    }

    public override void TableBecameVisible()
    {
        UpdateChildren();
        base.TableBecameVisible();
    }

    private void SetInteraction(bool visible)
    {
        if (IsDebugMode)
            Log.Info((block?.title ?? name) + " Visibility: " + (visible ? "True" : "False"));
        // Arrows with no scroll view would be empty plates over the badges that scroll nothing.
        foreach (var part in objectsToHide)
            part.SetActive(visible && scrollView != null);
        if (visible && leftButton != null && rightButton != null && !_scrollAttached)
        {
            leftButton.OnClicked.subscribe += ScrollLeft;
            rightButton.OnClicked.subscribe += ScrollRight;
            _scrollAttached = true;
        }
        if (mask != null)
            mask.Enabled = visible;
        if (maskShape != null)
            maskShape.Color = visible ? new Tavlora.Engine.Graphics.Color(1f, 1f, 1f, 1f) : new Tavlora.Engine.Graphics.Color(0f, 0f, 0f, 0f);
    }

    private void ScrollLeft() => ScrollLerp(1);

    private void ScrollRight() => ScrollLerp(-1);

    /// <summary>Scrolls the row by 0.3 of its width; a scroll running stops where it is and the new one starts from there.</summary>
    public void ScrollLerp(int direction)
    {
        _scroll?.Kill();
        if (scrollView is not { } view)
            return;
        var target = view.HorizontalNormalizedPosition + direction * 0.3f;
        _scroll = TweenRunner.Main.To(() => view.HorizontalNormalizedPosition, v => view.HorizontalNormalizedPosition = v, target, 0.15f).SetEase(Ease.OutCubic);
    }

    public override void OnUpdateListener()
    {
        base.OnUpdateListener();
        if (!useTurnIndicator || turnIndicator == null || turnListener is not { } listener)
            return;
        foreach (var action in actionIds ?? [])
        {
            if (action == null || !listener.IsWaitingForAction(action.actionId) || listener.GetPlayersForAction(action.actionId) is not { } ids)
                continue;
            UpdateTurn(ids, ++_turnRequest).LogAndForget();
        }
    }

    /// <summary>Slides the indicator to the badge of the turn's last id; the latest update wins over earlier ones still waiting.</summary>
    public async Task UpdateTurn(List<string> turnIds, int request)
    {
        for (var i = 0; i < 10 && playersIds.Count == 0; i++)
            await Awaitables.Delay(0.1f);
        if (request != _turnRequest)
            return;
        var id = turnIds.Count > 0 ? turnIds[^1] : null;
        var position = id == null ? -1 : playersIds.IndexOf(id);
        if (position == currentIndex)
            return;
        if (id == null || !widgetsList.TryGetValue(id, out var badge))
            throw new InvalidOperationException("The carousel has no badge for the turn of " + (id ?? "nobody"));
        _indicator?.Kill();
        indicatorMirrored = isReverseOrder;
        indicatorX = badge.IsInScene ? badge.SceneObject.Transform.LocalPosition.X : badge.localPosition.X;
        if (turnIndicator is { } indicator)
        {
            var sequence = TweenRunner.Main.Sequence();
            sequence.Append(indicator.TweenScale(new Vector3(isReverseOrder ? -1f : 1f, 1f, 1f), 0.15f));
            var local = indicator.LocalPosition;
            sequence.Append(indicator.TweenLocalPosition(new Vector3(indicatorX, local.Y, local.Z), 0.35f));
            sequence.AppendInterval(1f);
            sequence.SetEase(Ease.InOutCirc);
            _indicator = sequence;
        }
        currentIndex = position;
    }

    protected override void OnDestroy()
    {
        if (_scrollAttached && leftButton != null && rightButton != null)
        {
            leftButton.OnClicked.subscribe -= ScrollLeft;
            rightButton.OnClicked.subscribe -= ScrollRight;
        }
        if (!string.IsNullOrEmpty(playerListName) && _repo != null)
            _repo.OnListChange.subscribe -= UpdateList;
        base.OnDestroy();
    }
}

/// <summary>A small turn badge: the player of a turn on an owner image.</summary>
public class PlayerTurnDisplay : RankPlayerWidget
{
    public OwnerImageComponent? ownerImage;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        ownerImage = null;
    }

    /// <summary>Makes the owner image (a plate in the badge's colour, the round avatar over the name) when the badge first joins a scene.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!IsInScene || ownerImage != null)
            return;
        var plate = Tavlora.Gameplay.App.Generic.Gameplay.Controls.ControlParts.Child<Image>(SceneObject, "Background", i => i.CornerRadius = 12f);
        var avatar = Tavlora.Gameplay.App.Generic.Gameplay.Controls.ControlParts.Child<Image>(plate.SceneObject, "Avatar", i => i.PreserveAspect = true, new Vector2(0.1f, 0.3f), new Vector2(0.9f, 0.95f));
        var name = DisplayParts.Label((RectTransform)plate.SceneObject.Transform, "Name", Vector2.Zero, new Vector2(1f, 0.3f), 16f, AppColor.GetColor(AppColorsEnum.text500));
        ownerImage = OwnerSigns.Add(OwnerSigns.Round(plate.SceneObject.AddComponent<OwnerImageComponent>(o =>
        {
            o.bgImage = plate;
            o.imageComponent = avatar;
            o.nicknameLabel = name;
        })));
        UpdatePresenter();
    }

    /// <summary>What the owner image was given last: the avatar (by name, or the picture) and the name.</summary>
    public (string? avatarName, Tavlora.Engine.Graphics.Sprite? picture, string? name)? ownerSetup { get; private set; }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        var colours = new ColorSettings(BackgroundColor: bgColor);
        var match = MatchNames.MatchOf(this);
        if (GetLastIdType() == CreationRule.OnePerPlayer)
            ownerSetup = (null, playerImage, nicknameOrId);
        else if (match?.GetPlayer(nicknameOrId) is { } player)
            ownerSetup = (player.avatarImageName, null, null);
        else
            ownerSetup = (null, playerImage, nicknameOrId);
        if (ownerImage == null)
            return;
        var (avatar, picture, shown) = ownerSetup.Value;
        if (avatar != null)
            ownerImage.Setup(avatar, shown, colours, false);
        else
            ownerImage.Setup(picture, shown, colours, false);
        // A badge without a picture shows its plate and name, not an empty frame.
        if (ownerImage.imageComponent is { } face)
            face.Enabled = face.Sprite != null;
    }

    public override void ToggleHighlight(bool value)
    {
        base.ToggleHighlight(value);
        ownerImage?.ToggleHighlight(value);
    }
}
