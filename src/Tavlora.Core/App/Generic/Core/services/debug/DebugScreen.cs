using Tavlora.Core.App.Generic.Core.UIComponents;

namespace Tavlora.Core.App.Generic.Core.Services.Debug;

/// <summary>The host of the developer tools: a display destroys it as soon as it is created, so no build shows it.</summary>
public sealed class DebugScreen : FullScreenElement
{
    public override bool skipOnRelease
    {
        get => true;
        set { }
    }
}
