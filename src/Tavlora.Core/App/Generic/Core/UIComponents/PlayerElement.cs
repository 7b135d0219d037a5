using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// The badge of one room player: avatar, name, and a colour state (the gradient behind the name, the name's colour
/// and one of the classes "gray", "blue" and "purple") telling bots, spectators, ready and waiting players apart,
/// warm for the yellow team; owners may set their own colours instead.
/// </summary>
public class PlayerElement : RuntimeVisualElement
{
    public const string GrayClass = "gray";
    public const string BlueClass = "blue";
    public const string PurpleClass = "purple";

    /// <summary>The name's colour on every state's gradient: the gradients are pale, a light name would not read on them.</summary>
    public static readonly Color NameOnGradient = Color.FromBytes(30, 10, 103);

    /// <summary>Gradient first colour, second colour and name colour per state.</summary>
    public static readonly (Color First, Color Second, Color Name) BotColors = (Color.FromBytes(112, 127, 164), Color.FromBytes(173, 195, 220), NameOnGradient);
    public static readonly (Color First, Color Second, Color Name) SpectatorColors = (Color.FromBytes(121, 231, 255), Color.FromBytes(192, 244, 255), NameOnGradient);
    public static readonly (Color First, Color Second, Color Name) ReadyYellowColors = (Color.FromBytes(254, 157, 18), Color.FromBytes(255, 182, 37), NameOnGradient);
    public static readonly (Color First, Color Second, Color Name) ReadyColors = (Color.FromBytes(23, 171, 235), Color.FromBytes(130, 233, 255), NameOnGradient);
    public static readonly (Color First, Color Second, Color Name) NotReadyColors = (Color.FromBytes(192, 244, 255), Color.FromBytes(220, 250, 255), NameOnGradient);

    private UserAvatarElement? avatarImage;
    private LocalizedLabel? playerName;
    private GradientElement? gradient;
    private bool customColor;
    private Color customGradientColor1;
    private Color customGradientColor2;
    private Color customTextColor;

    public override string? MarkupPath => "App/Generic/Core/UIComponents/PlayerElement";

    /// <summary>The player shown.</summary>
    public PlayerData? player { get; set; }

    public UserAvatarElement? AvatarImage => avatarImage;

    public LocalizedLabel? PlayerName => playerName;

    public GradientElement? Gradient => gradient;

    public override bool canUpdate => base.canUpdate && player != null;

    public void Setup(PlayerData? shown)
    {
        player = shown;
        SetAsDirty();
    }

    /// <summary>The owner's colours replace the state colours until <see cref="RemoveCustomColors"/>.</summary>
    public void SetCustomColors(Color gradientColor1, Color gradientColor2, Color textColor)
    {
        customGradientColor1 = gradientColor1;
        customGradientColor2 = gradientColor2;
        customTextColor = textColor;
        customColor = true;
        SetAsDirty();
    }

    public void RemoveCustomColors()
    {
        customColor = false;
        SetAsDirty();
    }

    /// <summary>The colours of a player's state; the states are tested in this order.</summary>
    public static (Color First, Color Second, Color Name) ColorsFor(PlayerData player, TeamData team, bool readyToPlay)
    {
        ArgumentNullException.ThrowIfNull(player);
        ArgumentNullException.ThrowIfNull(team);
        if (player.isBot)
            return BotColors;
        if (team.isSpectator)
            return SpectatorColors;
        if (readyToPlay)
            return team.teamColor.colorEnum == AppColorsEnum.yellow ? ReadyYellowColors : ReadyColors;
        return NotReadyColors;
    }

    protected override void BindFields()
    {
        base.BindFields();
        avatarImage = this.Q<UserAvatarElement>("avatar-image");
        playerName = this.Q<LocalizedLabel>("player-name");
        gradient = this.Q<GradientElement>("gradient");
    }

    protected override void UpdateElement()
    {
        if (player is not { } shown)
            return;
        avatarImage?.Setup(shown).LogAndForget();
        playerName?.SetText(LocalizedString.Plain(shown.nickname));
        if (customColor)
        {
            Paint(customGradientColor1, customGradientColor2, customTextColor);
            return;
        }
        var team = AppRoom.Instance.gameSetup?.Teams.FirstOrDefault(t => t.playerIds.Contains(shown.id));
        if (team == null)
            return;
        EnableInClassList(GrayClass, shown.isBot);
        EnableInClassList(BlueClass, !shown.isBot && team.isSpectator);
        EnableInClassList(PurpleClass, !shown.isBot && !team.isSpectator);
        var (first, second, name) = ColorsFor(shown, team, shown.IsReadyToPlay());
        Paint(first, second, name);
    }

    private void Paint(Color first, Color second, Color name)
    {
        if (gradient != null)
        {
            gradient.color1 = first;
            gradient.color2 = second;
            gradient.GenerateGradient();
        }
        if (playerName != null)
            playerName.Style.Color = name;
    }

    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("PlayerElement", static () => new PlayerElement());
    }
}

/// <summary>
/// Covers part of a screen with a blocking layer and dice while a task runs; when the task ends (or an owner closes
/// it) the layer takes the class "hidden", and at the end of its opacity transition the element hides itself.
/// </summary>
public class LoadingBlockerElement : RuntimeVisualElement
{
    public const string HiddenClass = "hidden";

    public int size = 100;
    public bool showInEditor = true;
    private UniTracker? tracker;
    private CancellationTokenSource? tokenSource;
    private VisualElement? blocker;
    private AnimatedDiceElement? dice;
    private bool closing;

    public override string? MarkupPath => "App/Generic/Core/UIComponents/LoadingBlockerElement";

    public override bool hideWhileLoading => false;

    public override bool canUpdate => base.canUpdate && tracker != null;

    public VisualElement? Blocker => blocker;

    public AnimatedDiceElement? Dice => dice;

    /// <summary>A task is watched (until the blocker's fade has ended).</summary>
    public bool IsActive => tracker != null;

    public bool IsClosing => closing;

    /// <summary>Shows the blocker while <paramref name="task"/> runs; completes when it starts to close, whether the task succeeded or failed.</summary>
    public async Task Setup(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        tracker = new UniTracker(task);
        closing = false;
        Style.Display = true;
        SetAsDirty();
        await WaitToClose();
    }

    /// <summary>Starts the fade at once.</summary>
    public void Close()
    {
        closing = true;
        tokenSource?.Cancel();
        blocker?.AddToClassList(HiddenClass);
    }

    /// <summary>Waits, testing once per frame, for the watched task to end or the wait to be cancelled; then closes.</summary>
    public async Task WaitToClose()
    {
        var source = new CancellationTokenSource();
        tokenSource?.Dispose();
        tokenSource = source;
        var watched = tracker;
        await Engine.Loop.Awaitables.WaitUntil(() => source.IsCancellationRequested || watched.HasCompleted(), loop: Panel?.Loop);
        if (ReferenceEquals(tokenSource, source))
            tokenSource = null;
        source.Dispose();
        Close();
    }

    protected override void OnVisualTreeCloned()
    {
        base.OnVisualTreeCloned();
        dice = this.Q<AnimatedDiceElement>();
        blocker = this.Q("blocker");
        blocker?.AddToClassList(HiddenClass);
        Style.Display = false;
    }

    protected override void BindFields()
    {
        base.BindFields();
        if (blocker != null)
            this.SafeRegisterCallback<TransitionEndEvent>(blocker, OnBlockerTransitionEnd);
        SizeDice();
    }

    protected override void UpdateElement()
    {
        SizeDice();
        if (!closing)
            blocker?.RemoveFromClassList(HiddenClass);
    }

    private void SizeDice()
    {
        if (dice == null)
            return;
        dice.Style.Width = size;
        dice.Style.Height = size;
    }

    private void OnBlockerTransitionEnd(TransitionEndEvent evt)
    {
        if (!string.Equals(evt.propertyName, "opacity", StringComparison.Ordinal) || blocker == null || blocker.ResolvedStyle.Opacity > 0f)
            return;
        Style.Display = false;
        tracker = null;
    }

    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("LoadingBlockerElement", static () => new LoadingBlockerElement(),
                (nameof(size), "size"), (nameof(showInEditor), "show-in-editor"));
    }
}
