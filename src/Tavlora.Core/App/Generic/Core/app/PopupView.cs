using Tavlora.Engine.Canvas;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>A conventional popup that its close button or a tap on its background closes.</summary>
public abstract class PopupView : BaseAppView
{
    /// <summary>The popup's close button, or null.</summary>
    public Button? closeButton { get; set; }

    /// <summary>The clickable background behind the popup, or null.</summary>
    public Button? popupBackGround { get; set; }

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        if (closeButton != null)
            closeButton.Clicked += GoBack;
        if (popupBackGround != null)
            popupBackGround.Clicked += GoBack;
    }

    public override async Task OnScreenClose()
    {
        await base.OnScreenClose();
        if (closeButton != null)
            closeButton.Clicked -= GoBack;
        if (popupBackGround != null)
            popupBackGround.Clicked -= GoBack;
    }
}
