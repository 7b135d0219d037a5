using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.Lobby;

/// <summary>
/// The room's start area: the players and teams, a status line saying why the room cannot start yet, and the main
/// button. An always-free game starts at the first press; any other game needs every real user ready for the
/// current match, each device marking its own player, its bots and the players sharing it; when two press at about
/// the same moment, the device whose mark completes the room in the relay's order starts it. The button shows how the
/// match is paid for: a ticket, a rewarded ad, or a countdown until an ad may unlock the game again.
/// </summary>
public sealed class LobbyPlayElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Lobby/LobbyPlayElement";

    public LobbyPlayersElement? playersSetup;
    public LocalizedLabel? statusLabel;
    public AppButton? playButton;
    public TimerLabel? adTimerLabel;
    public VisualElement? iconImage;

    /// <summary>The last game-context load, or none.</summary>
    public Task? lastGameContext { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool canUpdateWhenHidden => true;

    public override bool canUpdate => base.canUpdate && AppRoom.HasInstance && AppRoom.IsInRoom;

    public void OnChangeGameContext()
    {
        lastGameContext = _OnChangeGame();
        lastGameContext.LogAndForget();
    }

    private async Task _OnChangeGame()
    {
        var gameId = AppRoom.Instance.gameSetup.gameId;
        if (!string.IsNullOrEmpty(gameId))
            await AppAssetGroups.SetAppGameContext(gameId);
        playersSetup?.SetupGame(string.IsNullOrEmpty(gameId) ? null : gameId);
        SetAsDirty();
    }

    /// <summary>Dresses the button for the room's unlock method and the wallet.</summary>
    public void CustomizePlayButton()
    {
        if (playButton == null)
            return;
        var room = AppRoom.Instance;
        var method = room.locker.GetUnlockMethod();
        playButton.contentContainer.Clear();
        ShowTimer(false);
        if (method == LockMethod.Unlockedby_FreeGame)
        {
            // A label that follows a change of language, as the button's own text does.
            var free = new LocalizedLabel();
            free.SetText(new LocalizedString("cta_free"));
            free.AddToClassList("free-game-slot");
            free.AddToClassList("margin-none");
            free.AddToClassList("border-rounded-small");
            free.Style.MarginRight = 8;
            playButton.Add(free);
            playButton.SetText("cta_play");
            return;
        }
        var local = AppCore.Connection?.Local.LocalPlayer;
        playButton.SetText(room.lobby.RealUsers.Count == 1 ? "cta_play" : local?.IsReadyToPlay() == true ? "waiting_all_ready" : "id_ready");
        var gameId = room.gameSetup.gameId;
        var wallet = Wallet.Local;
        if (wallet != null && wallet.HasTicketForGame(gameId))
        {
            var ticket = new VisualElement();
            ticket.AddToClassList("ticket-icon");
            ticket.Style.MarginRight = 8;
            playButton.Add(ticket);
            return;
        }
        if (wallet != null && wallet.CanWatchAdToUnlockGame(gameId))
        {
            var ad = new ImageElement((iconImage as ImageElement)?.Sprite);
            ad.AddToClassList("ad-icon");
            ad.Style.MarginRight = 8;
            playButton.Add(ad);
            if (ad.Sprite == null)
                LoadAdIcon(ad).LogAndForget();
            AdsRules.LoadBeforeMatchIfShould();
            return;
        }
        ShowTimer(true);
        if (wallet != null)
            adTimerLabel?.SetTimer(wallet.GetTimeUntilCanWatchAdForGame(gameId));
    }

    /// <summary>
    /// The advertisement icon's picture when the template's "ad-icon-image" gives none: the built-in one, kept on
    /// "ad-icon-image" for the next icon.
    /// </summary>
    private async Task LoadAdIcon(ImageElement ad)
    {
        var sprite = await AppAssetGroups.LoadAssetByPath<Sprite>(PrizePictures.AdIconKey, AppAssetGroups.CORE_TAG);
        if (iconImage is ImageElement source && source.Sprite == null)
            source.Sprite = sprite;
        ad.Sprite ??= sprite;
    }

    /// <summary>The press: starts a free game; otherwise flips this device's readiness and starts once every real user is ready.</summary>
    public void PlayButtonClick()
    {
        var room = AppRoom.Instance;
        if (!room.CheckSetupReadyToStart() || !room.CheckMasterToStart())
            return;
        if (room.locker.GetUnlockMethod() == LockMethod.Unlockedfrom_Freemium && AppCore.Connection?.Local.LocalPlayer is { } local)
        {
            var ready = local.IsReadyToPlay() ? null : room.gameSetup.matchId;
            var marked = new List<PlayerData> { local };
            local.readyForMatchId = ready;
            local.BroadcastUpdate();
            foreach (var user in room.lobby.Users.ToList())
            {
                if (user == local || !(user.isBot || (user.sharedUserId != null && string.Equals(user.sharedUserId, local.userId, StringComparison.Ordinal))))
                    continue;
                user.readyForMatchId = ready;
                user.BroadcastUpdate();
                marked.Add(user);
            }
            // A user whose mark is still on its way is not ready here yet: the relay's echo of these marks starts the match then.
            room.locker.AwaitReadyMarks(ready == null ? [] : marked);
        }
        if (room.locker.TryToUnlockGame())
        {
            room.locker.AwaitReadyMarks([]);
            room.CallStartGame();
        }
    }

    protected override void BindFields()
    {
        base.BindFields();
        playersSetup = Q<LobbyPlayersElement>("players-setup");
        statusLabel = Q<LocalizedLabel>("status-label");
        playButton = Q<AppButton>("main-button");
        adTimerLabel = Q<TimerLabel>("ad-timer");
        iconImage = Q("ad-icon-image");
        if (playButton != null)
            this.SafeRegisterListener(playButton.OnClicked, PlayButtonClick);
        this.SafeRegisterListener(AppRoom.OnChangeRoom, OnChangeGameContext);
        this.SafeRegisterListener(AppRoom.OnChangeGame, OnChangeGameContext);
        this.SafeRegisterListener(AppRoom.OnChangeSetup, SetAsDirty);
    }

    protected override void UpdateElement()
    {
        var room = AppRoom.Instance;
        playersSetup?.SetAsDirty();
        var canPlay = room.CanCheckToPlay;
        if (playButton != null)
            playButton.Style.Display = canPlay;
        if (canPlay)
            CustomizePlayButton();
        else
            ShowTimer(false);
        var status = room.gameSetup.GetSetupStatus();
        if (statusLabel != null)
        {
            statusLabel.Style.Display = status is GameSetupStatus.ThisDeviceMustBeSharedToPlay or GameSetupStatus.SetupIsWrong;
            statusLabel.SetText(room.gameSetup.GetSetupMessage());
        }
    }

    private void ShowTimer(bool shown)
    {
        if (adTimerLabel?.Parent is { } holder)
            holder.Style.Display = shown;
    }

    /// <summary>The element's markup factory.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("LobbyPlayElement", static () => new LobbyPlayElement());
    }
}
