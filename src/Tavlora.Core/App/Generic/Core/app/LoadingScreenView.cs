using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// The loading screen: an overlay that shows itself when loading starts, hides itself when it ends and draws
/// the progress bar from <see cref="AppLoader.loadingPercent"/>.
/// </summary>
public sealed class LoadingScreenView : FullScreenElement
{
    /// <summary>The colour behind the loading screen.</summary>
    public static readonly Color Background = Color.FromBytes(24, 28, 48);

    /// <summary>The colour of the filled part of the bar.</summary>
    public static readonly Color BarColour = Color.FromBytes(255, 196, 0);

    private readonly VisualElement _fill = new("fill");

    /// <summary>The label under the bar.</summary>
    public Label Caption { get; } = new("", "caption");

    /// <summary>The progress the bar shows, from 0 to 1.</summary>
    public float ShownProgress { get; private set; }

    public override void Setup(BaseDevice device, int sortingOrder)
    {
        base.Setup(device, sortingOrder);
        document.Visible = AppLoader.IsLoading;
    }

    protected override void Awake()
    {
        var root = new VisualElement("loading");
        root.Style.FlexGrow = 1f;
        root.Style.Height = Length.Percent(100);
        root.Style.BackgroundColor = Background;
        root.Style.JustifyContent = Align.Center;
        root.Style.AlignItems = Align.Center;
        var track = new VisualElement("track");
        track.Style.Width = Length.Percent(70);
        track.Style.Height = 16f;
        track.Style.BorderRadius = 8f;
        track.Style.BackgroundColor = Color.FromBytes(60, 66, 96);
        _fill.Style.Position = Position.Absolute;
        _fill.Style.Left = 0f;
        _fill.Style.Top = 0f;
        _fill.Style.Height = Length.Percent(100);
        _fill.Style.Width = Length.Percent(0);
        _fill.Style.BorderRadius = 8f;
        _fill.Style.BackgroundColor = BarColour;
        track.Add(_fill);
        Caption.Style.Margin = 8f;
        Caption.Style.Color = Color.White;
        root.Add(track);
        root.Add(Caption);
        document.Root.Add(root);
        document.Visible = false;
        AppLoader.OnStartLoading.subscribe += Show;
        AppLoader.OnFinishLoading.subscribe += Hide;
    }

    protected override void Update()
    {
        ShownProgress = AppLoader.loadingPercent;
        _fill.Style.Width = Length.Percent(ShownProgress * 100f);
        Caption.Text = new LocalizedString("loading").value;
    }

    protected override void OnDestroy()
    {
        AppLoader.OnStartLoading.subscribe -= Show;
        AppLoader.OnFinishLoading.subscribe -= Hide;
        base.OnDestroy();
    }

    private void Show() => document.Visible = true;

    private void Hide() => document.Visible = false;
}
