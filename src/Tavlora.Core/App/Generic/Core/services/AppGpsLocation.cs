using System.Globalization;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>The device's location service: a position setting, polled as a location service is, stopped on every path.</summary>
public interface ILocationService
{
    /// <summary>True while the service is still finding the position.</summary>
    bool IsInitializing { get; }

    /// <summary>True when the service could not find a position.</summary>
    bool HasFailed { get; }

    (float Latitude, float Longitude) LastPosition { get; }

    void Start();

    void Stop();
}

/// <summary>
/// The location of this device: the device setting "location.position" ("latitude,longitude" in degrees, invariant
/// culture); without it (or with a malformed one) the service fails.
/// </summary>
public sealed class SettingLocationService : ILocationService
{
    public const string PositionKey = "location.position";

    private (float, float)? _position;

    public bool IsInitializing => false;

    public bool HasFailed => _position == null;

    public (float Latitude, float Longitude) LastPosition => _position ?? default;

    public void Start()
    {
        _position = null;
        var text = PlayerPrefsService.Store.GetString(PositionKey);
        var parts = text?.Split(',');
        if (parts is [var lat, var lon]
            && float.TryParse(lat, NumberStyles.Float, CultureInfo.InvariantCulture, out var latitude)
            && float.TryParse(lon, NumberStyles.Float, CultureInfo.InvariantCulture, out var longitude)
            && float.IsFinite(latitude) && float.IsFinite(longitude) && Math.Abs(latitude) <= 90 && Math.Abs(longitude) <= 180)
            _position = (latitude, longitude);
    }

    public void Stop()
    {
    }
}

/// <summary>Reads the device's position through its location service, bounded by the server's time-out.</summary>
public static class AppGpsLocation
{
    /// <summary>The interval between two polls of the service.</summary>
    public static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(500);

    /// <summary>The device's location service.</summary>
    public static ILocationService Service
    {
        get => AppDevice.Current.Scoped<Holder>().Service;
        set => AppDevice.Current.Scoped<Holder>().Service = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>The position (latitude, longitude); fails with "Timeout" or "Unable to determine device location".</summary>
    public static async Task<(float Latitude, float Longitude)> GetCoordinates()
    {
        var service = Service;
        service.Start();
        try
        {
            var maxWait = AppConfig.LoadOrCreateServerConfig().gpsTimeout * 2;
            while (service.IsInitializing && maxWait > 0)
            {
                await Awaitables.Delay(PollInterval, true);
                maxWait--;
            }
            if (maxWait <= 0)
                throw new TimeoutException("Timeout");
            if (service.HasFailed)
                throw new InvalidOperationException("Unable to determine device location");
            return service.LastPosition;
        }
        finally
        {
            service.Stop();
        }
    }

    private sealed class Holder
    {
        public ILocationService Service = new SettingLocationService();
    }
}
