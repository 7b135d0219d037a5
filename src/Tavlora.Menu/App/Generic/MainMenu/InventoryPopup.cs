using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The inventory popup: the local wallet's tickets, one row per kind. Opened with no arguments or with [callback after a use].</summary>
public sealed class InventoryPopup : UIView
{
    public const string Key = "menu/inventory";

    /// <summary>Run after a ticket of the list was used; may be none.</summary>
    public Action? OnTicketUse;

    public override bool isFullScreen => false;

    public override bool hasCustomReload => true;

    public override AssetReference? GetTemplateReference() => AppAssets.Instance.Screens?.InventoryPopup ?? new AssetReference(Key);

    /// <summary>Reads [callback]; a first argument that is neither a callback nor null fails the open.</summary>
    /// <exception cref="InvalidCastException">The first argument is not an <see cref="Action"/>.</exception>
    public override void Inject(object[] args)
    {
        base.Inject(args);
        if (args.Length > 0)
            OnTicketUse = (Action?)args[0];
    }
}
