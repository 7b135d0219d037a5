using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;

/// <summary>The publisher popup of a game: opened with [publisher].</summary>
public sealed class PublisherPopup : UIView
{
    public const string Key = "menu/publisher";

    /// <summary>The publisher shown; none when opened without one.</summary>
    public GamePublisher? publisher;

    public override bool isFullScreen => false;

    public override AssetReference? GetTemplateReference() => AppAssets.Instance.Screens?.PublisherPopup ?? new AssetReference(Key);

    /// <summary>Reads [publisher]; no argument or a null one reads as none.</summary>
    /// <exception cref="InvalidCastException">The argument is not a <see cref="GamePublisher"/>.</exception>
    public override void Inject(object[] args)
    {
        base.Inject(args);
        publisher = args.Length > 0 ? (GamePublisher?)args[0] : null;
    }
}
