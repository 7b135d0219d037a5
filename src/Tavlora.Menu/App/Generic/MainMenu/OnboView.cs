using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The phone's first-run onboarding screen (placeholder form).</summary>
public sealed class OnboView : BaseViewData
{
    public const string Key = "menu/onboarding";

    public override AssetReference GetTemplateReference() => new(Key);

    /// <summary>The view of the screen.</summary>
    public sealed class View : PlaceholderView
    {
        protected override LocalizedString? Subtitle => "main_placeholder_onboarding";
    }
}
