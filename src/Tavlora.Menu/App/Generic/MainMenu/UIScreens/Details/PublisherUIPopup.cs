using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;

/// <summary>
/// The view of the publisher popup: the publisher's name as its title, its logo, a short text about it and its web
/// address, which a tap opens in the browser (absolute http and https addresses only).
/// </summary>
public sealed class PublisherUIPopup : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Details/Publisher/PublisherPopup";

    public PopupBackground? popupBg { get; private set; }

    public LocalizedLabel? publisherDescription { get; private set; }

    public LocalizedImage? publisherLogo { get; private set; }

    public LocalizedLabel? publisherURL { get; private set; }

    public PublisherPopup? data => BaseData as PublisherPopup;

    public override string? MarkupPath => Path;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        MenuPopupStyles.Add(root);
        GameDetailsModule.AddSheet(root);
        var publisher = data?.publisher;
        popupBg = root.Q<PopupBackground>("popup-bg");
        if (popupBg != null)
        {
            popupBg.headerKey = publisher?.nickName;
            popupBg.Setup(GoBack);
        }
        publisherDescription = root.Q<LocalizedLabel>("publisher-description");
        publisherLogo = root.Q<LocalizedImage>("publisher-logo");
        publisherURL = root.Q<LocalizedLabel>("publisher-url");
        if (publisherURL != null)
            this.SafeClickCallback(publisherURL, OpenAddress);
        publisherDescription?.SetText(new LocalizedString(publisher?.summary ?? ""));
        if (publisherLogo != null)
        {
            var logo = publisher?.publisherIcon is { Length: > 0 } name && AppAssets.HasInstance ? AppAssets.Instance.GetSpriteFromName(name) : null;
            publisherLogo.SetSprite(logo);
            publisherLogo.Style.Display = logo != null;
        }
        // The address shows as written: a text without an entry in the table shows as itself.
        publisherURL?.SetText(new LocalizedString(publisher?.publisherURL ?? ""));
    }

    /// <summary>Opens the publisher's address in the browser; any other kind of address is refused and logged.</summary>
    public void OpenAddress()
    {
        var address = data?.publisher?.publisherURL;
        if (!WebPages.Open(address))
            Log.Warning("The publisher's address is not an http or https address; it is not opened");
    }
}
