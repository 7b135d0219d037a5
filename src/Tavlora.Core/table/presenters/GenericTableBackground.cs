using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// One of the application's generic table backgrounds: a felt of one colour over the whole table, for the screens
/// that name neither a background of their own nor a colour.
/// </summary>
public sealed class GenericTableBackground : BackgroundPresenter
{
    /// <summary>The felts the application ships, in order.</summary>
    public static readonly IReadOnlyList<Color> Felts =
    [
        Color.FromBytes(0x1E, 0x5B, 0x4A),
        Color.FromBytes(0x5C, 0x45, 0x2A),
        Color.FromBytes(0x5A, 0x2E, 0x4C),
    ];

    /// <summary>The felt's colour.</summary>
    public Color felt = Felts[0];

    /// <summary>The felt's picture once drawn.</summary>
    public Image? feltImage;

    /// <summary>A template of each shipped felt, for a display to copy one per table.</summary>
    public static List<VisualPresenter> Shipped() =>
        [.. Felts.Select((colour, i) => new GenericTableBackground { name = "Generic Background " + i.ToString(System.Globalization.CultureInfo.InvariantCulture), felt = colour })];

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        feltImage = null;
    }

    protected override void Start()
    {
        base.Start();
        if (feltImage != null || !HasSceneObject || SceneObject.Transform is not RectTransform rect)
            return;
        rect.Stretch();
        var element = Canvas.CreateElement("Felt", rect).Stretch();
        feltImage = element.SceneObject.AddComponent<Image>();
        feltImage.Color = felt;
        feltImage.RaycastTarget = false;
    }
}
