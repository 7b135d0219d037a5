using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.Games.App.Games.Cards.Sushi;

/// <summary>
/// The sushi game's end-of-round scoreboard: a row per player, then the round's scoring steps in turn, each with
/// its title and explanation, every player's points and pieces of the step counted into the totals, the rows
/// re-ranked (ties by the tie-order list, then player order) and the step's best highlighted. The last step
/// (the puddings) shows only in the match's last round. A touch runs the rest of the step twenty times faster.
/// </summary>
/// <remarks>
/// The template's clip stops itself through <see cref="PauseAnimation"/> where the rows come in and is let go by
/// <see cref="ResumeAnimation"/> once the steps are done; its end completes the animation. A pause that comes
/// after the steps have ended holds nothing, so the clip always reaches its end.
/// </remarks>
public class SushiGO_Fullscreen_Scoreboard(string template, GameDisplayController? display) : BaseAnimatedScore(template, display)
{
    public const int kSushiAnimDelay = 1750;

    public SushiGO_Fullscreen_Scoreboard()
        : this(string.Empty, null)
    {
    }

    // Template parts.
    public IScoreboardRowTemplate? scoreCard;
    public CanvasText? titleTextHolder;
    public TextComponent? menuTitle;
    public TextComponent? menuText;
    public Sprite? defaultSprite;
    public Sprite? emptySprite;
    public RectTransform? layout;

    /// <summary>The scoreboard's own animation (its animator, taken at set-up).</summary>
    public Animator? anim => mainAnimator;

    // Runtime.
    public List<PlayerScoreTemplate> playerCards = new();
    public List<PlayerScoreTemplate> orderedList = new();
    public List<int> totalPlayerPoints = new();
    public List<int> currentDeltaPoints = new();
    public int round;
    public int playerammount;
    public int step;

    /// <summary>The player id of each row, in row order (an id that names no player of the match has no row).</summary>
    public List<string> rowPlayers = new();

    /// <summary>The score sequence, once started; done when every step has been shown.</summary>
    public Task? sequence { get; private set; }

    private bool _sequenceEnded;
    private bool _warnedShort;

    /// <summary>The steps: one per entry of the step points.</summary>
    public int StepCount => stepPoints?.Length ?? 0;

    /// <summary>The step's pace: 1.1 at the first step, falling towards 0.9 + 0.2 ÷ N at the last.</summary>
    public float stepTimeFactor => StepCount == 0 ? 1f : 0.9f + 0.2f * (StepCount - step) / StepCount;

    /// <inheritdoc/>
    public override float timeFactor => base.timeFactor * stepTimeFactor;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        titleTextHolder = null;
        menuTitle = menuText = null;
        layout = null;
        playerCards = new List<PlayerScoreTemplate>();
        orderedList = new List<PlayerScoreTemplate>();
        totalPlayerPoints = new List<int>();
        currentDeltaPoints = new List<int>();
        rowPlayers = new List<string>();
        sequence = null;
        _sequenceEnded = false;
        _warnedShort = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        SushiTemplates.BuildScoreboard(this);
    }

    /// <summary>Starts the score sequence and returns at once.</summary>
    public override void OnSetup()
    {
        base.OnSetup();
        anim?.Bind(nameof(PauseAnimation), PauseAnimation);
        anim?.Bind(nameof(ResumeAnimation), ResumeAnimation);
        playerammount = playersData?.Count ?? 0;
        playerCards = new List<PlayerScoreTemplate>();
        totalPlayerPoints = new List<int>();
        currentDeltaPoints = new List<int>();
        rowPlayers = new List<string>();
        if (titleTextHolder != null)
            titleTextHolder.Text = string.Empty;
        sequence = AnimationMaestro();
        sequence.LogAndForget();
    }

    /// <inheritdoc/>
    public override void OnCleanup()
    {
    }

    /// <summary>Holds the template's clip while the steps run; nothing once they have ended.</summary>
    public void PauseAnimation()
    {
        if (_sequenceEnded)
            return;
        if (anim != null)
            anim.speed = 0f;
    }

    /// <summary>Lets the template's clip run on to its end.</summary>
    public void ResumeAnimation()
    {
        if (anim != null)
            anim.speed = 1f;
    }

    private GameController? Match => gameController ?? GameController.ActiveController;

    private Task Wait(int milliseconds) =>
        milliseconds <= 0 ? Task.CompletedTask : Awaitables.Delay(TimeSpan.FromMilliseconds(milliseconds), loop: HasSceneObject ? Loop : null);

    private async Task AnimationMaestro()
    {
        try
        {
            await SpawnPlayersAndBackground();
            round = DataUtils.ToInt(Match?.data?.GetValue(currentRound ?? string.Empty));
            kAnimDelay = kSushiAnimDelay;
            for (var i = 0; i < StepCount; i++)
            {
                if (i == StepCount - 1 && round < roundCount)
                    continue;
                step = i;
                if (i == 0)
                    await Wait(currentAnimDelay / 2);
                SetupPlayerScoreTemplates(i);
                if (currentDeltaPoints.Any(p => p != 0))
                {
                    await Wait(currentAnimDelay / 2);
                    await DeltaPointsToFullPoints(i);
                    await MoveIndexAndSetHighlight(i);
                    await Wait(currentAnimDelay / 2);
                    foreach (var row in playerCards)
                        row.ResetTemplate(timeFactor);
                }
                else
                {
                    await Wait(currentAnimDelay);
                }
                await Wait(currentAnimDelay / 2);
                hasSkipped = false;
            }
        }
        finally
        {
            _sequenceEnded = true;
            ResumeAnimation();
        }
    }

    private async Task SpawnPlayersAndBackground()
    {
        var maker = scoreCard ?? new PlayerScoreRowTemplate();
        foreach (var id in playersData ?? [])
        {
            if (Match?.GetPlayer(id) is not { } player)
            {
                Log.Warning("The sushi scoreboard has no player " + id + " in the match; it gets no row");
                continue;
            }
            var row = ((PlayerScoreRow)maker.Make(layout)).template;
            playerCards.Add(row);
            rowPlayers.Add(id);
            totalPlayerPoints.Add(ResetTotalScore(player));
        }
        // Each row makes its placeholder when it joins the scene.
        while (HasSceneObject && !IsDestroyed && playerCards.Any(r => r.Dummy == null && r.dummyTemplate != null))
            await Awaitables.NextFrame(loop: Loop);
    }

    /// <summary>The total before this round: the stored total less every step of the round.</summary>
    public int ResetTotalScore(PlayerData player)
    {
        var total = DataUtils.ToInt(player.GetValue(totalScore ?? string.Empty));
        foreach (var key in stepPoints ?? [])
            total -= DataUtils.ToInt(player.GetValue(key ?? string.Empty));
        return total;
    }

    private T? At<T>(T[]? values, int index, string what)
    {
        if (values != null && index < values.Length)
            return values[index];
        if (!_warnedShort)
        {
            _warnedShort = true;
            Log.Warning(string.Format(CultureInfo.InvariantCulture, "The sushi scoreboard's {0} has fewer entries than its {1} steps; the missing ones read as empty", what, StepCount));
        }
        return default;
    }

    /// <summary>Fills the rows for step <paramref name="s"/>: the title, each row's points and pieces, the order before and after.</summary>
    public void SetupPlayerScoreTemplates(int s)
    {
        var title = At(stepTitle, s, nameof(stepTitle)) ?? new LocalizedString(string.Empty);
        var info = At(stepMenuInfo, s, nameof(stepMenuInfo)) ?? new LocalizedString(string.Empty);
        if (titleTextHolder != null)
            titleTextHolder.Text = title.value;
        menuTitle?.SetText(title);
        menuText?.SetText(info);
        hasSkipped = false;
        currentDeltaPoints.Clear();
        var pointsKey = At(stepPoints, s, nameof(stepPoints));
        var countKey = At(amount, s, nameof(amount))?.valueName;
        var picture = At(stepSprite, s, nameof(stepSprite));
        for (var h = 0; h < playerCards.Count; h++)
        {
            var player = Match?.GetPlayer(rowPlayers[h]);
            var delta = string.IsNullOrEmpty(pointsKey) ? 0 : DataUtils.ToInt(player?.GetValue(pointsKey));
            var count = string.IsNullOrEmpty(countKey) ? 0 : DataUtils.ToInt(player?.GetValue(countKey));
            currentDeltaPoints.Add(delta);
            playerCards[h].SetData(player?.GetAvatarSprite(), rowPlayers[h], player?.nickname, totalPlayerPoints[h], delta,
                count < 1 ? emptySprite : picture, count, s, null, false);
            totalPlayerPoints[h] += delta;
        }
        orderedList = playerCards;
        if (!string.IsNullOrEmpty(secondaryOrderingList) && Match?.gameGraphs?.scopeEngine?.dataRepoBlock is { } repo)
        {
            var list = (scope == ContextField.TeamId ? repo.GetTeamList(secondaryOrderingList) : repo.GetPlayerList(secondaryOrderingList)) ?? [];
            foreach (var id in list)
            {
                if (playerCards.FirstOrDefault(r => string.Equals(r.playerId, id, StringComparison.Ordinal)) is { } row)
                    row.secondaryOrderingIndex = list.IndexOf(id);
            }
        }
        orderedList = Ranked(r => r.currentPoints);
        for (var i = 0; i < orderedList.Count; i++)
        {
            if (orderedList[i].Dummy is { } dummy)
                dummy.SiblingIndex = i;
        }
        orderedList = Ranked(r => r.currentPoints + r.deltaPoints);
        for (var i = 0; i < orderedList.Count; i++)
            orderedList[i].SetTemplateIndexOrder(i);
        currentDeltaPoints.Sort((a, b) => b.CompareTo(a));
    }

    /// <summary>The rows by a total, highest first, then by the tie-order index; a stable sort, so still-tied rows keep player order.</summary>
    private List<PlayerScoreTemplate> Ranked(Func<PlayerScoreTemplate, int> total) =>
        playerCards.OrderByDescending(total).ThenBy(r => r.secondaryOrderingIndex).ToList();

    private async Task DeltaPointsToFullPoints(int s)
    {
        var factor = timeFactor;
        await Task.WhenAll(playerCards.Select(r => r.SetDeltaPoints(factor)).ToList());
        await Wait(currentAnimDelay / 2);
        factor = timeFactor;
        await Task.WhenAll(playerCards.Where(r => r.deltaPoints != 0).Select(r => r.AnimatePointsReceived(factor)).ToList());
        await Wait(currentAnimDelay / 4);
    }

    private async Task MoveIndexAndSetHighlight(int s)
    {
        var best = currentDeltaPoints.Count > 0 ? currentDeltaPoints[0] : 0;
        var effects = new List<Task>();
        foreach (var row in playerCards)
        {
            row.SetTemplateNewScale(timeFactor);
            effects.Add(row.SetStepEffects(best > 0 && row.deltaPoints == best, timeFactor));
        }
        await Task.WhenAll(effects);
    }
}
