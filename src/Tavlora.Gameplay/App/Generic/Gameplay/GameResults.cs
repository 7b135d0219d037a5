using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.UI;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>The results of a finished match: the local player, the game, whether it ended solo, and the score line.</summary>
public sealed class GameResults : UIView
{
    public PlayerData? player;
    public string? gameId;
    public bool isSoloEndGame;
    public ScoreData? scoreData;

    public override void Inject(object[] args)
    {
        base.Inject(args);
        player = args.Length > 0 ? args[0] as PlayerData : null;
        gameId = args.Length > 1 ? args[1] as string : null;
        isSoloEndGame = args.Length > 2 && args[2] is true;
        scoreData = args.Length > 3 ? args[3] as ScoreData : null;
    }

    public override bool isUnique => false;

    /// <summary>Whether these results offered the mastery prize's popup already (shown again, they do not offer it twice).</summary>
    public bool prizeOffered;

    public override string loadGroupId => AppAssetGroups.GAMEPLAY_TAG;

    /// <summary>The phone's results template, or the second display's.</summary>
    public override AssetReference? GetTemplateReference() => device?.isMainDisplay == false
        ? AppAssets.Instance.Screens?.GameResultsTV ?? new AssetReference(GameplayModule.GameResultsTVKey)
        : AppAssets.Instance.Screens?.GameResults ?? new AssetReference(GameplayModule.GameResultsKey);

    /// <summary>The display's current orientation: the results never rotate it.</summary>
    public override ScreenOrientation ViewOrientation() =>
        device?.orientation == GameOrientation.Landscape ? ScreenOrientation.LandscapeLeft : ScreenOrientation.Portrait;

    /// <summary>True when the results are laid out in landscape: always on the second display, else as the phone is held.</summary>
    public bool Landscape => device?.isMainDisplay == false || ViewOrientation() == ScreenOrientation.LandscapeLeft;
}

/// <summary>
/// The open results: the game's icon, the match's statistics table or the solo summary, the local player's mastery
/// progress and a continue button that leaves the match for the lobby. A spectator continues at once.
/// </summary>
public sealed class GameUIResults : UIScreen
{
    public const string Path = "App/Generic/Gameplay/UIScreens/GameResults/GameResults";
    public const string FlexAdaptClass = "flex-adapt";

    public GameResults? data => BaseData as GameResults;

    /// <summary>The content, landscape or portrait; none before the screen opened.</summary>
    public GameResultsLandscape? Layout { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    public override Direction screenOpenDirection => Direction.Right;

    /// <inheritdoc />
    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        // A screen opened again for another match lays its content out anew.
        Layout?.RemoveFromHierarchy();
        Layout = null;
        if (data is not { } results)
            return;
        Layout = results.Landscape ? new GameResultsLandscape() : new GameResultsPortrait();
        Layout.descriptor = results;
        Layout.AddToClassList(FlexAdaptClass);
        Layout.Setup(results.gameId ?? "", results.scoreData, results.player, results.isSoloEndGame, GoBackToLobby);
        (root.Q("results-screen") ?? root).Add(Layout);
    }

    /// <summary>The continue action: the match state returns the room to the lobby, once at a time.</summary>
    public void GoBackToLobby()
    {
        if (AppCore.State is GameState state)
            state.GoBackToLobby();
    }
}

/// <summary>The results' content laid out in landscape: game icon, statistics or solo summary, mastery, continue.</summary>
public class GameResultsLandscape : RuntimeVisualElement
{
    public const string Path = "App/Generic/Gameplay/UIScreens/GameResults/GameResultsLandscape";

    public DownloadableImage? gameIcon;
    public GameResultsMasteryContainer? masteryContainer;
    public VisualElement? resultsContainer;
    public ScoreData? data;
    public bool isSoloEndGame;
    public Action? continueAction;
    public MasteryProgress? gameMastery;
    public PlayerData? player;
    public string? gameId;
    public AppButton? continueButton;

    /// <summary>The results this content shows.</summary>
    public GameResults? descriptor;

    /// <summary>The statistics table or the solo summary placed in the results container; none before the first drawing or without a score.</summary>
    public VisualElement? Results { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    public override bool canUpdate => base.canUpdate && player != null;

    public void Setup(string game, ScoreData? score, PlayerData? local, bool solo, Action? onContinue)
    {
        gameId = game;
        data = score;
        player = local;
        isSoloEndGame = solo;
        continueAction = onContinue;
        if (local == null || local.MainDisplayIsSpectator)
        {
            // A spectator has nothing to read here: the results leave at once.
            gameMastery = null;
            continueAction?.Invoke();
        }
        else
        {
            gameMastery = MasteryProgress.Source(game);
        }
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        gameIcon = Q<DownloadableImage>("game-icon");
        masteryContainer = Q<GameResultsMasteryContainer>("mastery-container");
        resultsContainer = Q("results-container");
        continueButton = Q<AppButton>("continue-button");
        if (continueButton != null)
            continueButton.OnClicked.subscribe += Continue;
    }

    protected override void UnbindFields()
    {
        if (continueButton != null)
            continueButton.OnClicked.subscribe -= Continue;
        base.UnbindFields();
    }

    private void Continue() => continueAction?.Invoke();

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        if (AppGames.GetGameById(gameId) is { } game && gameIcon != null)
            gameIcon.SetS3GameAsset(game, DownloadableImage.GameAssetType.Icon, DownloadableImage.Variation.None).LogAndForget();
        if (data?.gameStats is { scoreType: not GameScoreType.None } stats)
        {
            if (isSoloEndGame)
            {
                var solo = new SoloEndGameElement();
                solo.Setup(data);
                Results = solo;
            }
            else
            {
                var table = new GameStatsTable();
                table.Setup(stats);
                Results = table;
            }
            resultsContainer?.Add(Results);
        }
        else
        {
            InGameBulletPoint.Show(resultsContainer, false);
        }
        if (player != null)
            masteryContainer?.Setup(gameMastery, player, descriptor);
    }
}

/// <summary>The results' content laid out in portrait.</summary>
public sealed class GameResultsPortrait : GameResultsLandscape
{
    public new const string Path = "App/Generic/Gameplay/UIScreens/GameResults/GameResultsPortrait";

    public override string? MarkupPath => Path;
}

/// <summary>The summary of a solo end: the points, the best score and how many players the score beats.</summary>
public sealed class SoloEndGameElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/Gameplay/UIScreens/GameResults/SoloEndGameElement";

    public LocalizedLabel? points;
    public LocalizedLabel? highscore;
    public LocalizedLabel? beatCount;
    public ScoreData? data;

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    public override bool canUpdate => base.canUpdate && data != null;

    public void Setup(ScoreData score)
    {
        data = score;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        points = Q<LocalizedLabel>("points");
        highscore = Q<LocalizedLabel>("highscore");
        beatCount = Q<LocalizedLabel>("beat-count");
        Style.MinHeight = Length.Percent(100);
    }

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        if (points != null)
            points.Text = data?.scorePointsMessage ?? string.Empty;
        highscore?.SetText(new LocalizedString("high_score", data?.maxScorePointsMessage ?? string.Empty));
        if (data?.beatString is { } beat)
            ShowBeat(beat).LogAndForget();
    }

    private async Task ShowBeat(Tavlora.Core.Utils.UniTracker<string> beat)
    {
        var text = await beat.Task;
        beatCount?.SetText(new LocalizedString("beatplayers", text));
    }
}

/// <summary>The local player's progress in the game's mastery on the results; a spectator's block shows no progress.</summary>
public sealed class GameResultsMasteryContainer : RuntimeVisualElement
{
    public const string Path = "App/Generic/Gameplay/UIScreens/GameResults/GameResultsMasteryContainer";

    public VisualElement? masteryContainer;
    public VisualElement? spectatorContainer;
    public LocalizedLabel? masteryDescription;
    public ProgressBarElement? progressBar;
    public LocalizedLabel? progressDescription;
    public LocalizedLabel? progressText;
    public LocalizedLabel? playerName;
    public UserAvatarElement? playerIcon;
    public MasteryProgress? gameMastery;
    public PlayerData? player;

    /// <summary>The reward popup this block asked for, when it asked.</summary>
    public Task? PopupRequest { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.Gameplay;

    public override bool canUpdate => base.canUpdate && player != null;

    /// <summary>
    /// Stores the mastery and the player; a level whose prize waits opens the reward popup on the phone, once: from
    /// the phone's own results (the TV's show the same progress), and not again when the results show once more
    /// after the popup was closed with the prize left for later.
    /// </summary>
    public void Setup(MasteryProgress? mastery, PlayerData local, GameResults? shownIn = null)
    {
        gameMastery = mastery;
        player = local;
        if (mastery is { ReadyToCollect: true } && !local.MainDisplayIsSpectator && AppCore.Phone is { } phone && device?.isMainDisplay != false
            && PopupRequest == null && shownIn?.prizeOffered != true && phone.stack?.Any(v => v is ReceiveMasteryRewardPopup) != true)
        {
            if (shownIn != null)
                shownIn.prizeOffered = true;
            PopupRequest = phone.GoToView<ReceiveMasteryRewardPopup>(mastery);
            PopupRequest.LogAndForget();
        }
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        masteryContainer = Q("mastery-container");
        spectatorContainer = Q("spectator-container");
        masteryDescription = Q<LocalizedLabel>("mastery-description");
        progressBar = Q<ProgressBarElement>("progress-bar");
        progressDescription = Q<LocalizedLabel>("progress-description");
        progressText = Q<LocalizedLabel>("progress-text");
        playerName = Q<LocalizedLabel>("player-name");
        playerIcon = Q<UserAvatarElement>("player-icon");
    }

    protected override void UpdateElement()
    {
        base.UpdateElement();
        if (playerName != null)
            playerName.Text = player?.nickname ?? string.Empty;
        if (player != null)
            playerIcon?.Setup(player).LogAndForget();
        if (gameMastery is not { } mastery)
        {
            InGameBulletPoint.Show(masteryContainer, false);
            InGameBulletPoint.Show(spectatorContainer, true);
            return;
        }
        InGameBulletPoint.Show(masteryContainer, true);
        InGameBulletPoint.Show(spectatorContainer, false);
        progressText?.SetText(mastery.ProgressText ?? new LocalizedString(string.Empty));
        progressBar?.SetCurrentValue(mastery.Fraction);
        progressDescription?.SetText(new LocalizedString("id_level", (mastery.currentLevel + 1).ToString(CultureInfo.InvariantCulture)));
        masteryDescription?.SetText(new LocalizedString("master_progress", new LocalizedString("game_" + mastery.gameId).value));
    }
}
