namespace Tavlora.Engine.Device;

/// <summary>The operating system the application runs on.</summary>
public enum DevicePlatform
{
    Other = 0,
    Windows = 1,
    Linux = 2,
    MacOS = 3,
    Android = 4,
    IOS = 5,
    TvOS = 6,
}
