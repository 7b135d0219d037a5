namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The remote-control commands the phone sends to the second display.</summary>
public enum TVControlEnum
{
    Up = 0,
    Down = 1,
    Left = 2,
    Right = 3,
    Enter = 4,
    Home = 5,
    QRCode = 6,
}
