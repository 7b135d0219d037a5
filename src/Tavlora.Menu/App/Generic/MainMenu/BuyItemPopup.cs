using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The store item popup: one store item to buy. Opened with [store item] or [store item, callback told after a purchase].</summary>
public sealed class BuyItemPopup : UIView
{
    public const string Key = "menu/buy-item";

    /// <summary>The item to buy; none when the first argument is not a store item.</summary>
    public StoreItem? package;

    /// <summary>Told true after a successful purchase; never after a failed one.</summary>
    public Action<bool>? onPurchaseCallback;

    public override bool isFullScreen => false;

    public override AssetReference? GetTemplateReference() => AppAssets.Instance.Screens?.BuyItemPopup ?? new AssetReference(Key);

    public override void Inject(object[] args)
    {
        base.Inject(args);
        if (args.Length == 0)
            return;
        package = args[0] as StoreItem;
        if (args.Length > 1)
            onPurchaseCallback = args[1] as Action<bool>;
    }
}
