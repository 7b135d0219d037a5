using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.App;

/// <summary>
/// The connection-quality icon of the game screen, a notice of the room connection's quality: hidden while the
/// connection is stable; a worse quality shows one of three pictures (from the worst to the least bad) for
/// <see cref="BaseNotification.showDurationMs"/>, and a tap on it hides it at once. The game screen asks for it
/// through <see cref="Tavlora.Gameplay.App.Generic.Gameplay.GameView.WifiIndicator"/>.
/// </summary>
public sealed class GameWifi : WifiNotification
{
    /// <summary>The lit bars' colour of each picture, index 0 to 2 from the worst to the least bad.</summary>
    public static readonly Color[] BarColours = [Color.FromBytes(0xE2, 0x42, 0x42), Color.FromBytes(0xF2, 0x8C, 0x32), Color.FromBytes(0xF2, 0xC1, 0x4E)];

    /// <summary>The colour of the bars a picture leaves unlit.</summary>
    public static readonly Color UnlitBar = Color.FromBytes(0x8A, 0x8A, 0x8A);

    /// <summary>Bars in a picture; picture n lights the n + 1 lowest.</summary>
    public const int Bars = 4;

    /// <summary>The pictures, index 0 to 2 from the worst to the least bad; an empty entry is drawn as its bars.</summary>
    public List<Sprite?> wifiSprites = [null, null, null];

    /// <summary>
    /// The picture of index <paramref name="index"/>: four bars rising from left to right, the lowest
    /// <paramref name="index"/> + 1 lit in the grade's colour, the others grey, on a clear ground.
    /// </summary>
    public static Sprite BarsPicture(int index)
    {
        const int size = 32, width = 6, gap = 2, left = (size - Bars * width - (Bars - 1) * gap) / 2;
        var pixels = new Color[size * size];
        for (var bar = 0; bar < Bars; bar++)
        {
            var colour = bar <= index ? BarColours[index] : UnlitBar;
            var height = size * (bar + 1) / Bars;
            // Rows run from the top of the picture down: a bar stands on the bottom row.
            for (var y = size - height; y < size; y++)
                for (var x = left + bar * (width + gap); x < left + bar * (width + gap) + width; x++)
                    pixels[y * size + x] = colour;
        }
        return new Sprite(Texture.FromPixels("wifi-bars-" + index.ToString(System.Globalization.CultureInfo.InvariantCulture), size, size, pixels), name: "wifi-bars");
    }

    /// <summary>The icon's image, on the notice's own object.</summary>
    public Image? wifiImage;

    /// <summary>The quality last shown; a stable link at first.</summary>
    public ConnectionQuality currentQuality = ConnectionQuality.Stable;

    /// <summary>The picture index shown, or none while hidden.</summary>
    public int? ShownIndex { get; private set; }

    /// <summary>The icon in the top left corner of <paramref name="screen"/>, hidden until a worse quality is reported.</summary>
    public static GameWifi Create(SceneObject screen)
    {
        ArgumentNullException.ThrowIfNull(screen);
        var icon = new SceneObject("wifi-icon", new RectTransform());
        icon.SetParent(screen, worldPositionStays: false);
        var rect = (RectTransform)icon.Transform;
        rect.Stretch();
        rect.AnchorMin = new Vector2(0.02f, 0.93f);
        rect.AnchorMax = new Vector2(0.1f, 0.99f);
        return icon.AddComponent<GameWifi>();
    }

    /// <inheritdoc />
    protected override void Awake()
    {
        wifiImage ??= SceneObject.GetComponent<Image>() ?? SceneObject.AddComponent<Image>(i => i.PreserveAspect = true);
        base.Awake();
        Hide();
    }

    /// <summary>Shows the picture of a quality for a while, or hides the icon for a stable link; a repeated report changes nothing.</summary>
    public override void UpdateQuality(ConnectionQuality quality)
    {
        if (quality == currentQuality)
            return;
        currentQuality = quality;
        switch (quality)
        {
            case ConnectionQuality.Stable:
                Hide();
                break;
            case ConnectionQuality.Unstable:
                ShowPicture(2);
                break;
            case ConnectionQuality.Bad:
                ShowPicture(1);
                break;
            default:
                ShowPicture(0);
                break;
        }
    }

    /// <inheritdoc />
    public override void Hide()
    {
        ShownIndex = null;
        base.Hide();
    }

    private void ShowPicture(int index)
    {
        if (wifiImage == null || IsDestroyed)
            return;
        SceneObject.SetActive(true);
        wifiImage.Sprite = wifiSprites[index] ??= BarsPicture(index);
        ShownIndex = index;
        showing = true;
        Show().LogAndForget();
    }
}
