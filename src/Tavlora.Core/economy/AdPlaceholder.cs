using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Economy;

/// <summary>
/// The local rewarded ad's picture: a dark sheet with a gold band over the whole phone display, above every screen,
/// for as long as the ad plays.
/// </summary>
public sealed class AdPlaceholder
{
    /// <summary>The sheet's colour.</summary>
    public static readonly Color Background = Color.FromBytes(12, 14, 24);

    /// <summary>The band's colour.</summary>
    public static readonly Color BarColour = Color.FromBytes(255, 196, 0);

    /// <summary>Above the overlays of the device (9000 and on) and the loading screen.</summary>
    public const int SortingOrder = 9500;

    private readonly Document _document = new("adPlaceholder") { SortingOrder = SortingOrder };

    private AdPlaceholder()
    {
        var root = new VisualElement("ad");
        root.Style.FlexGrow = 1f;
        root.Style.Height = Length.Percent(100);
        root.Style.BackgroundColor = Background;
        root.Style.JustifyContent = Align.End;
        root.Style.AlignItems = Align.Center;
        var band = new VisualElement("adBand");
        band.Style.Width = Length.Percent(80);
        band.Style.Height = 8f;
        band.Style.Margin = 40f;
        band.Style.BackgroundColor = BarColour;
        root.Add(band);
        _document.Root.Add(root);
    }

    /// <summary>The sheet on the overlay panel of the current device's phone; none when the device has no phone panel.</summary>
    public static AdPlaceholder? ShowOnPhone()
    {
        if (AppDevice.Current.Phone?.OverlayPanel is not { } panel)
            return null;
        var placeholder = new AdPlaceholder();
        panel.Add(placeholder._document);
        return placeholder;
    }

    /// <summary>Takes the sheet off its display.</summary>
    public void Hide() => _document.Panel?.Remove(_document);
}
