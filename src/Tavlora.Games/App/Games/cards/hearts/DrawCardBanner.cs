using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Cards.Hearts;

/// <summary>
/// The banner of a player who must draw cards: the player's avatar and name, the number of cards to draw and the
/// hand's count, which the clip has counted up (<see cref="CountNewAmmount"/>) to the count after drawing.
/// </summary>
public abstract class DrawCardBanner : AnimationPresenter
{
    /// <summary>The clip's state and its length; <see cref="CountNewAmmount"/> is called at <see cref="CountAt"/>.</summary>
    public const string kShow = "Show";

    public const float ShowSeconds = 2f;
    public const float CountAt = 0.3f;

    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? playerSprite;
    [AnimationField(AnimationFieldSource.FromFlow)] public string? playerName;
    [AnimationField(AnimationFieldSource.FromFlow)] public int cardsToBuy = 8;
    [AnimationField(AnimationFieldSource.FromFlow)] public int currentCardAmmount;

    public Image? iconHolder;
    public TextComponent? nameHolder;
    public TextComponent? cardCount;
    public TextComponent? currentCardCount;

    /// <summary>Counting steps per second.</summary>
    public int countFPS = 30;

    /// <summary>The counted value's format, in the current language.</summary>
    public string numberFormat = "N0";

    /// <summary>The count that is running, if any.</summary>
    public Task? CountingRoutine { get; private set; }

    private CancellationTokenSource? _counting;

    protected DrawCardBanner(string template)
        : base(template, null)
    {
        MainAnimationName = kShow;
    }

    /// <summary>The clip: the banner stays <see cref="ShowSeconds"/>, counting from <see cref="CountAt"/>.</summary>
    public static Tavlora.Engine.Animation.Animator Clip()
    {
        var animator = new Tavlora.Engine.Animation.Animator();
        animator.AddState(new Tavlora.Engine.Animation.AnimatorState(kShow, ShowSeconds)
            .AddEvent(CountAt, nameof(CountNewAmmount))
            .AddEvent(ShowSeconds, nameof(OnAnimationComplete)));
        return animator;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        iconHolder = null;
        nameHolder = cardCount = currentCardCount = null;
        _counting = null;
        CountingRoutine = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (iconHolder == null)
            BuildParts(SceneObject);
    }

    protected abstract void BuildParts(SceneObject root);

    public override void OnSetup()
    {
        mainAnimator?.Bind(nameof(CountNewAmmount), CountNewAmmount);
        if (iconHolder != null)
            iconHolder.Sprite = playerSprite;
        nameHolder?.SetTextNotLocalized(playerName ?? string.Empty);
        cardCount?.SetTextNotLocalized(cardsToBuy.ToString(CultureInfo.InvariantCulture));
        currentCardCount?.SetTextNotLocalized(currentCardAmmount.ToString(CultureInfo.InvariantCulture));
    }

    public override void OnCleanup()
    {
    }

    /// <summary>Counts the hand's label from the count before drawing to the count after, over one second.</summary>
    public void CountNewAmmount() => Count(currentCardAmmount, currentCardAmmount + cardsToBuy, 1f);

    /// <summary>Counts <see cref="currentCardCount"/> from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>; a running count stops first.</summary>
    public void Count(int from, int to, float seconds)
    {
        _counting?.Cancel();
        _counting = null;
        CountingRoutine = null;
        if (from == to)
            return;
        var cancel = new CancellationTokenSource();
        _counting = cancel;
        CountingRoutine = Run(Steps(from, to, seconds, countFPS), cancel.Token);
    }

    private async Task Run(IReadOnlyList<int> values, CancellationToken cancel)
    {
        var period = TimeSpan.FromSeconds(1.0 / Math.Max(1, countFPS));
        var loop = HasSceneObject && !IsDestroyed ? Loop : null;
        try
        {
            foreach (var value in values)
            {
                currentCardCount?.SetTextNotLocalized(value.ToString(numberFormat, LanguageCulture()));
                await Awaitables.Delay(period, cancellation: cancel, loop: loop);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>
    /// The values a count shows, one a step: each step moves by (to − from) / (seconds × steps a second), rounded
    /// away from zero, the last one clamped at <paramref name="to"/>; none when the two are equal.
    /// </summary>
    public static IReadOnlyList<int> Steps(int from, int to, float seconds, int perSecond)
    {
        var shown = new List<int>();
        if (from == to)
            return shown;
        var raw = (to - (double)from) / (Math.Max(seconds, 0.0001f) * Math.Max(1, perSecond));
        var step = (long)(to > from ? Math.Ceiling(raw) : Math.Floor(raw));
        long value = from;
        while (to > from ? value < to : value > to)
        {
            value = to > from ? Math.Min(value + step, to) : Math.Max(value + step, to);
            shown.Add((int)value);
        }
        return shown;
    }

    /// <summary>The number format of the current language.</summary>
    public static CultureInfo LanguageCulture() => AppLocalization.CurrentLanguage switch
    {
        AppLanguage.Portuguese => CultureInfo.GetCultureInfo("pt-BR"),
        AppLanguage.Spanish => CultureInfo.GetCultureInfo("es-ES"),
        AppLanguage.French => CultureInfo.GetCultureInfo("fr-FR"),
        _ => CultureInfo.GetCultureInfo("en-US"),
    };

    /// <summary>The banner's shared parts: a band across the middle, the avatar, the name, the count labels.</summary>
    protected void BuildShared(SceneObject root, Color band)
    {
        HeartsTemplates.Picture(root, "Band", band, new System.Numerics.Vector2(0f, 0.4f), new System.Numerics.Vector2(1f, 0.6f));
        iconHolder = HeartsTemplates.Picture(root, "Icon", Color.White, new System.Numerics.Vector2(0.04f, 0.42f), new System.Numerics.Vector2(0.24f, 0.58f));
        iconHolder.PreserveAspect = true;
        nameHolder = HeartsTemplates.Text(root, "Name", new System.Numerics.Vector2(0.26f, 0.52f), new System.Numerics.Vector2(0.7f, 0.59f));
        cardCount = HeartsTemplates.Text(root, "CardCount", new System.Numerics.Vector2(0.72f, 0.5f), new System.Numerics.Vector2(0.96f, 0.59f));
        currentCardCount = HeartsTemplates.Text(root, "CurrentCardCount", new System.Numerics.Vector2(0.72f, 0.41f), new System.Numerics.Vector2(0.96f, 0.5f));
    }
}

/// <summary>The hearts game's draw banner: the shared parts on a red band.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Copas_Banner_DrawCard : DrawCardBanner
{
    public Copas_Banner_DrawCard()
        : base(nameof(Copas_Banner_DrawCard))
    {
    }

    protected override void BuildParts(SceneObject root) => BuildShared(root, HeartsTemplates.Band);
}
