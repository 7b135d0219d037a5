using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The popup listing the owned tickets and items (placeholder form).</summary>
public sealed class InventoryPopup : BaseViewData
{
    public const string Key = "menu/inventory";

    public override bool isFullScreen => false;

    public override AssetReference GetTemplateReference() => new(Key);

    /// <summary>The view of the screen.</summary>
    public sealed class View : PlaceholderView
    {
        protected override LocalizedString? Subtitle => "inventory_placeholder";
    }
}
