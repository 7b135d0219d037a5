using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Party.Couples;

/// <summary>
/// The couples quiz's reveal after a question: one row per couple in a horizontal scroll view, revealed in turn
/// with an automatic scroll step between rows, and one index dot per couple that follows the player's drags. The
/// clip holds while the rows are revealed; then the end button lets the flow go on.
/// </summary>
public class VovResultsAnimation : AnimationPresenter
{
    public const string kMain = "VOV_Results";
    public const string kPoints = "points";
    public const string kAnswer = "choosenAnswer";
    public const string kCoupleNick = "coupleNickname";
    public const string kOffset = "_Offset";
    public const string kJaw = "_Jaw";

    /// <summary>The clip's length, and the time over which its jaw opens (the reveal starts then).</summary>
    public const float kLength = 1.6f;
    public const float kOpening = 0.3f;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public int dangerousValue;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public int doubleValue;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? currentQuestion;

    // Template parts.
    /// <summary>Makes one row under the holder: the row template.</summary>
    public Func<SceneObject, VovResolutionComponent>? baseResultTemplate;
    public ScrollViewEx? scroll;
    public RectTransform? holder;
    public RectTransform? dotsHolder;
    public Material? material;
    public float jaw;
    public float offset;
    public ClickableComponent? action;
    public Func<SceneObject, Image>? baseDot;
    public TextComponent? questionText;
    public Image? logo;

    // Runtime.
    public List<VovResolutionComponent> couplesResults = new();
    public List<TeamData> couplesData = new();
    public List<Image> indexDots = new();
    public Image? currentDot;
    public int autoScrollCount;
    public int scrollIndex;
    public bool isDone;

    /// <summary>The scroll position at the end of each automatic step, in order.</summary>
    public List<float> autoScrollEnds = new();

    /// <summary>The reveal sequence once started.</summary>
    public Task? reveal { get; private set; }

    private ClickableComponent? _subscribedAction;
    private ScrollViewEx? _subscribedScroll;

    public VovResultsAnimation()
    {
        MainAnimationName = kMain;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        scroll = null;
        holder = dotsHolder = null;
        material = null;
        action = null;
        questionText = null;
        logo = null;
        couplesResults = new List<VovResolutionComponent>();
        couplesData = new List<TeamData>();
        indexDots = new List<Image>();
        autoScrollEnds = new List<float>();
        currentDot = null;
        autoScrollCount = scrollIndex = 0;
        isDone = false;
        _clipTime = -1f;
        reveal = null;
        _subscribedAction = null;
        _subscribedScroll = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (holder == null)
            CouplesTemplates.BuildResults(this);
    }

    private GameController? Match => gameController ?? GameController.ActiveController;

    public override void OnSetup()
    {
        base.OnSetup();
        mainAnimator?.Bind(nameof(Initiate), Initiate);
        mainAnimator?.Bind(nameof(RebuildContent), RebuildContent);
        mainAnimator?.Bind(nameof(SkipStepSequence), SkipStepSequence);
        couplesResults = new List<VovResolutionComponent>();
        couplesData = new List<TeamData>();
        indexDots = new List<Image>();
        questionText?.SetText(new LocalizedString(currentQuestion ?? string.Empty));
        if (action != null && _subscribedAction == null)
        {
            _subscribedAction = action;
            action.OnClicked.subscribe += ClickAction;
        }
        if (scroll != null && _subscribedScroll == null)
        {
            _subscribedScroll = scroll;
            scroll.OnEndDragEvent.subscribe += UpdateDots;
        }
        var match = Match;
        var repo = match?.gameGraphs?.scopeEngine?.dataRepoBlock;
        foreach (var team in match?.teamDatas.Where(t => !t.isSpectator && t.playerIds.Count > 0) ?? [])
        {
            couplesData.Add(team);
            if (holder == null || baseResultTemplate == null)
                continue;
            var row = baseResultTemplate(holder.SceneObject);
            var first = team.playerIds[0];
            var second = team.playerIds.Count > 1 ? team.playerIds[1] : null;
            row.Setup(team,
                Convert.ToString(repo?.GetDataFieldValue(DataRepoScope.Team, kCoupleNick, team.id), CultureInfo.InvariantCulture),
                DataUtils.ToInt(repo?.GetDataFieldValue(DataRepoScope.Team, kPoints, team.id)),
                Answer(repo, first), Answer(repo, second), dangerousValue == 1, doubleValue == 1);
            couplesResults.Add(row);
            if (dotsHolder != null && baseDot != null)
            {
                var dot = baseDot(dotsHolder.SceneObject);
                dot.SceneObject.SetActive(true);
                indexDots.Add(dot);
                Dim(dot, instant: true);
            }
        }
        RebuildContent();
        currentDot = indexDots.LastOrDefault();
        if (currentDot != null)
            Highlight(currentDot);
        if (logo != null && match?.gameGraphs?.GetLocalizedSprite(logo.Sprite) is Sprite localised)
            logo.Sprite = localised;
    }

    private static string? Answer(DataRepoBlock? repo, string? player) =>
        player == null ? null : Convert.ToString(repo?.GetDataFieldValue(DataRepoScope.Player, kAnswer, player), CultureInfo.InvariantCulture);

    protected override void Update()
    {
        base.Update();
        // The clip sets its values as its time moves; a held clip leaves them as they are.
        if (mainAnimator is { Current: { Name: kMain } state } clip && clip.NormalizedTime * state.Length is var time && time != _clipTime)
        {
            _clipTime = time;
            (jaw, offset) = At(time);
        }
        material?.SetFloat(kOffset, offset);
        material?.SetFloat(kJaw, jaw);
    }

    private float _clipTime = -1f;

    /// <summary>
    /// The clip's jaw and offset <paramref name="seconds"/> into it: the jaw opens from shut over the first
    /// <see cref="kOpening"/>, and the offset runs from 0 to 1 over what follows it.
    /// </summary>
    public static (float Jaw, float Offset) At(float seconds) =>
        (Math.Clamp(1f - seconds / kOpening, 0f, 1f), Math.Clamp((seconds - kOpening) / (kLength - kOpening), 0f, 1f));

    /// <summary>Starts the reveal; the clip holds until every row is revealed.</summary>
    public void Initiate()
    {
        if (reveal != null)
            return;
        reveal = RevealAll();
        reveal.LogAndForget();
    }

    private async Task RevealAll()
    {
        if (mainAnimator != null)
            mainAnimator.speed = 0f;
        try
        {
            foreach (var row in couplesResults.ToList())
            {
                await row.Result(couplesResults.IndexOf(row));
                if (couplesResults.Count > 1)
                    await AutoScroll();
            }
        }
        finally
        {
            isDone = true;
            if (mainAnimator != null)
                mainAnimator.speed = 1f;
        }
    }

    // Row k's step ends at k / (N - 1).
    private async Task AutoScroll()
    {
        var target = (float)autoScrollCount / (couplesResults.Count - 1);
        if (scroll?.ScrollRect is { } view && HasSceneObject)
        {
            var tween = TweenRunner.For(Loop).To(() => view.HorizontalNormalizedPosition, v => view.HorizontalNormalizedPosition = v, target, 1.25f);
            tween.SetEase(Ease.InCubic);
            await tween.Completion;
        }
        autoScrollEnds.Add(scroll?.horizontalNormalizedPosition ?? target);
        autoScrollCount++;
    }

    /// <summary>Lays the rows side by side in the holder, one view wide each.</summary>
    public void RebuildContent()
    {
        if (holder == null)
            return;
        var rows = couplesResults.Count(r => r.HasSceneObject);
        holder.AnchorMin = Vector2.Zero;
        holder.AnchorMax = new Vector2(Math.Max(rows, 1), 1f);
        holder.SizeDelta = Vector2.Zero;
        var i = 0;
        foreach (var row in couplesResults.Where(r => r.HasSceneObject))
        {
            if (row.SceneObject.Transform is RectTransform rect)
            {
                rect.AnchorMin = new Vector2((float)i / rows, 0f);
                rect.AnchorMax = new Vector2((float)(i + 1) / rows, 1f);
                rect.SizeDelta = Vector2.Zero;
                rect.AnchoredPosition = Vector2.Zero;
            }
            i++;
        }
        if (dotsHolder != null)
        {
            for (var d = 0; d < indexDots.Count; d++)
            {
                if (indexDots[d].SceneObject.Transform is RectTransform dot)
                {
                    var x = 0.5f + (d - (indexDots.Count - 1) / 2f) * 0.12f;
                    dot.AnchorMin = new Vector2(x - 0.04f, 0.1f);
                    dot.AnchorMax = new Vector2(x + 0.04f, 0.9f);
                }
            }
        }
    }

    /// <summary>A step of the clip that has nothing to skip.</summary>
    public void SkipStepSequence()
    {
    }

    /// <summary>The end button: ends the animation once every couple has been revealed.</summary>
    public void ClickAction()
    {
        if (isDone)
            OnAnimationComplete();
    }

    /// <summary>The dot index of a scroll position: the whole part of (p + 0.25) x N, within the dots there are.</summary>
    public static int DotIndex(float position, int count) =>
        count <= 0 ? 0 : Math.Clamp((int)MathF.Truncate((position + 0.25f) * count), 0, count - 1);

    /// <summary>After a drag, the dot of the couple in view is highlighted.</summary>
    public void UpdateDots()
    {
        if (indexDots.Count == 0)
            return;
        scrollIndex = DotIndex(scroll?.horizontalNormalizedPosition ?? 0f, indexDots.Count);
        Log.Info("The couples reveal shows couple " + scrollIndex.ToString(CultureInfo.InvariantCulture));
        if (currentDot != null)
            Dim(currentDot);
        currentDot = indexDots[scrollIndex];
        Highlight(currentDot);
    }

    private void Highlight(Image dot) => Fade(dot, 1f, 1.05f);

    private void Dim(Image dot, bool instant = false)
    {
        if (instant)
        {
            dot.Color = dot.Color with { A = 0.5f };
            dot.SceneObject.Transform.LocalScale = Vector3.One;
            return;
        }
        Fade(dot, 0.5f, 1f);
    }

    private void Fade(Image dot, float alpha, float scale)
    {
        var runner = HasSceneObject ? TweenRunner.For(Loop) : TweenRunner.Main;
        runner.Kill(dot);
        var transform = dot.SceneObject.Transform;
        var sequence = new Sequence()
            .Append(runner.To(() => dot.Color.A, a => dot.Color = dot.Color with { A = a }, alpha, 0.1f).SetEase(Ease.OutExpo))
            .Append(runner.To(() => transform.LocalScale, v => transform.LocalScale = v, new Vector3(scale), 0.1f).SetEase(Ease.OutExpo));
        sequence.SetTarget(dot);
        runner.Play(sequence);
    }

    public override void OnCleanup()
    {
        base.OnCleanup();
        if (_subscribedAction != null)
            _subscribedAction.OnClicked.subscribe -= ClickAction;
        if (_subscribedScroll != null)
            _subscribedScroll.OnEndDragEvent.subscribe -= UpdateDots;
        _subscribedAction = null;
        _subscribedScroll = null;
    }
}
