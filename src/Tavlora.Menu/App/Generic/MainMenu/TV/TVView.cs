using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;

namespace Tavlora.Menu.App.Generic.MainMenu.TV;

/// <summary>The descriptor of a TV screen: one per stack, laid out landscape.</summary>
public abstract class TVView : UIView
{
    public override bool isUnique => true;

    public override ScreenOrientation ViewOrientation() => ScreenOrientation.LandscapeLeft;
}
