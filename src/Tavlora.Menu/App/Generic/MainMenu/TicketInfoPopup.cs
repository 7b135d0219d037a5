using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The ticket popup: one ticket of the wallet, the number owned and its use. Opened with [wallet item, count] or [wallet item, count, callback after the use].</summary>
public sealed class TicketInfoPopup : UIView
{
    public const string Key = "menu/ticket-info";

    public WalletItem? walletItem;

    public int amount;

    /// <summary>Run after the use; may be none.</summary>
    public Action? onUseCallback;

    public override bool isFullScreen => false;

    public override AssetReference? GetTemplateReference() => AppAssets.Instance.Screens?.TicketInfoPopup ?? new AssetReference(Key);

    /// <summary>Reads [wallet item, count] or [wallet item, count, callback]; fewer arguments read nothing.</summary>
    /// <exception cref="InvalidCastException">The second argument is not a boxed integer.</exception>
    public override void Inject(object[] args)
    {
        base.Inject(args);
        if (args.Length < 2)
            return;
        walletItem = args[0] as WalletItem;
        amount = (int)args[1];
        if (args.Length > 2)
            onUseCallback = args[2] as Action;
    }
}
