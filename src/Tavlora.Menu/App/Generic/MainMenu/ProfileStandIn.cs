using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The profile popup until the account module registers its own: opened with [user, profile].</summary>
public sealed class ProfileStandIn : BaseViewData
{
    public const string Key = "menu/profile";

    public override AssetReference GetTemplateReference() => new(Key);

    /// <summary>The user shown.</summary>
    public User? User => args is [User user, ..] ? user : null;

    /// <summary>The view of the screen.</summary>
    public sealed class View : PlaceholderView
    {
        protected override LocalizedString? Subtitle => (BaseData as ProfileStandIn)?.User?.nickname is { } name ? new LocalizedString(name) : null;
    }
}
