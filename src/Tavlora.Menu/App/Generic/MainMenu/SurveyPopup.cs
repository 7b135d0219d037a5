using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The survey popup (placeholder form): its argument is the survey shown.</summary>
public sealed class SurveyPopup : BaseViewData
{
    public const string Key = "menu/survey";

    public override bool isFullScreen => false;

    public override AssetReference GetTemplateReference() => new(Key);

    /// <summary>The view of the screen.</summary>
    public sealed class View : PlaceholderView
    {
        protected override LocalizedString? Subtitle => "main_placeholder_title";
    }
}
