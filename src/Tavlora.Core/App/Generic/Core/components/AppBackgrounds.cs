using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>The menus' moving background: hidden while a loaded match is on screen, in the variant of the device's quality.</summary>
public sealed class AppMovingBg : Behaviour
{
    public SceneObject? highQuality;
    public SceneObject? lowQuality;
    public int ticks;
    private bool _listening;

    protected override void Start()
    {
        AppCore.OnStateChange.subscribe += Refresh;
        AppQuality.OnQualityChange.subscribe += OnQuality;
        _listening = true;
        Refresh();
    }

    protected override void Update()
    {
        if (++ticks % 10 == 0)
            Refresh();
    }

    protected override void OnDestroy()
    {
        if (!_listening)
            return;
        AppCore.OnStateChange.subscribe -= Refresh;
        AppQuality.OnQualityChange.subscribe -= OnQuality;
    }

    /// <summary>Hidden exactly while a loaded match state is current; otherwise the variant of the quality shows.</summary>
    public void Refresh()
    {
        var state = AppCore.State;
        var shown = !(state is { StateType: StateType.Game, IsLoaded: true });
        SceneObject.SetActive(shown);
        if (!shown)
            return;
        var high = AppQuality.QualityIsMediumOrMore();
        highQuality?.SetActive(high);
        lowQuality?.SetActive(!high);
    }

    private void OnQuality(QualityEnum quality) => Refresh();
}

/// <summary>The background of loading phases: shown while there is no loaded application state.</summary>
public sealed class LoadingBg : Behaviour
{
    public int ticks;
    public bool isVisible;
    private bool _listening;

    protected override void Start()
    {
        Refresh();
        AppLoader.OnStartLoading.subscribe += Refresh;
        AppLoader.OnFinishLoading.subscribe += Refresh;
        _listening = true;
    }

    protected override void Update()
    {
        if (++ticks % 10 == 0)
            Refresh();
    }

    protected override void OnDestroy()
    {
        if (!_listening)
            return;
        AppLoader.OnStartLoading.subscribe -= Refresh;
        AppLoader.OnFinishLoading.subscribe -= Refresh;
    }

    public void Refresh()
    {
        isVisible = AppCore.State is not { IsLoaded: true };
        SceneObject.SetActive(isVisible);
    }
}

/// <summary>
/// The backgrounds' art: shapes drifting slowly up their parent and coming back in at the bottom. They move together in
/// steps of whole canvas units a couple of times a second, which a drift this slow needs, so a still menu is drawn
/// again only then; each step is told to the loop as a slow change, so an idle menu stays at the idle frame rate.
/// </summary>
public sealed class DriftingShapes : Behaviour
{
    /// <summary>Canvas units a second.</summary>
    public float speed = 4f;

    /// <summary>Seconds between two steps of the shapes.</summary>
    public float stepSeconds = 0.5f;

    public List<RectTransform> shapes = [];

    private float travelled;
    private float waited;

    protected override void Update()
    {
        waited += Loop.Time.DeltaTime;
        if (waited < stepSeconds)
            return;
        var steps = MathF.Floor(waited / stepSeconds);
        waited -= steps * stepSeconds;
        travelled += speed * stepSeconds * steps;
        var whole = MathF.Floor(travelled);
        if (whole < 1f)
            return;
        travelled -= whole;
        var height = (Transform as RectTransform)?.Size.Y ?? 0f;
        foreach (var shape in shapes)
        {
            var place = shape.AnchoredPosition + new System.Numerics.Vector2(0f, whole);
            // Anchored at the bottom: past the top (its own height too), a shape comes back in below the bottom.
            if (height > 0f && place.Y > height + shape.SizeDelta.Y)
                place.Y -= height + 2f * shape.SizeDelta.Y;
            shape.AnchoredPosition = place;
        }
        Loop.Time.NoteSlowChange();
    }
}

/// <summary>The start scene's backgrounds, drawn under every screen of a display.</summary>
public static class AppBackgrounds
{
    /// <summary>The layer order of the backgrounds: below the display's screens.</summary>
    public const int SortOrder = -100;

    public static readonly Color MenuColour = Color.FromBytes(0x1E, 0x2A, 0x50);
    public static readonly Color LoadingColour = Color.FromBytes(0x18, 0x1C, 0x30);

    /// <summary>The menus' moving background on <paramref name="display"/>: many drifting discs in high quality, a few in low.</summary>
    public static AppMovingBg CreateMovingBg(Display? display)
    {
        var canvas = Canvas.Create("AppMovingBg", display, SortOrder);
        var root = canvas.SceneObject;
        Fill(root, "Base", MenuColour);
        var high = Drift(root, "HighQuality", 14);
        var low = Drift(root, "LowQuality", 5);
        return root.AddComponent<AppMovingBg>(b =>
        {
            b.highQuality = high;
            b.lowQuality = low;
        });
    }

    /// <summary>The loading phases' background on <paramref name="display"/>, drawn under the moving one.</summary>
    public static LoadingBg CreateLoadingBg(Display? display)
    {
        var canvas = Canvas.Create("LoadingBg", display, SortOrder - 1);
        Fill(canvas.SceneObject, "Base", LoadingColour);
        return canvas.SceneObject.AddComponent<LoadingBg>();
    }

    private static void Fill(SceneObject parent, string name, Color colour)
    {
        var element = Canvas.CreateElement(name, (RectTransform)parent.Transform).Stretch();
        element.SceneObject.AddComponent<Image>(i => i.Color = colour);
    }

    private static SceneObject Drift(SceneObject parent, string name, int count)
    {
        var layer = Canvas.CreateElement(name, (RectTransform)parent.Transform).Stretch();
        var shapes = new List<RectTransform>();
        for (var i = 0; i < count; i++)
        {
            var shape = Canvas.CreateElement("Shape " + i, layer);
            // Spread evenly across and up the screen, in a few sizes; anchored at the bottom left.
            var size = 36f + (i * 37 % 5) * 18f;
            var across = (i * 0.618034f) % 1f;
            shape.AnchorMin = new System.Numerics.Vector2(across, 0f);
            shape.AnchorMax = shape.AnchorMin;
            shape.SizeDelta = new System.Numerics.Vector2(size, size);
            shape.AnchoredPosition = new System.Numerics.Vector2(0f, (i * 131 % 900) - size);
            shape.SceneObject.AddComponent<Image>(img =>
            {
                img.Color = Color.FromBytes(0x5A, 0x78, 0xC8).WithAlpha(0.35f);
                img.CornerRadius = size / 2f;
            });
            shapes.Add(shape);
        }
        layer.SceneObject.AddComponent<DriftingShapes>(d => d.shapes = shapes);
        return layer.SceneObject;
    }
}
