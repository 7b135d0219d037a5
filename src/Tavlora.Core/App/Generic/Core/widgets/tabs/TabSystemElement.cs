using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Widgets.Tabs;

/// <summary>
/// The container that ties tab buttons to tab pages by a shared id: it shows one page at a time, switches on
/// <see cref="ShowTab"/> or a button's click (closing the page shown, opening the new one, marking the buttons,
/// with the four-dice loading hint while the page loads), then raises <see cref="OnTabChange"/>; it refreshes
/// the buttons' badges once a second. Its members are whatever its document places below it.
/// </summary>
public class TabSystemElement : RuntimeVisualElement, ISafeCustomEventCallback<string>
{
    public const string LoadingHintName = "loading-hint";
    public const string NoMembersPrefix = "TabSystemElement ";
    public const string NoMembersSuffix = " has no tabs or screens!";

    /// <summary>The interval of the badge refresh, in milliseconds.</summary>
    public const int BadgeRefreshMs = 1000;

    /// <summary>The wait between half-turns of the loading dice, in seconds.</summary>
    public const float DiceTurnSeconds = 1f;

    /// <summary>The id that member buttons and pages carry.</summary>
    public string tabSystem = "None";

    /// <summary>The name of the page to show; every switch targets it.</summary>
    public string currentTabName = "TabSystem";

    private ScheduledItem? tabAlertSchedule;

    public List<TabButton> tabsButtons { get; private set; } = [];

    public List<TabElement> tabScreens { get; private set; } = [];

    /// <summary>The page opened last.</summary>
    public TabElement? currentTab { get; private set; }

    /// <summary>The opening of <see cref="currentTab"/>.</summary>
    public UniTracker? openTabTask { get; private set; }

    /// <summary>Raised with the tab name after each completed switch.</summary>
    public EventTrigger<string> OnTabChange { get; } = new();

    public EventTrigger<string> EventTrigger => OnTabChange;

    public VisualElement? loadingHint { get; private set; }

    /// <summary>The screen that hosts the tab system (kept for the host; the tab system never reads it).</summary>
    public UIScreen? uIScreen { get; set; }

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool hasVisualTree => false;

    public void SetUIScreen(UIScreen screen) => uIScreen = screen;

    /// <summary>Asks for the page named <paramref name="tabName"/>; the switch runs at the next update.</summary>
    public void ShowTab(string tabName)
    {
        currentTabName = tabName;
        SetAsDirty();
    }

    /// <summary>The first page named <paramref name="tabName"/>, or null; a page of another type is a cast error.</summary>
    public T? GetTab<T>(string tabName) where T : TabElement
    {
        var page = tabScreens.FirstOrDefault(p => string.Equals(p.GetTabName(), tabName, StringComparison.Ordinal));
        return page == null ? null : (T)page;
    }

    protected override void BindFields()
    {
        base.BindFields();
        tabsButtons = this.Query<TabButton>().Where(b => string.Equals(b.tabSystem, tabSystem, StringComparison.Ordinal)).ToList();
        tabScreens = this.Query<TabElement>().Where(p => string.Equals(p.tabSystem, tabSystem, StringComparison.Ordinal)).ToList();
        loadingHint = this.Q(LoadingHintName);
        foreach (var button in tabsButtons)
            this.SafeRegisterListener(button.OnTabSelected, ShowTab);
        if (tabsButtons.Count > 0 && tabScreens.Count > 0)
        {
            UpdateTabBadges();
            tabAlertSchedule = schedule.Execute(UpdateTabBadges).StartingIn(BadgeRefreshMs).Every(BadgeRefreshMs);
            ShowTab(currentTabName);
        }
        else
        {
            Log.Error(NoMembersPrefix + tabSystem + NoMembersSuffix);
        }
    }

    protected override void UnbindFields()
    {
        tabAlertSchedule?.Pause();
        tabAlertSchedule = null;
        base.UnbindFields();
    }

    protected override void UpdateElement()
    {
        if (this.IsBeingDrawn())
            ShowTabAsync(currentTabName).LogAndForget();
        else
            SetAsDirty();
    }

    /// <summary>Closes the page shown, opens the page named <paramref name="tabName"/>, marks the buttons, raises the change.</summary>
    public async Task ShowTabAsync(string tabName)
    {
        if (openTabTask.HasStarted() && !openTabTask.HasCompleted() && string.Equals(tabName, currentTabName, StringComparison.Ordinal))
            return;
        if (currentTab != null)
        {
            if (string.Equals(currentTab.GetTabName(), tabName, StringComparison.Ordinal))
            {
                currentTab.SetAsDirty();
                return;
            }
            currentTab.Style.Opacity = 0f;
            await currentTab.OnTabClose().IgnoreError();
        }
        var page = tabScreens.FirstOrDefault(p => string.Equals(p.GetTabName(), tabName, StringComparison.Ordinal));
        if (page != null)
        {
            currentTab = page;
            openTabTask = new UniTracker(OpenTabProcess(page));
        }
        foreach (var button in tabsButtons)
        {
            var selected = string.Equals(button.tabName, tabName, StringComparison.Ordinal);
            button.EnableInClassList(TabButton.SelectedClass, selected);
            button.SetAsSelected(selected);
        }
        // A first request for a name no page answers has no opening to wait for: nothing shows, nothing is announced.
        if (openTabTask == null)
            return;
        var hint = loadingHint;
        if (hint != null)
        {
            hint.AddToClassList(TabElement.AnimateFadeClass);
            hint.Style.Display = true;
            hint.Style.Opacity = 1f;
            SpinDice().LogAndForget();
        }
        await openTabTask.Task;
        if (hint != null)
            HideHintWhenLoaded(hint).LogAndForget();
        OnTabChange.Trigger(tabName);
        // A request that came while this page opened was set aside by the opening: it is switched to now.
        if (hasBindedFields && !string.Equals(currentTabName, tabName, StringComparison.Ordinal))
            SetAsDirty();
    }

    /// <summary>Asks every button's page for its badge count (0 for a button no page answers).</summary>
    public void UpdateTabBadges()
    {
        if (tabsButtons.Count == 0 || tabScreens.Count == 0 || !elementNotInBuilder)
            return;
        foreach (var button in tabsButtons)
        {
            var page = tabScreens.FirstOrDefault(p => string.Equals(p.GetTabName(), button.tabName, StringComparison.Ordinal));
            button.UpdateBadges(page?.GetTabAlertCount() ?? 0);
        }
    }

    private async Task OpenTabProcess(TabElement page)
    {
        page.Style.Opacity = 1f;
        if (!page.HasInit)
            await page.initTask;
        await page.OnTabOpen().IgnoreError();
        foreach (var label in page.Query<LocalizedLabel>())
            label.DisplayLocalizedText();
        foreach (var inner in page.Query<TabSystemElement>())
            inner.ShowTabAsync(inner.currentTabName).LogAndForget();
    }

    private MainLoop? Loop => Panel?.Loop ?? MainLoop.Current;

    private bool CurrentTabReady() => (currentTab?.IsLoaded() ?? true) && openTabTask.HasCompleted();

    private async Task SpinDice()
    {
        var dice = new VisualElement[4];
        for (var i = 0; i < dice.Length; i++)
            dice[i] = this.Q("spin-dice-" + i) ?? throw new InvalidOperationException($"the loading hint of {tabSystem} has no spin-dice-{i}");
        while (true)
        {
            foreach (var die in dice)
                die.Style.Rotate = die.ResolvedStyle.Rotate + 180f;
            await Awaitables.Delay(DiceTurnSeconds, loop: Loop);
            if (CurrentTabReady())
                return;
        }
    }

    private async Task HideHintWhenLoaded(VisualElement hint)
    {
        await Awaitables.WaitUntil(() => currentTab?.IsLoaded() ?? true, loop: Loop);
        hint.Style.Display = false;
        hint.Style.Opacity = 0f;
    }

    /// <summary>The tab system's markup attributes.</summary>
    public static class MarkupData
    {
        public static (string Field, string Attribute)[] Attributes { get; } =
        [
            (nameof(tabSystem), "tabSystem"), (nameof(tabSystem), "tab-system"),
            (nameof(currentTabName), "currentTabName"), (nameof(currentTabName), "current-tab-name"),
        ];

        public static void Register(MarkupRegistry registry) =>
            registry.Register("TabSystemElement", static () => new TabSystemElement(), Attributes);
    }
}
