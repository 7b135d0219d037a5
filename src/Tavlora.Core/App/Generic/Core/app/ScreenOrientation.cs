namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The orientations a screen can ask the physical screen for.</summary>
public enum ScreenOrientation
{
    Portrait = 1,
    PortraitUpsideDown = 2,
    LandscapeLeft = 3,
    LandscapeRight = 4,
    AutoRotation = 5,
}
