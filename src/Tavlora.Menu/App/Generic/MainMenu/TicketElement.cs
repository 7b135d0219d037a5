using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>
/// One row of the inventory: a ticket's picture and name (with its game's name and icon when it is bound to one),
/// the number owned and whether it is active now. A tap opens the ticket popup.
/// </summary>
public class TicketElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Store/Popup/TicketElement";

    private bool _loaded;

    public ItemDrawerElement? ticketImage { get; private set; }

    public List<LocalizedLabel> ticketNames { get; private set; } = [];

    public LocalizedLabel? amountLabel { get; private set; }

    public VisualElement? activeHolder { get; private set; }

    public LocalizedImage? gameIcon { get; private set; }

    public WalletItem? walletItem { get; private set; }

    public int amount { get; private set; }

    public BaseTemplateItem? templateItem { get; private set; }

    /// <summary>The template's picture; none when the template has none.</summary>
    public Sprite? templateSprite { get; private set; }

    /// <summary>Handed to the ticket popup: the caller's action after a use, then a redraw of this row.</summary>
    public Action? onUseCallback { get; private set; }

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override string? MarkupPath => Path;

    /// <summary>Draws only once the template and its picture have been loaded.</summary>
    public override bool canUpdate => base.canUpdate && walletItem != null && _loaded;

    /// <summary>Loads the ticket's template and picture, then draws; a failed load leaves the row as its markup shows it.</summary>
    public async Task Setup(WalletItem walletItem, int amount, Action? afterUseCallback)
    {
        ArgumentNullException.ThrowIfNull(walletItem);
        this.walletItem = walletItem;
        this.amount = amount;
        _loaded = false;
        templateItem = await walletItem.GetItem();
        templateSprite = templateItem == null ? null : await templateItem.GetItemSprite();
        _loaded = templateItem != null;
        onUseCallback = () =>
        {
            afterUseCallback?.Invoke();
            SetAsDirty();
        };
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        ticketImage = Q<ItemDrawerElement>("ticket-image");
        ticketNames = Query<LocalizedLabel>("ticket-name").ToList();
        amountLabel = Q<LocalizedLabel>("amount-label");
        activeHolder = Q("active-holder");
        gameIcon = Q<LocalizedImage>("game-icon");
        this.SafeClickCallback(this, OnClick);
    }

    protected override void UpdateElement()
    {
        var template = templateItem!;
        var item = walletItem!;
        ticketImage?.Setup(new UniTracker<ItemDrawerElement.Data>(ItemDrawerElement.Data.Create(template))).LogAndForget();
        var game = item.HasNoGame ? null : AppGames.GetGameById(item.gameId);
        var gameName = game?.nickName.value ?? "";
        foreach (var label in ticketNames)
            label.SetText(new LocalizedString(template.nameL10nKey ?? "", gameName));
        amountLabel?.SetText(new LocalizedString("owned_x", amount.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        if (gameIcon != null)
        {
            gameIcon.Style.Display = !item.HasNoGame;
            if (game != null)
                ShowIcon(game).LogAndForget();
        }
        if (activeHolder != null)
            activeHolder.Style.Display = item.IsActive;
    }

    protected override void UnbindFields()
    {
        ticketNames = [];
        base.UnbindFields();
    }

    private void OnClick()
    {
        if (walletItem != null && AppCore.Phone is { } phone)
            phone.GoToView<TicketInfoPopup>(walletItem, amount, onUseCallback!).LogAndForget();
    }

    private async Task ShowIcon(GameInfo game)
    {
        var icon = await DownloadableImage.LoadGameSprite(game, DownloadableImage.GameAssetType.Icon, DownloadableImage.Variation.None);
        if (Panel?.Loop is { } loop)
            await Awaitables.SwitchToMainThread(loop);
        gameIcon?.SetSprite(icon);
    }
}
