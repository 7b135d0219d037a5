namespace Tavlora.Engine.Device;

/// <summary>The state of the device's battery.</summary>
public enum BatteryStatus
{
    Unknown = 0,
    Charging = 1,
    Discharging = 2,
    NotCharging = 3,
    Full = 4,
}
