using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Displays;

/// <summary>The operations the stepwise scoreboard asks of one of its rows.</summary>
public interface IScoreboardRow
{
    string? playerId { get; }
    int currentPoints { get; }
    int deltaPoints { get; }
    int secondaryOrderingIndex { get; set; }

    void SetData(Sprite? avatar, string? id, string? nickname, int current, int delta, Sprite? piece, int count, int step, AppColor textColor, bool iconOnly);

    Task SetDeltaPoints(float timeFactor);

    Task AnimatePointsReceived(float timeFactor);

    void SetTemplateNewScale(float timeFactor);

    Task SetStepEffects(bool showHighlight, float timeFactor);

    void ResetTemplate(float timeFactor);

    void SetTemplateIndexOrder(int index);

    /// <summary>Moves the row's place in the layout to a position among its siblings.</summary>
    void MoveToPlace(int index);
}

/// <summary>Makes scoreboard rows under a layout; a score block's custom row template is one.</summary>
public interface IScoreboardRowTemplate
{
    IScoreboardRow Make(RectTransform? layout);
}

/// <summary>
/// The full-screen scoreboard that replays a round's scoring step by step: each step gives every row its points,
/// counts them in, re-ranks the rows and highlights the step's best; a tap runs the rest of the step at a
/// twentieth of its pace.
/// </summary>
public class Generic_Fullscreen_Scoreboard(string template, GameDisplayController? display) : BaseAnimatedScore(template, display)
{
    private bool _warnedShort;

    /// <summary>The row template used, and the step's empty-piece picture.</summary>
    public IScoreboardRowTemplate? scoreCard;
    public Sprite? emptySprite;
    public Tavlora.Engine.Scenes.SceneObject? curtains;
    public CanvasText? titleTextHolder;
    public CanvasText? menuTitle;
    public CanvasText? menuText;
    public RectTransform? layout;

    public List<IScoreboardRow> playerCards = new();
    public List<IScoreboardRow> orderedList = new();
    public List<int> totalPlayerPoints = new();
    public List<int> currentDeltaPoints = new();
    public int step;
    public int playerammount;

    /// <summary>Whether the template's animation stands still (the steps run while it does), and when the sequence has ended.</summary>
    public bool animationPaused { get; private set; }
    public Task? sequence { get; private set; }

    /// <summary>The step title and explanation shown now.</summary>
    public LocalizedString? shownTitle { get; private set; }
    public LocalizedString? shownInfo { get; private set; }

    private int Steps => stepPoints?.Length ?? 0;

    /// <summary>The pace of the current step: 1.1 for the first, falling towards 0.9 for the last.</summary>
    public float stepTimeFactor => Steps == 0 ? 1f : 0.9f + (float)(Steps - step) / Steps * 0.2f;

    /// <summary>The skip factor times the step's pace.</summary>
    public override float timeFactor => base.timeFactor * stepTimeFactor;

    /// <summary>A tap: the rest of the current step runs at a twentieth of its pace.</summary>
    public void Skip() => hasSkipped = true;

    public override void OnSetup()
    {
        base.OnSetup();
        playerammount = playersData?.Count ?? 0;
        playerCards = new List<IScoreboardRow>();
        orderedList = new List<IScoreboardRow>();
        totalPlayerPoints = new List<int>();
        currentDeltaPoints = new List<int>();
        curtains?.SetActive(hasCurtains);
        if (titleTextHolder != null)
            titleTextHolder.Text = string.Empty;
        sequence = AnimationMaestro();
        sequence.LogAndForget();
    }

    public void PauseAnimation()
    {
        animationPaused = true;
        if (Animator() is { } animator)
            animator.speed = 0f;
    }

    public void ResumeAnimation()
    {
        animationPaused = false;
        if (Animator() is { } animator)
            animator.speed = 1f;
    }

    private Animator? Animator() => HasSceneObject && !IsDestroyed ? SceneObject.GetComponent<AnimatorComponent>()?.Animator : null;

    private GameController? Match => gameController ?? GameController.ActiveController;

    private Task Wait(int milliseconds) =>
        milliseconds <= 0 ? Task.CompletedTask : Awaitables.Delay(TimeSpan.FromMilliseconds(milliseconds), loop: HasSceneObject ? Loop : null);

    private async Task AnimationMaestro()
    {
        try
        {
            SpawnPlayersAndBackground();
            kAnimDelay = 1750;
            for (var i = 0; i < Steps; i++)
            {
                step = i;
                if (i == 0)
                    await Wait(currentAnimDelay / 2);
                if (skipStepWhenZeroPieces && NoPieces(i))
                {
                    AddUnanimated(i);
                    continue;
                }
                SetupPlayerScoreTemplates(i);
                if (currentDeltaPoints.All(p => p == 0))
                {
                    await Wait(currentAnimDelay);
                    await Wait(currentAnimDelay / 2);
                }
                else
                {
                    await Wait(currentAnimDelay / 2);
                    await DeltaPointsToFullPoints();
                    await MoveIndexAndSetHighlight();
                    await Wait(currentAnimDelay / 2);
                    foreach (var row in playerCards)
                        row.ResetTemplate(timeFactor);
                    await Wait(currentAnimDelay / 2);
                }
                hasSkipped = false;
            }
        }
        finally
        {
            ResumeAnimation();
        }
    }

    private void SpawnPlayersAndBackground()
    {
        var maker = customScoreCard != null ? new PlayerScoreRowTemplate(customScoreCard) : scoreCard ?? new PlayerScoreRowTemplate();
        for (var k = 0; k < playerammount; k++)
        {
            var player = Match?.GetPlayer(playersData![k]);
            playerCards.Add(maker.Make(layout));
            var total = DataUtils.ToInt(player?.GetValue(totalScore ?? string.Empty));
            foreach (var name in stepPoints ?? [])
                total -= DataUtils.ToInt(player?.GetValue(name ?? string.Empty));
            totalPlayerPoints.Add(total);
        }
    }

    /// <summary>An integer of the row's player (of the match data with neutral data or a player not in the match).</summary>
    private int ValueOf(PlayerData? player, string? name)
    {
        if (string.IsNullOrEmpty(name))
            return 0;
        GameData? source = useNeutralData || player == null ? Match?.data : player;
        return DataUtils.ToInt(source?.GetValue(name));
    }

    private T? At<T>(T[]? values, int index, string what)
    {
        if (values != null && index < values.Length)
            return values[index];
        if (!_warnedShort && values is { Length: > 0 })
        {
            _warnedShort = true;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "The scoreboard's {0} has fewer entries than its {1} steps; the missing ones count as empty", what, Steps));
        }
        return default;
    }

    private bool NoPieces(int s)
    {
        var count = At(amount, s, nameof(amount))?.valueName;
        return Match?.playerDatas.All(p => ValueOf(p, count) == 0) ?? true;
    }

    /// <summary>A step skipped for lack of pieces still adds its points, without animation, so the rows end on their totals.</summary>
    private void AddUnanimated(int s)
    {
        for (var k = 0; k < playerCards.Count; k++)
        {
            var player = Match?.GetPlayer(playersData![k]);
            totalPlayerPoints[k] += ValueOf(player, At(stepPoints, s, nameof(stepPoints)));
            playerCards[k].SetData(null, player?.id ?? playersData![k], player?.nickname, totalPlayerPoints[k], 0, null, 0, s, new AppColor(textColor), false);
        }
    }

    private void SetupPlayerScoreTemplates(int s)
    {
        if (stepMenuInfo is { Length: > 0 })
        {
            shownTitle = At(stepTitle, s, nameof(stepTitle)) ?? new LocalizedString(string.Empty);
            shownInfo = At(stepMenuInfo, s, nameof(stepMenuInfo)) ?? new LocalizedString(string.Empty);
            if (menuTitle != null)
                menuTitle.Text = shownTitle.value;
            if (titleTextHolder != null)
                titleTextHolder.Text = shownTitle.value;
            if (menuText != null)
                menuText.Text = shownInfo.value;
        }
        hasSkipped = false;
        currentDeltaPoints.Clear();
        var stepAmount = At(amount, s, nameof(amount));
        var (countName, iconOnly) = (stepAmount?.valueName, stepAmount?.condition ?? false);
        for (var k = 0; k < playerCards.Count; k++)
        {
            var player = Match?.GetPlayer(playersData![k]);
            var delta = ValueOf(player, At(stepPoints, s, nameof(stepPoints)));
            var count = ValueOf(player, countName);
            var picture = acceptEmptySprite && count < 1 ? emptySprite : At(stepSprite, s, nameof(stepSprite));
            currentDeltaPoints.Add(delta);
            var row = playerCards[k];
            row.SetData(DisplayParts.Avatar(player?.avatarImageName), player?.id ?? playersData![k], player?.nickname, totalPlayerPoints[k], delta, picture, count, s, new AppColor(textColor), iconOnly);
            totalPlayerPoints[k] += row.deltaPoints;
        }
        if (!string.IsNullOrEmpty(secondaryOrderingList) && Match?.gameGraphs?.scopeEngine?.dataRepoBlock is { } repo)
        {
            var list = (scope == ContextField.TeamId ? repo.GetTeamList(secondaryOrderingList) : repo.GetPlayerList(secondaryOrderingList)) ?? [];
            for (var position = 0; position < list.Count; position++)
            {
                var id = list[position];
                if (list.IndexOf(id) != position)
                    continue;
                if (playerCards.FirstOrDefault(r => string.Equals(r.playerId, id, StringComparison.Ordinal)) is { } row)
                    row.secondaryOrderingIndex = position;
            }
        }
        orderedList = Sorted(r => r.currentPoints);
        for (var i = 0; i < orderedList.Count; i++)
            orderedList[i].MoveToPlace(i);
        orderedList = Sorted(r => r.currentPoints + r.deltaPoints);
        for (var i = 0; i < orderedList.Count; i++)
            orderedList[i].SetTemplateIndexOrder(i);
        currentDeltaPoints.Sort((a, b) => b.CompareTo(a));
    }

    /// <summary>The rows by a total, highest first with descending order; ties by the secondary index, then by row order.</summary>
    private List<IScoreboardRow> Sorted(Func<IScoreboardRow, int> total)
    {
        var byTotal = descendingOrder ? playerCards.OrderByDescending(total) : playerCards.OrderBy(total);
        return byTotal.ThenBy(r => r.secondaryOrderingIndex).ToList();
    }

    private async Task DeltaPointsToFullPoints()
    {
        var factor = timeFactor;
        await Task.WhenAll(playerCards.Select(r => r.SetDeltaPoints(factor)).ToList());
        await Wait(currentAnimDelay / 2);
        factor = timeFactor;
        await Task.WhenAll(playerCards.Where(r => r.deltaPoints != 0).Select(r => r.AnimatePointsReceived(factor)).ToList());
        await Wait(currentAnimDelay / 4);
    }

    private async Task MoveIndexAndSetHighlight()
    {
        var best = currentDeltaPoints.Count > 0 ? currentDeltaPoints[0] : 0;
        var effects = new List<Task>();
        foreach (var row in playerCards)
        {
            row.SetTemplateNewScale(timeFactor);
            effects.Add(row.SetStepEffects(best >= 1 && row.deltaPoints == best, timeFactor));
        }
        await Task.WhenAll(effects);
    }
}

/// <summary>
/// Makes rows from a score row card: each row is a new object under the layout holding a
/// <see cref="PlayerScoreTemplate"/> with the card's settings (colours, curves, vertical, placeholder) and parts of
/// its own: a plate, the owner's avatar and name, the piece, its count, the total and the step's points. No card is the stock row.
/// </summary>
public sealed class PlayerScoreRowTemplate(PlayerScoreTemplate? card = null) : IScoreboardRowTemplate
{
    public PlayerScoreTemplate? card = card;

    public IScoreboardRow Make(RectTransform? layout)
    {
        var rect = layout != null ? DisplayParts.Element(layout, "Row", new Vector2(0f, 1f), new Vector2(1f, 1f)) : new Tavlora.Engine.Scenes.SceneObject("Row", new RectTransform()).Transform as RectTransform;
        rect!.SizeDelta = new Vector2(0f, 56f);
        // The body is drawn at the base scale, so it is laid out at its inverse to fill the row.
        var inset = (1f - 1f / PlayerScoreTemplate.kBaseScale) / 2f;
        var content = DisplayParts.Element(rect, "Content", new Vector2(inset), new Vector2(1f - inset));
        var glowColour = card?.highlightColor is { A: > 0 } lit ? Color.FromBytes(lit.R, lit.G, lit.B) : DisplayParts.Palette(AppColorsEnum.yellow);
        // The step winners' glow round the plate, faded in by its group while the row is highlighted.
        var glow = DisplayParts.Element(content, "WinnerGlow", new Vector2(-0.015f, -0.18f), new Vector2(1.015f, 1.18f));
        glow.SceneObject.AddComponent<Image>(i => { i.Color = glowColour; i.CornerRadius = 12f; i.RaycastTarget = false; });
        var glowGroup = glow.SceneObject.AddComponent<CanvasGroup>(g => { g.Alpha = 0f; g.BlocksRaycasts = false; });
        glow.SceneObject.SetActive(false);
        DisplayParts.Element(content, "Plate", Vector2.Zero, Vector2.One).SceneObject
            .AddComponent<Image>(i => { i.Color = DisplayParts.Palette(AppColorsEnum.white100); i.CornerRadius = 8f; });
        var avatar = DisplayParts.Picture(content, "Avatar", new Vector2(0.01f, 0.05f), new Vector2(0.11f, 0.95f), Color.White);
        var name = DisplayParts.Label(content, "Name", new Vector2(0.12f, 0f), new Vector2(0.5f, 1f), 16f, DisplayParts.Palette(AppColorsEnum.text500));
        // Behind the counted piece of a step winner: it grows in once shown.
        var pieceHighlight = DisplayParts.Element(content, "PieceHighlight", new Vector2(0.49f, 0f), new Vector2(0.59f, 1f)).SceneObject;
        pieceHighlight.AddComponent<Image>(i => { i.Color = glowColour; i.CornerRadius = 1000f; i.RaycastTarget = false; });
        pieceHighlight.AddComponent<GrowWhenShown>();
        pieceHighlight.SetActive(false);
        var piece = DisplayParts.Picture(content, "Piece", new Vector2(0.5f, 0.1f), new Vector2(0.58f, 0.9f), Color.White);
        var count = DisplayParts.Element(content, "Count", new Vector2(0.58f, 0f), new Vector2(0.66f, 1f)).SceneObject.AddComponent<TextComponent>();
        var delta = DisplayParts.Label(content, "Delta", new Vector2(0.66f, 0f), new Vector2(0.82f, 1f), 16f, Color.White);
        var total = DisplayParts.Label(content, "Total", new Vector2(0.82f, 0f), new Vector2(0.99f, 1f), 16f, DisplayParts.Palette(AppColorsEnum.text500));
        var owner = OwnerSigns.Add(OwnerSigns.Round(avatar.SceneObject.AddComponent<OwnerImageComponent>(o => { o.imageComponent = avatar; o.nicknameLabel = name; })));
        // On the avatar, inside the plate (a leader's row is drawn large, up to the screen's edges): the leader's
        // crown on its head, or the place text of the second and the third at its foot.
        var crown = Crown(content);
        var place = DisplayParts.Element(content, "RankOrder", new Vector2(0f, -0.12f), new Vector2(0.12f, 0.4f));
        place.SceneObject.AddComponent<Image>(i => { i.Color = DisplayParts.Palette(AppColorsEnum.white100); i.CornerRadius = 8f; i.RaycastTarget = false; });
        var placeText = DisplayParts.Label(place, "Text", new Vector2(0.08f, 0f), new Vector2(0.92f, 1f), 16f, DisplayParts.Palette(AppColorsEnum.text500));
        // "2nd" whole on one line of its tag, smaller where the tag is small.
        var rankOrder = place.SceneObject.AddComponent<TextComponent>(t =>
        {
            t.textMesh = placeText;
            t.textStyle = new AppText(AppTextEnum.bodyMedium_medium)
            {
                overrideWrapping = true,
                o_wrapping = TextWrapRule.SingleLine,
                overrideAlignment = true,
                o_alignment = AppTextAlignment.Center,
                reduceSizeIfNeeded = true,
            };
        });
        place.SceneObject.SetActive(false);
        var row = rect.SceneObject.AddComponent<PlayerScoreTemplate>(t =>
        {
            if (card != null)
            {
                t.highlightColor = card.highlightColor;
                t.tallyCurve = card.tallyCurve;
                t.lerpCurve = card.lerpCurve;
                t.vertical = card.vertical;
                t.backgroundColor = card.backgroundColor;
                t.outlineColor = card.outlineColor;
                t.dummyTemplate = card.dummyTemplate;
            }
            t.content = content.SceneObject;
            t.crown = crown;
            t.rankOrder = rankOrder;
            t.winnerGlow = glow.SceneObject;
            t.glowCanvasGroup = glowGroup;
            t.pieceHighlight = pieceHighlight;
            t.ownerImage = owner;
            t.pieceHolder = piece;
            t.pieceCountDisplay = count;
            t.deltaPointsHolder = delta;
            t.currentPointsHolder = total;
        });
        return new PlayerScoreRow(row, name);
    }

    /// <summary>The crown: three gold points on a gold band, hidden until the row leads.</summary>
    private static Tavlora.Engine.Scenes.SceneObject Crown(RectTransform content)
    {
        var crown = DisplayParts.Element(content, "Crown", new Vector2(0.015f, 0.7f), new Vector2(0.105f, 1.3f));
        var gold = DisplayParts.Palette(AppColorsEnum.yellow);
        DisplayParts.Element(crown, "Band", new Vector2(0.05f, 0f), new Vector2(0.95f, 0.45f)).SceneObject.AddComponent<Image>(i => { i.Color = gold; i.CornerRadius = 3f; i.RaycastTarget = false; });
        for (var k = 0; k < 3; k++)
        {
            var x = 0.05f + k * 0.33f;
            DisplayParts.Element(crown, "Point" + k.ToString(CultureInfo.InvariantCulture), new Vector2(x, 0.3f), new Vector2(x + 0.24f, 1f)).SceneObject
                .AddComponent<Image>(i => { i.Color = gold; i.CornerRadius = 3f; i.RaycastTarget = false; });
        }
        crown.SceneObject.SetActive(false);
        return crown.SceneObject;
    }
}

/// <summary>Grows its object from nothing to its full size in a quarter of a second each time it is shown at scale zero.</summary>
public sealed class GrowWhenShown : Tavlora.Engine.Scenes.Behaviour
{
    public const float kSeconds = 0.25f;

    protected override void Update()
    {
        var scale = Transform.LocalScale.X;
        if (scale < 1f)
            Transform.LocalScale = new Vector3(MathF.Min(1f, scale + Loop.Time.DeltaTime / kSeconds));
    }
}

/// <summary>A scoreboard row played by a <see cref="PlayerScoreTemplate"/>.</summary>
public sealed class PlayerScoreRow(PlayerScoreTemplate row, CanvasText? name = null) : IScoreboardRow
{
    public PlayerScoreTemplate template { get; } = row;

    public string? playerId => template.playerId;
    public int currentPoints => template.currentPoints;
    public int deltaPoints => template.deltaPoints;

    public int secondaryOrderingIndex
    {
        get => template.secondaryOrderingIndex;
        set => template.secondaryOrderingIndex = value;
    }

    public void SetData(Sprite? avatar, string? id, string? nickname, int current, int delta, Sprite? piece, int count, int step, AppColor textColor, bool iconOnly)
    {
        template.SetData(avatar, id, nickname, current, delta, piece, count, step, textColor, iconOnly);
        if (name != null)
            name.Text = nickname ?? id ?? string.Empty;
    }

    public Task SetDeltaPoints(float timeFactor) => template.SetDeltaPoints(timeFactor);

    public Task AnimatePointsReceived(float timeFactor) => template.AnimatePointsReceived(timeFactor);

    public void SetTemplateNewScale(float timeFactor) => template.SetTemplateNewScale(timeFactor);

    public Task SetStepEffects(bool showHighlight, float timeFactor) => template.SetStepEffects(showHighlight, timeFactor);

    public void ResetTemplate(float timeFactor) => template.ResetTemplate(timeFactor);

    public void SetTemplateIndexOrder(int index) => template.SetTemplateIndexOrder(index);

    /// <summary>The placeholder takes the place when the row has one (the row glides to it); else the row itself moves there.</summary>
    public void MoveToPlace(int index)
    {
        if (template.Dummy is { } dummy)
        {
            dummy.SiblingIndex = index;
            return;
        }
        if (template.HasSceneObject && template.Transform is RectTransform rect)
        {
            rect.SceneObject.SiblingIndex = index;
            rect.AnchoredPosition = new Vector2(0f, -40f - 64f * index);
        }
    }
}
