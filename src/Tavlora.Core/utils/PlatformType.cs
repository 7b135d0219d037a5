namespace Tavlora.Core.Utils;

/// <summary>The class of device the application runs on.</summary>
public enum PlatformType
{
    phone = 0,
    tablet = 1,
    desktop = 2,
    tv = 3,
}
