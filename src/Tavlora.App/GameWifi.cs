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
    /// <summary>The icon's colour while no picture is given.</summary>
    public static readonly Color IconColour = Color.FromBytes(0xF2, 0xC1, 0x4E);

    /// <summary>The pictures, index 0 to 2 from the worst to the least bad.</summary>
    public List<Sprite?> wifiSprites = [null, null, null];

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
        wifiImage ??= SceneObject.GetComponent<Image>() ?? SceneObject.AddComponent<Image>(i => i.Color = IconColour);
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
        wifiImage.Sprite = wifiSprites[index];
        ShownIndex = index;
        showing = true;
        Show().LogAndForget();
    }
}
