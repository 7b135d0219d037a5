using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// The phone's main screen: opened with no arguments, with [tab] or with [tab, text]; it shows the tab given, or
/// the last one shown when reloaded without a tab.
/// </summary>
public sealed class MainView : UIView
{
    public const string Key = "menu/main";

    /// <summary>The tab to show; kept current by the screen on every tab change.</summary>
    public MainMenuTab currentTab = MainMenuTab.Games;

    /// <summary>The optional second open argument, handed out once.</summary>
    public string? extraInfo;

    public override bool keepLoadedEvenOutOfFocus => true;

    public override bool hasCustomReload => true;

    public override bool isUnique => true;

    public override bool shouldHideOverlays => false;

    public override AssetReference? GetTemplateReference() => AppAssets.Instance.Screens?.MainView ?? new AssetReference(Key);

    /// <summary>Reads [tab] or [tab, text]; any first argument that is not a tab fails the open.</summary>
    /// <exception cref="InvalidCastException">The first argument is not a <see cref="MainMenuTab"/>.</exception>
    public override void Inject(object[] args)
    {
        base.Inject(args);
        if (args.Length > 0)
        {
            currentTab = (MainMenuTab)args[0];
            if (args.Length > 1)
                extraInfo = args[1] as string;
        }
        this.args = [];
    }

    /// <summary>The extra argument, cleared as it is taken.</summary>
    public string? ConsumeExtraInfo()
    {
        var info = extraInfo;
        extraInfo = null;
        return info;
    }
}
