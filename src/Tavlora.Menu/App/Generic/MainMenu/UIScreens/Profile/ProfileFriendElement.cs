using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

/// <summary>
/// The tile of another player: avatar, nickname, and a pattern while it stands for a pending invitation. A tap opens
/// the menu of actions on that player once the player's record has loaded.
/// </summary>
public class ProfileFriendElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Profile/ProfileFriendElement";

    public UserAvatarElement? avatarIcon { get; private set; }

    public LocalizedLabel? nameLabel { get; private set; }

    public VisualElement? pattern { get; private set; }

    /// <summary>The player, once loaded; none when there is no such record.</summary>
    public User? user { get; private set; }

    /// <summary>The tile stands for a pending invitation.</summary>
    public bool isInvite { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    /// <summary>Loads the player through the record cache, then redraws.</summary>
    public async Task Setup(string userId, bool invite)
    {
        var loaded = await User.GetById(userId);
        user = loaded;
        isInvite = invite;
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        ProfileStyles.Add(this);
        avatarIcon = this.Q<UserAvatarElement>("avatar-icon");
        nameLabel = this.Q<LocalizedLabel>("name");
        pattern = this.Q("pattern");
        this.SafeClickCallback(this, OnClick);
    }

    protected override void UpdateElement()
    {
        if (pattern != null)
            pattern.Style.Display = isInvite;
        var loaded = user;
        if (avatarIcon != null)
            avatarIcon.Style.Display = loaded != null;
        if (nameLabel != null)
            nameLabel.Style.Display = loaded != null;
        if (loaded == null)
            return;
        avatarIcon?.Setup(loaded).LogAndForget();
        // A nickname is shown as it is, never looked up as a text key.
        nameLabel?.SetText(LocalizedString.Plain(loaded.nickname));
    }

    /// <summary>Opens the actions on the player beside the tile; nothing before the player has loaded.</summary>
    public void OnClick()
    {
        if (user?.id is not { } id)
            return;
        AppFriends.OpenUserActions(worldBound, id, isInvite).LogAndForget();
    }

    /// <summary>The tile's markup name (an empty tile).</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("ProfileFriendElement", static () => new ProfileFriendElement());
    }
}
