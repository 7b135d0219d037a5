using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;
using ProfileRecord = Tavlora.Core.Account.Profile;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

/// <summary>The view data of a profile popup: the shown player's records, loaded or loading, and whether they are the local player's.</summary>
public abstract class ProfilePopupData : UIView
{
    public const string Key = "menu/profile-popup";

    public UniTracker<ProfileRecord?>? profile { get; protected set; }

    public UniTracker<User?>? user { get; protected set; }

    public bool isLocal { get; protected set; }

    public override bool isFullScreen => false;

    public override bool hasCustomReload => true;

    public override AssetReference? GetTemplateReference() => new(Key);
}

/// <summary>The local player's profile popup: opened with [user] or [user, profile].</summary>
public sealed class ProfilePopup : ProfilePopupData
{
    public override void Inject(object[] args)
    {
        base.Inject(args);
        isLocal = true;
        if (args.Length > 0)
            user = new UniTracker<User?>(Task.FromResult((User?)args[0]));
        if (args.Length > 1)
            profile = new UniTracker<ProfileRecord?>(Task.FromResult((ProfileRecord?)args[1]));
    }
}

/// <summary>Another player's profile popup: opened with [user id]; the records are fetched as the arguments are taken.</summary>
public sealed class FriendProfilePopup : ProfilePopupData
{
    public override void Inject(object[] args)
    {
        base.Inject(args);
        isLocal = false;
        var id = args.Length > 0 ? (string)args[0] : null;
        user = new UniTracker<User?>(User.GetById(id));
        profile = new UniTracker<ProfileRecord?>(ProfileRecord.GetById(id));
    }
}

/// <summary>
/// The view of a profile popup: nickname, title and avatar; for the local player the friends list, the add-friend and
/// invitations buttons, the account button to sign in or to the account; for another player the button to befriend
/// or unfriend them; the mastery of each game in a see-more list.
/// </summary>
public sealed class ProfileUIPopup : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Profile/ProfilePopup";

    private bool _accountReady;

    public ProfilePopupData? data => BaseData as ProfilePopupData;

    public LocalizedLabel? playerName { get; private set; }

    public LocalizedLabel? playerTitle { get; private set; }

    public UserAvatarElement? playerAvatar { get; private set; }

    public VisualElement? playerContainer { get; private set; }

    public AppButton? accountsButton { get; private set; }

    public AppButton? profileButton { get; private set; }

    public ExpandableContainer? friendsContainer { get; private set; }

    public ExpandableContainer? mastersContainer { get; private set; }

    public Main.Tabs.Friends.Referals.ReferalProgress? referalProgress { get; private set; }

    public ScrollView? scrollView { get; private set; }

    public PopupBackground? popupBackground { get; private set; }

    /// <summary>The friendship change running from the account button, or none.</summary>
    public UniTracker? tracker { get; private set; }

    /// <summary>The friends list's latest fill, or none.</summary>
    public Task? friendsTask { get; private set; }

    /// <summary>The mastery list's fill, or none.</summary>
    public Task? masteriesTask { get; private set; }

    public override string? MarkupPath => Path;

    private bool IsLocal => data?.isLocal == true;

    private User? ShownUser => data?.user is { } t && t.HasSucceeded() ? t.Value : null;

    private ProfileRecord? ShownProfile => data?.profile is { } t && t.HasSucceeded() ? t.Value : null;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        ProfileStyles.Add(root);
        _accountReady = false;
        playerName = root.Q<LocalizedLabel>("player-name");
        playerTitle = root.Q<LocalizedLabel>("player-title");
        profileButton = root.Q<AppButton>("profile-button");
        accountsButton = root.Q<AppButton>("accounts-button");
        playerContainer = root.Q("player-container");
        scrollView = root.Q<ScrollView>("scroll");
        playerAvatar = root.Q<UserAvatarElement>("player-avatar");
        referalProgress = root.Q<Main.Tabs.Friends.Referals.ReferalProgress>("referal-progress");
        popupBackground = root.Q<PopupBackground>();
        popupBackground?.Setup(GoBack);
        while (popupBackground is { } frame && frame.IsDirty())
            await Awaitables.NextFrame();
        if (IsLocal)
        {
            if (profileButton != null)
                this.SafeClickCallback(profileButton, OpenEditProfilePopup);
            if (playerAvatar != null)
                this.SafeClickCallback(playerAvatar, OpenEditProfilePopup);
        }
        friendsContainer = root.Q<ExpandableContainer>("friends-container");
        if (friendsContainer != null)
            friendsContainer.Style.Display = IsLocal;
        if (IsLocal)
            FillFriends();
        if (root.Q<AppButton>("add-friend-button") is { } add)
            this.SafeRegisterListener(add.OnClicked, OnAddFriendClick);
        if (root.Q<AppButton>("invites-button") is { } invites)
            this.SafeRegisterListener(invites.OnClicked, OnInvitesClick);
        this.SafeRegisterListener(AppFriends.OnUpdateFriendsList, HandleFriendListChange);
        // Another player's records may come after the first redraw: the popup draws again once each arrives.
        var shownUser = data?.user is { } userTask ? await userTask.Task : null;
        SetAsDirty();
        if (shownUser != null)
            playerAvatar?.Setup(shownUser).LogAndForget();
        if (data?.profile is { } profileTask)
            await profileTask.Task;
        SetAsDirty();
        mastersContainer = root.Q<ExpandableContainer>("masteries-container");
        if (mastersContainer != null)
        {
            masteriesTask = mastersContainer.Setup(GetMasteries(), ScrollToTop);
            masteriesTask.LogAndForget();
        }
        if (accountsButton != null)
            this.SafeRegisterListener(accountsButton.OnClicked, HandleAccount);
        _accountReady = true;
    }

    protected override void UpdateScreen()
    {
        if (profileButton != null)
            profileButton.Style.Display = IsLocal;
        var shown = ShownProfile;
        // A nickname is shown as it is; a title is a text key.
        playerName?.SetText(LocalizedString.Plain(shown?.nickname ?? ShownUser?.nickname));
        playerTitle?.SetText(new LocalizedString(shown?.userTitle ?? ""));
        accountsButton?.SetText(AccountButtonKey(IsLocal, AppLocal.Instance.LocalUser, ShownUser));
        referalProgress?.CheckIfHasNewReferralToCollect().LogAndForget();
    }

    /// <summary>The account button's text: sign in or the account on the own profile; unfriend or befriend on another's.</summary>
    public static string AccountButtonKey(bool local, User? localUser, User? shown)
    {
        if (local)
            return localUser?.LoggedMethod is null or LoggedMethod.Annonymous ? "account_cta" : "your_account_cta";
        return AppFriends.IsFriend(shown) ? "unfriend" : "cta_add_friend";
    }

    /// <summary>The local player's friends' tiles, in the order of the user's record.</summary>
    public Task<List<VisualElement>> GetFriends()
    {
        var tiles = new List<VisualElement>();
        foreach (var id in AppLocal.Instance.LocalUser?.FriendIds ?? [])
        {
            var tile = new ProfileFriendElement();
            tile.Setup(id, false).LogAndForget();
            tiles.Add(tile);
        }
        return Task.FromResult(tiles);
    }

    /// <summary>A row per visible game in catalogue order; on another player's profile only the games they have played.</summary>
    public Task<List<VisualElement>> GetMasteries()
    {
        var rows = new List<VisualElement>();
        if (ShownProfile is not { } shown)
            return Task.FromResult(rows);
        foreach (var game in AppGames.VisibleGames)
        {
            if (game.id is not { } id)
                continue;
            var mastery = shown.GetGameMastery(id);
            if (!IsLocal && mastery.currentExp == 0)
                continue;
            var row = new GameMasteryElement();
            row.Setup(mastery, game, IsLocal);
            rows.Add(row);
        }
        return Task.FromResult(rows);
    }

    /// <summary>
    /// The account button: on the own profile the account screen once signed in, else the sign-in screen; on another's,
    /// one friendship change at a time: unfriend a friend, else befriend (a player who never asked gets a request).
    /// </summary>
    public void HandleAccount()
    {
        if (!_accountReady || AppCore.Phone is not { } phone)
            return;
        if (IsLocal)
        {
            if (AppLocal.Instance.LocalUser?.LoggedMethod is null or LoggedMethod.Annonymous)
                phone.GoToView<ConnectAccountView>().LogAndForget();
            else
                phone.GoToView<MyAccountView>().LogAndForget();
            return;
        }
        if (ShownUser?.id is not { } id || !tracker.ShouldStart())
            return;
        var change = AppFriends.IsFriend(ShownUser) ? _RemoveAsFriend(id) : _ConfirmAsFriend(id);
        UniTracker? started = null;
        started = new UniTracker(change.Then(() =>
        {
            if (ReferenceEquals(tracker, started))
                tracker = null;
            SetAsDirty();
        }));
        if (!started.HasCompleted())
            tracker = started;
        started.Task.LogAndForget();
    }

    /// <summary>Befriends the player (asks them when they never asked); ends when the change has ended.</summary>
    public async Task _ConfirmAsFriend(string id) => await (await AppFriends.StartAsyncListOperation(id, AppFriends._confirmFriendship)).Task;

    /// <summary>Ends the friendship; ends when the change has ended.</summary>
    public async Task _RemoveAsFriend(string id) => await (await AppFriends.StartAsyncListOperation(id, AppFriends._removeFriend)).Task;

    public void OpenEditProfilePopup()
    {
        if (IsLocal)
            AppCore.Phone?.GoToView<EditAvatarPopup>().LogAndForget();
    }

    public void OnAddFriendClick() => AppCore.Phone?.GoToView<AddFriendPopup>().LogAndForget();

    public void OnInvitesClick() => AppCore.Phone?.GoToView<FriendInvitesPopup>().LogAndForget();

    /// <summary>The friends list fills again.</summary>
    public void HandleFriendListChange() => FillFriends();

    private void FillFriends()
    {
        if (friendsContainer == null)
            return;
        friendsTask = friendsContainer.Setup(GetFriends(), ScrollToTop);
        friendsTask.LogAndForget();
    }

    public void ScrollToTop()
    {
        if (scrollView != null && playerContainer != null)
            scrollView.ScrollToElement(playerContainer, 0.2f).LogAndForget();
    }
}
