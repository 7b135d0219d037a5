using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>One queued tutorial bubble: its text, for which display, about which element and for how long on the TV.</summary>
/// <remarks>Two bubbles are the same when text, display, element and delay match; the tutorial block does not count.</remarks>
public sealed record TutorialData(string text, bool isMainScreen, Vector3? position, Vector2? size, float delay, TutorialBlockBase? tutorialBlock)
{
    private const float VectorEpsilon = 1e-10f;

    public bool Equals(TutorialData? other) =>
        other is not null && string.Equals(text, other.text, StringComparison.Ordinal) && isMainScreen == other.isMainScreen
        && Close(position, other.position) && Close(size, other.size) && delay.Equals(other.delay);

    public override int GetHashCode() => HashCode.Combine(text, isMainScreen, position.HasValue, size.HasValue, delay);

    private static bool Close(Vector3? a, Vector3? b) =>
        a.HasValue == b.HasValue && (!a.HasValue || Vector3.DistanceSquared(a.Value, b!.Value) < VectorEpsilon);

    private static bool Close(Vector2? a, Vector2? b) =>
        a.HasValue == b.HasValue && (!a.HasValue || Vector2.DistanceSquared(a.Value, b!.Value) < VectorEpsilon);
}

/// <summary>A rectangle in normalized display coordinates (0 to 1, y upwards).</summary>
public readonly record struct NormalizedRect(Vector2 min, Vector2 size)
{
    public Vector2 max => min + size;

    public Vector2 center => min + size / 2f;

    /// <summary>True when each one's minimum is below the other's maximum on both axes; touching edges do not overlap.</summary>
    public bool Overlaps(NormalizedRect other) =>
        min.X < other.max.X && other.min.X < max.X && min.Y < other.max.Y && other.min.Y < max.Y;

    /// <summary>The rectangle of a hole given as (xMin, xMax, yMin, yMax).</summary>
    public static NormalizedRect FromBounds(Vector4 bounds) =>
        new(new Vector2(bounds.X, bounds.Z), new Vector2(bounds.Y - bounds.X, bounds.W - bounds.Z));
}

/// <summary>
/// The tutorial bubble layer of a game screen: queues tutorial texts per player, shows the holder's one at a time
/// as a bubble over a dimmed display with a hole around the element it is about, and keeps the table's touches
/// away until the player taps (on the TV until the reading time passes). A lingering tutorial's bubble stays a
/// while with the table usable.
/// </summary>
public sealed class GameTutorials : BaseComponent
{
    public const string RectProperty = "_rect";
    public const string NoPlayerWarning = "PlayerId is null or empty for tutorial!";

    /// <summary>The hole that leaves none: its minimum exceeds its maximum.</summary>
    public static readonly Vector4 NoHole = new(0.6f, 0.4f, 0.6f, 0.4f);

    /// <summary>The full-display tap area that closes a bubble.</summary>
    public ClickableComponent? clickArea;

    /// <summary>The dimming's material: "_rect" holds the undimmed hole as (xMin, xMax, yMin, yMax).</summary>
    public Material focusMaterial = new("TutorialFocus", RectProperty);

    /// <summary>The bubble's places, in order of preference.</summary>
    public GameTutorialDialogPlacement[] placements = [];

    /// <summary>The dimming's touch catcher; lets touches through while a bubble lingers.</summary>
    public Image? cutout;

    public bool isMainScreen = true;
    public readonly Dictionary<string, Queue<TutorialData>> tutorialQueuePerPlayer = new(StringComparer.Ordinal);
    public TutorialData? curTutData;
    public bool firstSetup = true;
    public Vector4 targetVignette;
    public Vector4 initialVignette;
    public float vignetteTime;
    public bool lingering;
    public GameInputManager? inputManager;
    public Action? showTutorialAction;
    public bool inputDisabled;

    /// <summary>Bubbles may show: false until the first-run onboarding is done or the interface tutorials start.</summary>
    public bool canShow;

    /// <summary>Raised with true when the layer shows and false when it hides.</summary>
    public readonly EventTrigger<bool> OnTutorialVisibilityChanged = new();

    /// <summary>How long a linger lasts before the next bubble may come.</summary>
    public const float LingerSeconds = 3f;

    /// <summary>The pause between two checks for fingers still on the table at the end of a linger.</summary>
    public const float LingerRetrySeconds = 0.1f;

    private float Now => Loop.Time.ElapsedSeconds;

    /// <summary>The layer's parts under a stretched object: the tap area, the dimming and two bubble places (top, then bottom).</summary>
    public static GameTutorials Build(SceneObject parent)
    {
        var layer = ShellLayout.Box(parent, "tutorials", Vector2.Zero, Vector2.One);
        var dim = ShellLayout.Box(layer, "dimming", Vector2.Zero, Vector2.One);
        dim.AddComponent<TutorialDimming>();
        var area = ShellLayout.Box(layer, "click-area", Vector2.Zero, Vector2.One);
        var catcher = area.AddComponent<Image>(i => i.Color = new Color(0f, 0f, 0f, 0f));
        var click = area.AddComponent<ClickableComponent>();
        var top = GameTutorialDialogPlacement.Build(layer, "placement-top", new Vector2(0.05f, 0.72f), new Vector2(0.95f, 0.92f));
        var bottom = GameTutorialDialogPlacement.Build(layer, "placement-bottom", new Vector2(0.05f, 0.08f), new Vector2(0.95f, 0.28f));
        return layer.AddComponent<GameTutorials>(t =>
        {
            t.clickArea = click;
            t.cutout = catcher;
            t.placements = [top, bottom];
            dim.GetComponent<TutorialDimming>()!.material = t.focusMaterial;
        });
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        SceneObject.SetActive(false);
        showTutorialAction = () => ShowNextTutorial().LogAndForget();
        if (clickArea != null)
            clickArea.OnClicked.subscribe += showTutorialAction;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (clickArea != null && showTutorialAction != null)
            clickArea.OnClicked.subscribe -= showTutorialAction;
        base.OnDestroy();
    }

    /// <summary>Sets the table's input and whether bubbles may show.</summary>
    public void Setup(GameInputManager? input, bool show)
    {
        inputManager = input;
        canShow = show;
    }

    /// <summary>Adds a bubble about a container placed on the table (its position and size), or about nothing.</summary>
    public void AddTutorialText(string? playerId, TutorialBlockBase? tutorialBlock, string text, bool mainScreen, ContainerTransformData? presenterPosition, float delay) =>
        AddTutorialText(playerId, tutorialBlock, text, mainScreen, presenterPosition?.position, presenterPosition?.size, delay);

    /// <summary>Queues a bubble for a player once; the holder's first bubble shows at once.</summary>
    public void AddTutorialText(string? playerId, TutorialBlockBase? tutorialBlock, string text, bool mainScreen, Vector3? position, Vector2? size, float delay)
    {
        if (string.IsNullOrEmpty(playerId))
        {
            Log.Warning(NoPlayerWarning);
            return;
        }
        var queue = QueueOf(playerId);
        var data = new TutorialData(text, mainScreen, position, size, delay, tutorialBlock);
        if (queue.Contains(data))
            return;
        queue.Enqueue(data);
        if (SceneObject.ActiveInHierarchy && !firstSetup)
            return;
        firstSetup = false;
        if (string.Equals(playerId, SharedDeviceService.Instance.HoldingDevicePlayerId, StringComparison.Ordinal))
            ShowNextTutorial().LogAndForget();
    }

    /// <summary>Marks the bubble on show as seen and shows the holder's next one, lingers, or hides the layer when none is left.</summary>
    public async Task ShowNextTutorial()
    {
        if (lingering || !canShow)
            return;
        var holder = SharedDeviceService.Instance.HoldingDevicePlayerId ?? string.Empty;
        var queue = QueueOf(holder);
        while (queue.TryPeek(out var head) && head.tutorialBlock?.ShouldBeViewed(holder) == false)
            queue.Dequeue();
        if (curTutData is { } shown)
        {
            shown.tutorialBlock?.MarkAsViewed(holder);
            if (shown.tutorialBlock?.lingers == true)
            {
                StartLinger();
                return;
            }
        }
        if (queue.Count == 0)
        {
            curTutData = null;
            ToggleTutorialVisibility(false);
            EnableInput();
            return;
        }
        if (!inputDisabled)
        {
            inputManager?.Disable(this);
            inputDisabled = true;
        }
        ToggleTutorialVisibility(true);
        var data = queue.Dequeue();
        curTutData = data;
        if (data is { position: { } at, size: { } size })
        {
            var content = new NormalizedRect(new Vector2(at.X + 0.5f - size.X / 2f, at.Y + 0.5f - size.Y / 2f), size);
            var used = false;
            foreach (var placement in placements)
            {
                if (!used && placement.CanBeUsed(content))
                {
                    placement.Show(data.text, content);
                    used = true;
                }
                else
                {
                    placement.Hide();
                }
            }
            var c = content.center;
            StartHole(new Vector4(c.X, c.X, c.Y, c.Y), new Vector4(content.min.X, content.max.X, content.min.Y, content.max.Y));
        }
        else
        {
            for (var i = 0; i < placements.Length; i++)
            {
                if (i == 0)
                    placements[i].Show(data.text, null);
                else
                    placements[i].Hide();
            }
            StartHole(NoHole, NoHole);
        }
        isMainScreen = data.isMainScreen;
        UpdateImmediately();
        if (isMainScreen)
            return;
        var reading = data.delay > 0f ? data.delay : GetTVTextDuration(data.text);
        await Awaitables.Delay(TimeSpan.FromMilliseconds((int)(reading * 1000f)), loop: Loop);
        if (!IsDestroyed && ReferenceEquals(curTutData, data))
            await ShowNextTutorial();
    }

    /// <summary>The TV's reading time: a tenth of a second per character other than the space, plus 2.5 seconds.</summary>
    public static float GetTVTextDuration(string text) => text.Count(c => c != ' ') / 10f + 2.5f;

    /// <summary>Ends a linger once no finger is on the table: touches are caught again and the next bubble comes.</summary>
    public void EndLinger()
    {
        if (IsDestroyed)
            return;
        if (inputManager?.HasActiveTouches == true)
        {
            After(LingerRetrySeconds, EndLinger);
            return;
        }
        if (cutout != null)
            cutout.RaycastTarget = true;
        lingering = false;
        ShowNextTutorial().LogAndForget();
    }

    /// <summary>The match shows its end: no bubble is left over the end screens, and none comes after.</summary>
    public void HideForTheEnd()
    {
        canShow = false;
        curTutData = null;
        ToggleTutorialVisibility(false);
    }

    /// <summary>Shows or hides the layer; hiding gives the table its touches back.</summary>
    public void ToggleTutorialVisibility(bool visibility)
    {
        OnTutorialVisibilityChanged.Trigger(visibility);
        SceneObject.SetActive(visibility);
        if (!visibility)
            EnableInput();
    }

    /// <summary>The hole's current rectangle: from the initial to the target one in half a second.</summary>
    public Vector4 CurrentHole()
    {
        var t = Math.Clamp((Now - vignetteTime) * 2f, 0f, 1f);
        return initialVignette + (targetVignette - initialVignette) * t;
    }

    /// <inheritdoc />
    protected override void Update() => focusMaterial.SetVector(RectProperty, CurrentHole());

    private Queue<TutorialData> QueueOf(string playerId)
    {
        if (!tutorialQueuePerPlayer.TryGetValue(playerId, out var queue))
            tutorialQueuePerPlayer[playerId] = queue = new Queue<TutorialData>();
        return queue;
    }

    private void StartLinger()
    {
        var from = CurrentHole();
        lingering = true;
        curTutData = null;
        EnableInput();
        placements.FirstOrDefault(p => p.SceneObject.ActiveInHierarchy)?.TriggerLingering();
        if (cutout != null)
            cutout.RaycastTarget = false;
        After(LingerSeconds, EndLinger);
        initialVignette = from;
        targetVignette = new Vector4(0f, 1f, 0f, 1f);
        vignetteTime = Now;
    }

    private void StartHole(Vector4 from, Vector4 to)
    {
        initialVignette = from;
        targetVignette = to;
        vignetteTime = Now;
        focusMaterial.SetVector(RectProperty, from);
    }

    private void EnableInput()
    {
        if (!inputDisabled)
            return;
        inputManager?.Enable(this);
        inputDisabled = false;
    }

    private void After(float seconds, Action action)
    {
        async Task Run()
        {
            await Awaitables.Delay(seconds, loop: Loop);
            action();
        }
        Run().LogAndForget();
    }
}

/// <summary>
/// Dims its rectangle except the hole in its material's "_rect" (normalized (xMin, xMax, yMin, yMax)): four dark
/// quads around it; a hole whose minimum exceeds its maximum dims everything.
/// </summary>
public sealed class TutorialDimming : Behaviour
{
    /// <summary>The dimming's colour.</summary>
    public static readonly Color Shade = new(0f, 0f, 0f, 0.6f);

    public Material? material;

    private readonly RectTransform[] _quads = new RectTransform[4];

    /// <summary>The quads below, left of, right of and above the hole (anchors in the parent's fractions).</summary>
    public IReadOnlyList<RectTransform> Quads => _quads;

    protected override void Awake()
    {
        string[] names = ["below", "left", "right", "above"];
        for (var i = 0; i < 4; i++)
        {
            var quad = ShellLayout.Box(SceneObject, names[i], Vector2.Zero, Vector2.Zero);
            quad.AddComponent<Image>(im =>
            {
                im.Color = Shade;
                im.RaycastTarget = false;
            });
            _quads[i] = (RectTransform)quad.Transform;
        }
    }

    protected override void LateUpdate() => Apply(material?.GetVector(GameTutorials.RectProperty) ?? GameTutorials.NoHole);

    /// <summary>Lays the quads around the hole.</summary>
    public void Apply(Vector4 hole)
    {
        if (hole.X > hole.Y || hole.Z > hole.W)
        {
            Place(0, Vector2.Zero, Vector2.One);
            for (var i = 1; i < 4; i++)
                Place(i, Vector2.Zero, Vector2.Zero);
            return;
        }
        var min = Vector2.Clamp(new Vector2(hole.X, hole.Z), Vector2.Zero, Vector2.One);
        var max = Vector2.Clamp(new Vector2(hole.Y, hole.W), Vector2.Zero, Vector2.One);
        Place(0, Vector2.Zero, new Vector2(1f, min.Y));
        Place(1, new Vector2(0f, min.Y), new Vector2(min.X, max.Y));
        Place(2, new Vector2(max.X, min.Y), new Vector2(1f, max.Y));
        Place(3, new Vector2(0f, max.Y), Vector2.One);
    }

    private void Place(int index, Vector2 min, Vector2 max)
    {
        var quad = _quads[index];
        if (quad.AnchorMin != min)
            quad.AnchorMin = min;
        if (quad.AnchorMax != max)
            quad.AnchorMax = max;
    }
}

/// <summary>One possible place of the tutorial bubble: the bubble, the area it covers there, its text and its linger effect.</summary>
public sealed class GameTutorialDialogPlacement : Behaviour
{
    public RectTransform? textContainer;
    public RectTransform? occludedArea;
    public CanvasText? label;
    public BeTween? lingerTween;

    /// <summary>Kept for templates whose vertical axis is the world's z; canvas rectangles are laid out in x and y.</summary>
    public bool zIsY = true;

    /// <summary>The bubble's own centre here, recorded the first time it shows.</summary>
    public Vector2? originalNormalizedPosition;

    private const float Step = 0.02f;

    /// <summary>A place between two anchors of <paramref name="parent"/>: a white bubble with a dark text that covers its own box.</summary>
    public static GameTutorialDialogPlacement Build(SceneObject parent, string name, Vector2 min, Vector2 max)
    {
        var place = ShellLayout.Box(parent, name, Vector2.Zero, Vector2.One);
        var bubble = ShellLayout.Box(place, "bubble", min, max);
        bubble.AddComponent<Image>(i =>
        {
            i.Color = new Color(1f, 1f, 1f, 1f);
            i.CornerRadius = 16f;
            i.RaycastTarget = false;
        });
        var text = ShellLayout.Text(ShellLayout.Box(bubble, "label", new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.95f)), 22f);
        text.Color = Color.FromBytes(0x20, 0x20, 0x30);
        text.RaycastTarget = false;
        var placement = place.AddComponent<GameTutorialDialogPlacement>(p =>
        {
            p.textContainer = (RectTransform)bubble.Transform;
            p.occludedArea = (RectTransform)bubble.Transform;
            p.label = text;
        });
        place.SetActive(false);
        return placement;
    }

    /// <summary>Shows the text at this place, back at its own spot, then moved off the content when one is given.</summary>
    public void Show(string text, NormalizedRect? contentRect)
    {
        lingerTween?.Reset();
        SceneObject.SetActive(true);
        if (label != null)
            label.Text = text;
        if (textContainer != null)
        {
            if (originalNormalizedPosition is { } home)
                SetNormalizedPosition(textContainer, home);
            else
                originalNormalizedPosition = GetNormalizedPosition(textContainer);
        }
        if (contentRect is { } content)
            OptimizeTextPosition(content);
    }

    /// <summary>Slides the bubble from the content's centre towards its own spot and stops where it no longer covers the content.</summary>
    public void OptimizeTextPosition(NormalizedRect contentRect)
    {
        if (textContainer == null)
            return;
        var c = contentRect.center;
        var home = originalNormalizedPosition ?? GetNormalizedPosition(textContainer);
        SetNormalizedPosition(textContainer, c);
        var t = 0f;
        while (GetNormalizedRect(textContainer).Overlaps(contentRect) && t < 1f)
        {
            SetNormalizedPosition(textContainer, c * (1f - t) + home * t);
            t += Step;
        }
    }

    /// <summary>True when the area the bubble covers here leaves the content free.</summary>
    public bool CanBeUsed(NormalizedRect contentRect) => occludedArea == null || !GetNormalizedRect(occludedArea).Overlaps(contentRect);

    /// <summary>Replays the linger effect and lets the bubble show through a little.</summary>
    public void TriggerLingering()
    {
        lingerTween?.ResetPlay();
        if (BubbleImage() is { } image)
            image.Color = new Color(1f, 1f, 1f, 0.8f);
    }

    public void Hide()
    {
        SceneObject.SetActive(false);
        lingerTween?.Reset();
        if (BubbleImage() is { } image)
            image.Color = new Color(1f, 1f, 1f, 1f);
    }

    /// <summary>Shifts the child's anchors so that its normalized centre lands on <paramref name="position"/>.</summary>
    public void SetNormalizedPosition(RectTransform child, Vector2 position)
    {
        var shift = position - GetNormalizedPosition(child);
        child.AnchorMin += shift;
        child.AnchorMax += shift;
    }

    public Vector2 GetNormalizedPosition(RectTransform child) => GetNormalizedRect(child).center;

    /// <summary>The element's rectangle as fractions of its parent's (y upwards).</summary>
    public NormalizedRect GetNormalizedRect(RectTransform rectTransform)
    {
        var corners = rectTransform.GetWorldCorners();
        if (rectTransform.ParentRect is not { } parent)
            return new NormalizedRect(Vector2.Zero, Vector2.One);
        var frame = parent.GetWorldCorners();
        var origin = frame[0];
        var span = frame[2] - origin;
        Vector2 Map(Vector2 p) => new(span.X == 0f ? 0f : (p.X - origin.X) / span.X, span.Y == 0f ? 0f : (p.Y - origin.Y) / span.Y);
        var min = Map(corners[0]);
        return new NormalizedRect(min, Map(corners[2]) - min);
    }

    private Image? BubbleImage() => textContainer?.SceneObject.GetComponentInChildren<Image>(includeInactive: true);
}
