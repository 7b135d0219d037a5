using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

/// <summary>The add-friend popup; opened with no arguments.</summary>
public sealed class AddFriendPopup : UIView
{
    public const string Key = "menu/add-friend";

    public override bool isFullScreen => false;

    public override AssetReference? GetTemplateReference() => new(Key);
}

/// <summary>
/// The view of the add-friend popup: the local player's own tag, a button sharing the friend link, and a friend
/// request to the player of a typed tag, sent behind the loading blocker.
/// </summary>
public sealed class AddFrienUIPopup : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Profile/AddFriendPopup";

    /// <summary>Most characters of a tag's name part and of its code.</summary>
    public const int MaxNameLength = 64;
    public const int MaxCodeLength = 16;

    public LocalizedLabel? userTagLabel { get; private set; }

    /// <summary>The local player's tag as last loaded; empty until loaded.</summary>
    public string userTagCode { get; private set; } = "";

    public AppButton? addFriendButton { get; private set; }

    public LoadingBlockerElement? addLoading { get; private set; }

    public InputElement? inviteInput { get; private set; }

    public PopupBackground? popupBackground { get; private set; }

    public override string? MarkupPath => Path;

    /// <summary>
    /// A tag as players type it: a name of letters, digits, spaces and "_", "-", "." or "'", one "#", and a code of
    /// ASCII letters and digits. Anything else never reaches a record key.
    /// </summary>
    public static bool IsWellFormedTag(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return false;
        var hash = text.IndexOf('#', StringComparison.Ordinal);
        if (hash <= 0 || hash != text.LastIndexOf('#') || hash == text.Length - 1)
            return false;
        var (name, code) = (text[..hash], text[(hash + 1)..]);
        return name.Length <= MaxNameLength && code.Length <= MaxCodeLength
            && name.All(static c => char.IsLetterOrDigit(c) || c is ' ' or '_' or '-' or '.' or '\'')
            && code.All(char.IsAsciiLetterOrDigit);
    }

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        ProfileStyles.Add(root);
        userTagLabel = root.Q<LocalizedLabel>("user-tag-label");
        addLoading = root.Q<LoadingBlockerElement>("add-loading");
        if (root.Q("your-tag-share") is { } share)
            this.SafeClickCallback(share, OnShareClick);
        inviteInput = root.Q<InputElement>("invite-input");
        if (inviteInput != null)
            this.SafeRegisterCustomEvent<string>(inviteInput, OnValueChange);
        addFriendButton = root.Q<AppButton>("add-friend-button");
        if (addFriendButton != null)
            this.SafeClickCallback(addFriendButton, AddFriend);
        if (AppLocal.Instance.LocalProfile is { } profile)
            this.SafeRegisterListener(profile.OnNicknameChanged, OnProfileUpdated);
        OnValueChange("");
        popupBackground = root.Q<PopupBackground>();
        popupBackground?.Setup(GoBack);
        while (popupBackground is { } frame && frame.IsDirty())
            await Awaitables.NextFrame();
    }

    protected override void UpdateScreen() => LoadUserTag().LogAndForget();

    /// <summary>Shows the tag known now, then the one the profile loads.</summary>
    public async Task LoadUserTag()
    {
        userTagLabel?.SetText(new LocalizedString(userTagCode));
        if (AppLocal.Instance.LocalProfile is not { } profile)
            return;
        userTagCode = await profile.LoadUserTag();
        userTagLabel?.SetText(new LocalizedString(userTagCode));
    }

    /// <summary>The nickname changed: the profile's current tag, then a reload.</summary>
    public void OnProfileUpdated()
    {
        userTagCode = AppLocal.Instance.LocalProfile?.UserTagCode ?? "";
        SetAsDirty();
    }

    /// <summary>The send button is enabled while the input holds text.</summary>
    public void OnValueChange(string? text) => addFriendButton?.SetState(!string.IsNullOrEmpty(text));

    /// <summary>Shares the local user's friend link.</summary>
    public void OnShareClick() => AppDeepLink.Instance?.ShareFriendLink();

    /// <summary>
    /// Sends a friend request to the player of the typed tag: a tag outside the grammar, an unknown one, the own one or
    /// a friend's one tells so; a request that went out says so, one that failed tells it failed.
    /// </summary>
    public async Task AddFriend()
    {
        var text = inviteInput?.Value?.Trim();
        if (string.IsNullOrEmpty(text))
            return;
        if (!IsWellFormedTag(text))
        {
            AppNotifications.ShowError(new LocalizedString("userTag_find_error"));
            return;
        }
        UserTag? tag;
        try
        {
            tag = await UserTag.ConvertToUpperAndGetTag(text);
        }
        catch (Exception e)
        {
            Log.Warning("The tag could not be looked up: " + e.Message);
            tag = null;
        }
        await Awaitables.SwitchToMainThread();
        if (tag?.userId is not { } userId)
        {
            AppNotifications.ShowError(new LocalizedString("userTag_find_error"));
            return;
        }
        var local = AppLocal.Instance.LocalUser;
        if (string.Equals(userId, local?.id, StringComparison.Ordinal))
        {
            AppNotifications.ShowError(new LocalizedString("cant_add_yourself"));
            return;
        }
        // A user this one asked is a friend only once they agreed: a request not yet answered may be sent again.
        if (local != null && local.FriendIds.Contains(userId, StringComparer.Ordinal) && await IsFriendNow(userId))
        {
            AppNotifications.ShowError(new LocalizedString("userTag_already_friends"));
            return;
        }
        var sent = true;
        var request = Send(userId);
        async Task Send(string id)
        {
            try
            {
                // The request is sent once the whole operation ends, not when it starts.
                var started = await AppFriends.StartAsyncListOperation(id, AppFriends._sendFriendRequest);
                // (Its outcome, not its task: the request may have failed before it is awaited here.)
                await started.Outcome();
            }
            catch (Exception e)
            {
                sent = false;
                Log.Warning("The friend request did not go out: " + e.Message);
            }
        }
        if (addLoading != null)
            await addLoading.Setup(request);
        else
            await request;
        if (sent)
            AppNotifications.ShowNotification("send_invite_success", (Tavlora.Engine.Graphics.Sprite?)null, mainDisplay: true);
        else
            AppNotifications.ShowError(new LocalizedString("send_invite_failed"));
        inviteInput?.SetValue("", silent: true);
    }

    // The other's stored record names the local user back (a record that cannot be read now counts as not yet).
    private static async Task<bool> IsFriendNow(string userId)
    {
        try
        {
            return AppFriends.IsFriend(await User.GetById(userId, true));
        }
        catch (Exception e)
        {
            Log.Warning("The other user's record could not be read: " + e.Message);
            return false;
        }
        finally
        {
            await Awaitables.SwitchToMainThread();
        }
    }
}
