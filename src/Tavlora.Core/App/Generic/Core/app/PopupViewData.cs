namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>A base for conventional popups: not full screen.</summary>
public abstract class PopupViewData : BaseViewData
{
    public override bool isFullScreen => false;
}
