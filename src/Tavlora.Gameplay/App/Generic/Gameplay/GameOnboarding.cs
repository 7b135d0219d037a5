using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>
/// The overlay of a first-run onboarding match: a few tap-through steps over the paused table, the game's
/// introduction, then the match with a skip button, and after some minutes of play the question whether to keep
/// playing. Hosts a retained document built from its markup on the display's overlay panel.
/// </summary>
public sealed class GameOnboarding : BaseComponent
{
    public const string MarkupKey = "Assets/App/Generic/Gameplay/UIScreens/GameOnboarding.xml";
    public const string HorizontalListClass = "horizontal-list";

    /// <summary>The delay of the keep-playing question after the latest redraw.</summary>
    public const long AskKeepPlayingMs = 180000;

    /// <summary>The idle pulse's period.</summary>
    public const long PulseMs = 1000;

    public Document? uiDocument;
    public MarkupDocument? sourceAsset;
    public VisualElement? root;
    public GameDisplayController? displayController;

    public VisualElement? bigClickableArea;
    public VisualElement? welcome;
    public Label? clickToContinue;
    public VisualElement? stepContainer;
    public VisualElement? petContainer;
    public List<VisualElement> pets = [];
    public VisualElement? messageContainer;
    public Label? stepTitle;
    public Label? stepDescription;
    public VisualElement? smallSkipButton;
    public ButtonElement? smallSkipActualButton;
    public VisualElement? optionsContainer;
    public ButtonElement? keepPlayingButton;
    public ButtonElement? skipGameButton;

    public bool didAtLeastOneAction;
    public int currentStep;
    public int introSteps = 3;
    public bool askingAboutKeepPlaying;
    public ScheduledItem? idleAnimations;
    public ScheduledItem? askKeepPlayingSchedule;
    public bool wantsToKeepPlaying;

    /// <summary>Runs on every redraw once the introduction is over (the game screen's interface tutorials).</summary>
    public Action? callbackWhenFinishIntros;

    public readonly string[] stepTitles = ["game-onbo-1-title", "game-onbo-2-title"];
    public readonly string[] stepDescriptions = ["game-onbo-1-description", "game-onbo-2-description"];
    public readonly string[] gameIntroTitle = ["game-onbo-first-example", "game-onbo-sushi-go", "game-onbo-social"];

    private bool _pulseBig;
    private BaseDevice? _device;
    private bool _subscribed;

    /// <summary>The match this overlay pauses and resumes; the match state's when none is set.</summary>
    public GameController? controller;

    private GameController? Match => controller ?? AppCore.State?.GameController;

    /// <summary>The number of onboarding games: one in the survey test's group "A", else the server configuration's list.</summary>
    public static int totalGamesToShow => GameEndingRoutine.Services.OnboardingGamesCount;

    private static int CurrentGame => GameEndingRoutine.Services.CurrentOnboardingGame;

    /// <summary>The overlay's object under the game screen, its markup taken from the assets.</summary>
    public static GameOnboarding Build(Tavlora.Engine.Scenes.SceneObject parent)
    {
        var holder = ShellLayout.Box(parent, "onboarding", System.Numerics.Vector2.Zero, System.Numerics.Vector2.One);
        return holder.AddComponent<GameOnboarding>(o => o.sourceAsset = ShellMarkup.Load(MarkupKey));
    }

    /// <summary>Builds the overlay for a display of the loaded match and starts its first step.</summary>
    public void Setup(GameDisplayController display, BaseDevice? device)
    {
        displayController = display;
        _device = device;
        if (device is { isMainDisplay: false })
            SceneObject.SetActive(false);
        uiDocument = new Document("onboarding") { PanelSettings = device?.panelOverlaySettings };
        root = uiDocument.Root;
        sourceAsset?.CloneInto(root, ShellMarkup.Registry);
        device?.OverlayPanel?.Add(uiDocument);
        uiDocument.Visible = SceneObject.ActiveInHierarchy;
        ShellMarkup.AddStyles(root).LogAndForget();

        bigClickableArea = root.Q("big-clickable-area");
        welcome = root.Q("welcome");
        clickToContinue = root.Q<Label>("click-to-continue");
        if (clickToContinue != null)
            clickToContinue.Text = new LocalizedString("click_to_continue").value;
        if (root.Q<Label>("welcome-title") is { } welcomeTitle)
            welcomeTitle.Text = new LocalizedString("game-onbo-welcome").value;
        stepContainer = root.Q("step-container");
        petContainer = root.Q("pet-container");
        pets = root.Query<VisualElement>("pet").ToList();
        messageContainer = root.Q("message-container");
        stepTitle = root.Q<Label>("step-title");
        stepDescription = root.Q<Label>("step-description");
        smallSkipButton = root.Q("small-skip-button");
        smallSkipActualButton = smallSkipButton?.Q<ButtonElement>();
        optionsContainer = root.Q("options-container");
        keepPlayingButton = optionsContainer?.Q<ButtonElement>("keep-playing");
        skipGameButton = optionsContainer?.Q<ButtonElement>("skip-game");
        // The markup names the button's text by its key.
        if (keepPlayingButton != null)
            keepPlayingButton.Text = new LocalizedString(keepPlayingButton.Text).value;
        bigClickableArea?.RegisterCallback<ClickEvent>(OnClickEvent);
        smallSkipButton?.RegisterCallback<ClickEvent>(SkipGameClickEvent);
        if (keepPlayingButton != null)
            keepPlayingButton.Pressed += KeepPlaying;
        if (skipGameButton != null)
            skipGameButton.Pressed += SkipGame;
        petContainer?.EnableInClassList(HorizontalListClass, display.orientation == GameOrientation.Landscape);

        currentStep = CurrentGame == 0 && totalGamesToShow >= 2 ? 0 : introSteps;
        idleAnimations = root.schedule.Execute(Pulse).Every(PulseMs);
        UpdateComponent();
        PlayerActionContext.OnLocalPlayerAction.subscribe += OnPlayerDoneAction;
        _subscribed = true;
    }

    public void AddCallbackWhenFinishIntros(Action callback) => callbackWhenFinishIntros = callback;

    /// <summary>Shows the elements of the current step, pausing the match while the tap area is up.</summary>
    public override void UpdateComponent()
    {
        base.UpdateComponent();
        if (welcome == null)
            return;
        var intro = currentStep <= introSteps;
        var bigShown = intro || askingAboutKeepPlaying;
        Show(bigClickableArea, bigShown);
        Show(smallSkipButton, currentStep > introSteps && !askingAboutKeepPlaying);
        Show(welcome, currentStep == 0);
        Show(stepContainer, currentStep >= 1);
        if (askingAboutKeepPlaying)
        {
            SetText(stepTitle, new LocalizedString("you_got_it"));
        }
        else if (currentStep >= 1 && currentStep <= stepTitles.Length)
        {
            SetText(stepTitle, new LocalizedString(stepTitles[currentStep - 1]));
            SetText(stepDescription, new LocalizedString(stepDescriptions[currentStep - 1]));
        }
        else if (currentStep == stepTitles.Length + 1)
        {
            SetText(stepTitle, GameIntroTitle());
            if (GameEndingRoutine.Services.GameTexts(Match?.gameGraphs?.id) is { } game)
                SetText(stepDescription, game.oneLiner);
        }
        Show(stepDescription?.Parent, !askingAboutKeepPlaying);
        Show(optionsContainer, askingAboutKeepPlaying);
        Show(keepPlayingButton, askingAboutKeepPlaying);
        if (currentStep > introSteps)
        {
            callbackWhenFinishIntros?.Invoke();
            ScheduleIfWantToKeepPlaying();
        }
        var skipKey = CurrentGame < totalGamesToShow - 1 ? "next_game" : "finish_demo";
        if (smallSkipActualButton != null)
            smallSkipActualButton.Text = new LocalizedString(skipKey).value;
        if (skipGameButton != null)
            skipGameButton.Text = new LocalizedString(skipKey).value;
        if (bigShown)
        {
            Match?.PauseGame();
            JumpContainer().LogAndForget();
        }
        else
        {
            Match?.ResumeGame();
        }
    }

    /// <summary>The title of the game's introduction: the short name alone with one onboarding game, else the key of this onboarding game's place.</summary>
    public LocalizedString GameIntroTitle()
    {
        var game = GameEndingRoutine.Services.GameTexts(Match?.gameGraphs?.id);
        var name = game?.nickName.value ?? Match?.gameGraphs?.id ?? string.Empty;
        var index = CurrentGame;
        // A fourth or later onboarding game has no title key of its own: its short name stands alone.
        if (totalGamesToShow == 1 || index < 0 || index >= gameIntroTitle.Length)
            return game?.nickName ?? new LocalizedString(name);
        return new LocalizedString(gameIntroTitle[index], [name]);
    }

    public void OnClick()
    {
        currentStep++;
        UpdateComponent();
    }

    /// <summary>Ends the onboarding match for the room.</summary>
    public void SkipGameClick() => SendStopMatch();

    public void SkipGame() => SendStopMatch();

    public void KeepPlaying()
    {
        GameEndingRoutine.Services.OnboardingKeepPlaying(Match?.gameGraphs?.id ?? string.Empty);
        askingAboutKeepPlaying = false;
        wantsToKeepPlaying = true;
        UpdateComponent();
    }

    public void OnPlayerDoneAction() => didAtLeastOneAction = true;

    /// <summary>(Re)starts the question's timer, three minutes from now, unless the player chose to keep playing.</summary>
    public void ScheduleIfWantToKeepPlaying()
    {
        if (wantsToKeepPlaying || root == null)
            return;
        askKeepPlayingSchedule?.Pause();
        askKeepPlayingSchedule = root.schedule.Execute(AskKeepPlaying).StartingIn(AskKeepPlayingMs);
    }

    /// <summary>Asks whether to keep playing once the player acted; a player who never acted is not asked.</summary>
    public void AskKeepPlaying()
    {
        if (wantsToKeepPlaying)
            return;
        if (!didAtLeastOneAction)
        {
            ScheduleIfWantToKeepPlaying();
            return;
        }
        askingAboutKeepPlaying = true;
        UpdateComponent();
    }

    /// <summary>Drops the message container by 25 px and lets it bounce back.</summary>
    public async Task JumpContainer()
    {
        if (messageContainer is not { } container)
            return;
        container.Style.TransitionDuration = 0f;
        container.Style.TranslateY = 25f;
        await Awaitables.NextFrame(default, Loop);
        container.Style.TransitionEase = "EaseOutBounce";
        container.Style.TransitionDuration = 0.5f;
        container.Style.TranslateY = 0f;
        await Awaitables.Delay(TimeSpan.FromMilliseconds(600), loop: Loop);
        container.Style.TransitionDuration = 0f;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        idleAnimations?.Pause();
        idleAnimations = null;
        askKeepPlayingSchedule?.Pause();
        askKeepPlayingSchedule = null;
        bigClickableArea?.UnregisterCallback<ClickEvent>(OnClickEvent);
        smallSkipButton?.UnregisterCallback<ClickEvent>(SkipGameClickEvent);
        if (keepPlayingButton != null)
            keepPlayingButton.Pressed -= KeepPlaying;
        if (skipGameButton != null)
            skipGameButton.Pressed -= SkipGame;
        if (_subscribed)
            PlayerActionContext.OnLocalPlayerAction.subscribe -= OnPlayerDoneAction;
        _subscribed = false;
        if (uiDocument != null)
            _device?.OverlayPanel?.Remove(uiDocument);
        base.OnDestroy();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (uiDocument != null)
            uiDocument.Visible = true;
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        if (uiDocument != null)
            uiDocument.Visible = false;
    }

    private void OnClickEvent(ClickEvent _) => OnClick();

    private void SkipGameClickEvent(ClickEvent _) => SkipGameClick();

    private static void SendStopMatch() => AppRoom.Instance.StopMatch();

    private void Pulse()
    {
        var big = _pulseBig;
        _pulseBig = !_pulseBig;
        if (clickToContinue != null)
            clickToContinue.Style.FontSize = big ? 26f : 16f;
        // The toolkit scales both axes alike: the squash of the second look is its wider side.
        foreach (var pet in pets)
            pet.Style.Scale = big ? 1.05f : 1f;
    }

    /// <summary>The texts shown by the title and description, as last set.</summary>
    public LocalizedString? TitleText { get; private set; }

    public LocalizedString? DescriptionText { get; private set; }

    private void SetText(Label? label, LocalizedString text)
    {
        if (ReferenceEquals(label, stepTitle))
            TitleText = text;
        else
            DescriptionText = text;
        if (label != null)
            label.Text = text.value;
    }

    private static void Show(VisualElement? element, bool shown)
    {
        if (element != null)
            element.Style.Display = shown;
    }
}
