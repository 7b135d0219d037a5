/*
 * Shows one daily mission as a tappable row and lets the player collect its prize. Setup stores
 * the mission's progress and looks up its game, then marks the row dirty so that a later
 * UpdateElement draws both. A tap on the background reaches GameClick, which either starts
 * ClickToCollect or opens the game's page. Completion and collection are read from the stored
 * progress at each use, so taps and redraws follow the same state.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>One mission of the day: its game's icon, title and description; a tap collects it once complete, else opens its game's page.</summary>
public sealed class MissionElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Lobby/DailyMissions/MissionElement";

    public const string FooterPaddingClass = "fotter-padding";

    public GradientElement? bg;
    public VisualElement? container;
    public DownloadableImage? gameIcon;
    public LocalizedLabel? missionTitle;
    public LocalizedLabel? missionDescription;
    public VisualElement? collectContainer;
    public VisualElement? collectedIcon;
    public MissionProgress? missionProgress;
    public GameInfo? gameInfo;

    /// <summary>The last collection started from the row, or none.</summary>
    public Task? lastCollection { get; private set; }

    public override string? MarkupPath => Path;

    /// <summary>
    /// Holds redraws back until Setup has supplied a mission, because UpdateElement dereferences
    /// missionProgress without a null check.
    /// </summary>
    public override bool canUpdate => base.canUpdate && missionProgress != null;

    private bool Complete => missionProgress?.IsComplete() == true;

    private bool Collected => missionProgress?.IsCollected() == true;

    /// <summary>
    /// Can be called again on a row already shown: DailyMissionsElement keeps its rows while the
    /// mission count holds and only hands them new progress.
    /// </summary>
    public void Setup(MissionProgress progress)
    {
        missionProgress = progress;
        gameInfo = AppGames.GetGameById(progress.gameId);
        SetAsDirty();
    }

    /// <summary>A tap: collects a complete mission not yet collected, else opens its game's page; nothing without its game.</summary>
    public void GameClick()
    {
        // The lookup in Setup may have found no game; then even a complete mission is not
        // collected by a tap.
        if (gameInfo == null)
            return;
        if (Complete && !Collected)
        {
            lastCollection = ClickToCollect();
            lastCollection.LogAndForget();
            return;
        }
        if (AppCore.Phone is { } phone)
            MenuSeams.OpenGamePage(phone, gameInfo).LogAndForget();
    }

    public async Task ClickToCollect()
    {
        // Checks the state again because this method is public and can be called without
        // GameClick. The title id is also the key for the delivery, so a mission without one is
        // left alone.
        if (!Complete || Collected || missionProgress?.mission?.titleId is not { } titleId)
            return;
        await AppMetagame.Instance.DeliverPrizeForMission(titleId);
        // Reached only if the delivery did not throw; the redraw then reads the collected state
        // again.
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        bg = Q<GradientElement>("bg");
        container = Q("container");
        gameIcon = Q<DownloadableImage>("gameIcon");
        missionTitle = Q<LocalizedLabel>("title");
        missionDescription = Q<LocalizedLabel>("description");
        collectContainer = Q("collect-container");
        collectedIcon = Q("collected-icon");
        if (bg != null)
            this.SafeClickCallback(bg, GameClick);
    }

    protected override void UpdateElement()
    {
        var mission = missionProgress!.mission;
        if (gameInfo != null)
            gameIcon?.SetS3GameAsset(gameInfo, DownloadableImage.GameAssetType.Icon, DownloadableImage.Variation.None).LogAndForget();
        missionTitle?.SetText(new LocalizedString(mission?.titleId ?? ""));
        missionDescription?.SetText(new LocalizedString(mission?.descriptionId ?? ""));
        // The two flags give three looks: incomplete shows the footer padding only, complete but
        // uncollected shows the collect container, and complete and collected shows the collected
        // icon.
        var complete = Complete;
        var collected = Collected;
        if (complete)
            bg?.ChangeGradient(ColorExtensions.FromHex("#ADC3DC"), ColorExtensions.FromHex("#ADC3DC"));
        else
            bg?.ChangeGradient(ColorExtensions.FromHex("#C0F4FF"), ColorExtensions.FromHex("#DCFAFF"));
        container?.EnableInClassList(FooterPaddingClass, !complete);
        if (collectContainer != null)
            collectContainer.Style.Display = complete && !collected;
        if (collectedIcon != null)
            collectedIcon.Style.Display = complete && collected;
    }

    /// <summary>The element's markup factory.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("MissionElement", static () => new MissionElement());
    }
}
