using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>
/// The day's missions in the lobby: one row per mission, the day's progress with its prizes along it, and a reroll
/// of the open missions, or the countdown to the next day's when no reroll is possible. Folded shut in a room.
/// </summary>
public sealed class DailyMissionsElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Lobby/DailyMissions/DailyMissionsElement";

    public const int PrizeCellSize = 40;

    public ExpandableBoxElement? expandableBoxElement;
    public ProgressBarElement? progressBar;
    public VisualElement? missionsContainer;
    public VisualElement? prizesContainer;
    public TinyButton? rerollButton;
    public VisualElement? rerollIcon;
    public VisualElement? newMissionsContainer;
    public TimerLabel? timerLabel;
    public AppMetaConfig? config;
    public UniTracker? rerollTracker;

    /// <summary>The day's missions of the metagame, or none while it does not exist.</summary>
    public DailyMissionsData? data => AppMetagame.HasInstance ? AppMetagame.Instance.dailyMissionsData : null;

    /// <summary>The mission rows shown, in order.</summary>
    public IReadOnlyList<MissionElement> missionElements => missionsContainer?.Children.OfType<MissionElement>().ToList() ?? [];

    public override string? MarkupPath => Path;

    public override bool canUpdate => base.canUpdate && config != null && expandableBoxElement?.IsDirty() != true;

    /// <summary>Waits for the metagame and takes its configuration.</summary>
    public async Task SetupMissions()
    {
        var metagame = AppMetagame.Instance;
        await metagame.WaitLoading();
        config = metagame.metaConfig;
        SetAsDirty();
    }

    /// <summary>Rerolls the open missions, one reroll at a time, while a reroll is possible.</summary>
    public void OnRerollClick()
    {
        if (data is not { CanReroll: true })
            return;
        if (rerollTracker != null && rerollTracker.HasStarted() && !rerollTracker.HasFailed())
            return;
        var run = RerollTask();
        var tracker = new UniTracker(run);
        rerollTracker = tracker;
        ClearWhenDone().LogAndForget();

        // Runs after the tracker is stored, also for a reroll that ended at once.
        async Task ClearWhenDone()
        {
            try
            {
                await run;
            }
            finally
            {
                if (ReferenceEquals(rerollTracker, tracker))
                    rerollTracker = null;
            }
        }
    }

    public async Task RerollTask()
    {
        var metagame = AppMetagame.Instance;
        await metagame.WaitLoading();
        await metagame.PickNewDailyMissions();
        SetAsDirty();
    }

    /// <summary>The box is open out of a room and shut in one.</summary>
    public void OnRoomChanged()
    {
        expandableBoxElement?.SetExpanded(!AppRoom.IsInRoom);
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        expandableBoxElement = Q<ExpandableBoxElement>("expandable-box");
        progressBar = Q<ProgressBarElement>("missions-progress");
        missionsContainer = Q("missions-container");
        prizesContainer = Q("prizes-container");
        rerollButton = Q<TinyButton>("reroll-button");
        rerollIcon = Q("reroll-icon");
        newMissionsContainer = Q("new-missions-container");
        timerLabel = Q<TimerLabel>("timer");
        if (rerollButton != null)
            this.SafeRegisterCustomEvent(rerollButton, OnRerollClick);
        SetupMissions().LogAndForget();
        this.SafeRegisterListener(AppRoom.OnChangeRoom, OnRoomChanged);
        this.SafeRegisterListener(AppMetagame.OnDailyMissionsChanged, SetAsDirty);
        expandableBoxElement?.SetExpanded(!AppRoom.IsInRoom);
    }

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        if (prizesContainer == null)
            return;
        prizesContainer.Clear();
        prizesContainer.Add(Cell(new VisualElement()));
        foreach (var prize in config!.missionPrizes ?? [])
        {
            var spacer = new VisualElement();
            spacer.Style.FlexGrow = 1;
            prizesContainer.Add(spacer);
            var drawer = new ItemDrawerElement();
            prizesContainer.Add(Cell(drawer));
            drawer.Setup((UniTracker<ItemDrawerElement.Data>)ItemDrawerElement.Data.Create(prize)).LogAndForget();
        }
    }

    protected override void UpdateElement()
    {
        var day = data;
        if (missionsContainer != null)
        {
            // The rows are kept while their number holds (a redraw under a finger must not swap the row it presses).
            var entries = day?.missionsProgress ?? [];
            var rows = missionElements;
            if (rows.Count != entries.Count)
            {
                missionsContainer.Clear();
                rows = entries.Select(_ => new MissionElement()).ToList();
                foreach (var row in rows)
                    missionsContainer.Add(row);
            }
            for (var i = 0; i < entries.Count; i++)
                rows[i].Setup(entries[i]);
        }
        progressBar?.SetMaxValue(config!.missionsPerDay);
        progressBar?.SetCurrentValue(day?.TotalMissionsDone ?? 0);
        var canReroll = day?.CanReroll == true;
        if (rerollIcon != null)
            rerollIcon.Style.Color = ColorExtensions.FromHex(canReroll ? "#1B0D4A" : "#EDFEFE");
        if (rerollButton != null)
        {
            rerollButton.SetColor(canReroll ? UiElementColorsUtils.ColorVariations.Orange : UiElementColorsUtils.ColorVariations.DarkBlue);
            rerollButton.Style.Opacity = canReroll ? 1f : 0.5f;
        }
        if (newMissionsContainer != null)
            newMissionsContainer.Style.Display = !canReroll;
        if (!canReroll && day != null)
            timerLabel?.SetTimer(day.NextUpdate);
    }

    private static VisualElement Cell(VisualElement cell)
    {
        cell.Style.Width = PrizeCellSize;
        cell.Style.Height = PrizeCellSize;
        cell.Style.FlexGrow = 0;
        cell.Style.FlexShrink = 0;
        return cell;
    }

    /// <summary>The element's markup factory.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("DailyMissionsElement", static () => new DailyMissionsElement());
    }
}
