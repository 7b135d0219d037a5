using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;

namespace Tavlora.Core.Social;

/// <summary>
/// A notice that follows the room connection's quality: from its creation to its destruction it hears every
/// quality report of the connection it was created with.
/// </summary>
public abstract class WifiNotification : BaseNotification
{
    private AppNewConnection? _connection;

    /// <summary>Shows a quality the room connection reported.</summary>
    public abstract void UpdateQuality(ConnectionQuality quality);

    /// <inheritdoc />
    protected override void Awake()
    {
        base.Awake();
        _connection = AppCore.Connection;
        if (_connection != null)
            _connection.OnWifiQuality.subscribe += UpdateQuality;
    }

    /// <inheritdoc />
    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (_connection != null)
            _connection.OnWifiQuality.subscribe -= UpdateQuality;
        _connection = null;
    }
}
