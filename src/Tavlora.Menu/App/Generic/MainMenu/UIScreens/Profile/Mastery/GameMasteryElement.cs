/*
 * Draws one game's mastery as a list row and turns a tap into either a reward collection or a jump
 * to the game's level popup. Setup stores the mastery and the game and marks the row dirty;
 * canUpdate holds redraws back until both are there, and UpdateElement then paints from a single
 * IsReady result. OnClick asks IsReady again at the time of the tap. A collection runs through
 * _deliverReward, with uniTracker holding it while it is unfinished.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

/// <summary>
/// One game's row of a profile's mastery list: the game, its level, its match counts, the progress towards the
/// level's reward and that reward. On the own profile a tap collects a ready reward, or else opens the game's levels.
/// </summary>
public class GameMasteryElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Profile/Mastery/GameMasteryElement";

    /// <summary>
    /// The colours come in pairs, and UpdateElement picks from every pair with the same ready flag.
    /// </summary>
    public static readonly Color NameReady = Color.FromBytes(0xFF, 0xDF, 0x20);
    public static readonly Color NameNotReady = Color.FromBytes(0x1B, 0x0D, 0x4A);
    public static readonly Color LevelReady = Color.FromBytes(0xED, 0xFE, 0xFE);
    public static readonly Color LevelNotReady = Color.FromBytes(0x5C, 0x44, 0xCE);
    public static readonly Color FrontReady = Color.FromBytes(0x59, 0x33, 0xC9);
    public static readonly Color FrontNotReady = Color.FromBytes(0xED, 0xFE, 0xFE);
    public static readonly Color BackReady = Color.FromBytes(0x1E, 0x0A, 0x67);
    public static readonly Color BackNotReady = Color.FromBytes(0x79, 0xE7, 0xFF);
    public static readonly Color RewardReady = Color.FromBytes(0x5C, 0x44, 0xCE);
    /// <summary>
    /// Zero alpha hides the reward's background while nothing can be claimed, instead of giving it
    /// a second tint.
    /// </summary>
    public static readonly Color RewardNotReady = new(1f, 1f, 1f, 0f);
    public static readonly Color FillReady = Color.FromBytes(0x48, 0xAC, 0xD6);
    public static readonly Color FillNotReady = Color.FromBytes(0x59, 0x33, 0xC9);

    public GameMastery? gameMastery { get; private set; }

    public GameInfo? gameInfo { get; private set; }

    /// <summary>
    /// Gates OnClick alone: a row with false is drawn the same way but ignores taps.
    /// </summary>
    public bool isLocal { get; private set; }

    /// <summary>The running collection, or none.</summary>
    public UniTracker? uniTracker { get; private set; }

    public VisualElement? bgFront { get; private set; }

    public VisualElement? bgBack { get; private set; }

    public VisualElement? bgReward { get; private set; }

    public VisualElement? bgHighlight { get; private set; }

    public DownloadableImage? gameIcon { get; private set; }

    public LocalizedLabel? gameName { get; private set; }

    public LocalizedLabel? gameLevel { get; private set; }

    public LocalizedLabel? gameProgress { get; private set; }

    public ProgressBarElement? gameProgressBar { get; private set; }

    public LocalizedLabel? prizeLabel { get; private set; }

    public ItemDrawerElement? prizeImage { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    /// <summary>
    /// UpdateElement uses both without a check of its own and relies on this condition, which stays
    /// false for an element made from markup until Setup has run.
    /// </summary>
    public override bool canUpdate => base.canUpdate && gameMastery != null && gameInfo != null;

    /// <summary>
    /// A reward is ready: the experience reaches the need of the current level. A game without configured levels needs
    /// nothing and gives nothing, so its row is never ready.
    /// </summary>
    public static bool IsReady(GameMastery mastery)
    {
        ArgumentNullException.ThrowIfNull(mastery);
        return mastery.GetXPToLevelUp(mastery.currentLevel) > 0 && mastery.ReadyToCollect();
    }

    /// <summary>The bar's share: the experience over the need, within 0..1; full when nothing is needed.</summary>
    public static float Progress(GameMastery mastery)
    {
        ArgumentNullException.ThrowIfNull(mastery);
        var need = mastery.GetXPToLevelUp(mastery.currentLevel);
        // The cast forces a fractional division: 30 of 120 gives 0.25. Experience beyond the need,
        // say 150 of 120, gives 1.25 and is clamped to 1. The test of need comes first and so
        // keeps zero out of the divisor.
        return need <= 0 ? 1f : Math.Clamp(mastery.currentExp / (float)need, 0f, 1f);
    }

    public void Setup(GameMastery mastery, GameInfo game, bool local)
    {
        gameMastery = mastery ?? throw new ArgumentNullException(nameof(mastery));
        gameInfo = game ?? throw new ArgumentNullException(nameof(game));
        isLocal = local;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        ProfileStyles.Add(this);
        bgFront = this.Q("bgFront");
        bgBack = this.Q("bgBack");
        bgReward = this.Q("bgReward");
        bgHighlight = this.Q("bgHighlight");
        gameIcon = this.Q<DownloadableImage>("gameIcon");
        gameName = this.Q<LocalizedLabel>("gameName");
        gameLevel = this.Q<LocalizedLabel>("gameLevel");
        gameProgress = this.Q<LocalizedLabel>("gameProgress");
        gameProgressBar = this.Q<ProgressBarElement>("gameProgressBar");
        prizeLabel = this.Q<LocalizedLabel>("prize-label");
        prizeImage = this.Q<ItemDrawerElement>("prize-image");
        this.SafeClickCallback(this, OnClick);
    }

    protected override void UpdateElement()
    {
        var mastery = gameMastery!;
        var game = gameInfo!;
        var ready = IsReady(mastery);
        gameIcon?.SetS3GameAsset(game, DownloadableImage.GameAssetType.Icon, DownloadableImage.Variation.None).LogAndForget();
        gameName?.SetText(game.nickName);
        // currentLevel counts from zero, so a player at 0 sees level 1.
        gameLevel?.SetText(new LocalizedString("cta_level", Number(mastery.currentLevel + 1)));
        gameProgress?.SetText(game.canCountWins
            ? new LocalizedString("played_and_won_games", Number(mastery.totalMatchesPlayed), Number(mastery.totalMatchesWon))
            : new LocalizedString("played_games", Number(mastery.totalMatchesPlayed)));
        if (bgHighlight != null)
            bgHighlight.Style.Display = ready;
        if (gameProgressBar != null)
        {
            gameProgressBar.fillColor = ready ? FillReady : FillNotReady;
            gameProgressBar.SetMaxValue(1f);
            gameProgressBar.SetCurrentValue(Progress(mastery));
        }
        prizeLabel?.SetText(new LocalizedString(ready ? "id_claim" : "id_reward"));
        if (gameName != null)
            gameName.Style.Color = ready ? NameReady : NameNotReady;
        if (gameLevel != null)
            gameLevel.Style.Color = ready ? LevelReady : LevelNotReady;
        if (bgFront != null)
        {
            bgFront.Style.BackgroundColor = ready ? FrontReady : FrontNotReady;
            // The two classes are switched as opposites on each redraw, so a row that stops being
            // ready after a collection loses the light text.
            bgFront.EnableInClassList("darktext", !ready);
            bgFront.EnableInClassList("lighttext", ready);
        }
        if (bgBack != null)
            bgBack.Style.BackgroundColor = ready ? BackReady : BackNotReady;
        if (bgReward != null)
            bgReward.Style.BackgroundColor = ready ? RewardReady : RewardNotReady;
        // The reward belongs to the zero-based currentLevel, the same index IsReady tests. Its
        // load is not awaited, so the rest of the row is drawn without waiting for it.
        prizeImage?.Setup(new UniTracker<ItemDrawerElement.Data>(ItemDrawerElement.Data.Create(mastery, mastery.currentLevel))).LogAndForget();
    }

    /// <summary>A tap on the own profile: a ready reward is collected (one collection at a time), else the game's levels open.</summary>
    public void OnClick()
    {
        if (!isLocal || gameMastery is not { } mastery || gameInfo is not { } game)
            return;
        if (!IsReady(mastery))
        {
            // The order of the arguments matters: the popup's Inject reads the game at position 0
            // and the mastery at position 1 by type, so swapping them would leave both null there.
            AppCore.Phone?.GoToView<GameMasteryPopup>(game, mastery).LogAndForget();
            return;
        }
        if (!uniTracker.ShouldStart())
            return;
        // Declared ahead of its value because the continuation below captures it, and that
        // continuation may run before the constructor has returned if the delivery finishes at
        // once.
        UniTracker? started = null;
        started = new UniTracker(_deliverReward().Then(() =>
        {
            // Only the tracker that is still current is cleared, so a late completion can't wipe
            // out a newer one.
            if (ReferenceEquals(uniTracker, started))
                uniTracker = null;
        }));
        // A delivery that finished at once has already run its continuation; storing its tracker
        // now would leave a finished one that this continuation no longer clears.
        if (!started.HasCompleted())
            uniTracker = started;
        started.Task.LogAndForget();
    }

    private async Task _deliverReward()
    {
        // A redraw is asked for only when CollectIfReady reports true, since a false result has
        // changed nothing the row needs to show.
        if (await gameMastery!.CollectIfReady())
            SetAsDirty();
    }

    private static string Number(int value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>The row's markup name.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("GameMasteryElement", static () => new GameMasteryElement());
    }
}
