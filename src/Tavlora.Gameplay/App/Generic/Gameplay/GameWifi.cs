using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

/// <summary>
/// The connection-quality icon of the game screen: hidden while the room connection is stable, else one of three
/// pictures from the worst to the least bad, following the connection's quality reports.
/// </summary>
public sealed class GameWifi : Behaviour
{
    private AppNewConnection? _connection;

    /// <summary>The pictures, index 0 to 2 from the worst to the least bad.</summary>
    public List<Sprite?> wifiSprites = [null, null, null];

    /// <summary>The icon's image.</summary>
    public Image? wifiImage;

    /// <summary>The quality last shown; a stable link at first.</summary>
    public ConnectionQuality currentQuality = ConnectionQuality.Stable;

    /// <summary>The picture index shown, or none while hidden.</summary>
    public int? ShownIndex { get; private set; }

    /// <inheritdoc />
    protected override void Awake()
    {
        if (wifiImage == null)
        {
            var icon = ShellLayout.Box(SceneObject, "wifi-icon", new Vector2(0.02f, 0.93f), new Vector2(0.1f, 0.99f));
            wifiImage = icon.AddComponent<Image>(i => i.Color = Color.FromBytes(0xF2, 0xC1, 0x4E));
        }
        _connection = AppCore.Connection;
        if (_connection != null)
            _connection.OnWifiQuality.subscribe += UpdateQuality;
        Hide();
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        if (_connection != null)
            _connection.OnWifiQuality.subscribe -= UpdateQuality;
        base.OnDestroy();
    }

    /// <summary>Shows the picture of a quality, or hides the icon for a stable link; a repeated report changes nothing.</summary>
    public void UpdateQuality(ConnectionQuality quality)
    {
        if (quality == currentQuality)
            return;
        switch (quality)
        {
            case ConnectionQuality.Stable:
                Hide();
                break;
            case ConnectionQuality.Unstable:
                Show(2);
                break;
            case ConnectionQuality.Bad:
                Show(1);
                break;
            default:
                Show(0);
                break;
        }
        currentQuality = quality;
    }

    private void Hide()
    {
        ShownIndex = null;
        wifiImage?.SceneObject.SetActive(false);
    }

    private void Show(int index)
    {
        if (wifiImage == null)
            return;
        wifiImage.SceneObject.SetActive(true);
        wifiImage.Sprite = wifiSprites[index];
        ShownIndex = index;
    }
}
