/*
 * Mirrors the state of the current AppRoom and turns the remote's Enter into a start of the match.
 * Changes reach it in two ways: the room's events, registered in BindFields, and UpdateFocus,
 * called by the TV screen as the focus moves. Both only mark the element dirty, and UpdateElement
 * then rebuilds the whole bar from the room and the expanded flag. OnHitEnter reads the room
 * afresh instead of relying on what was last drawn.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.TV.Gallery;

/// <summary>
/// The TV gallery's side bar: the room's code, its players, its selected game and the play hint; compact while it
/// lacks the remote's focus and expanded while it has it. Enter on it starts the room's match, or, with no room,
/// opens the join popup on the phone.
/// </summary>
public sealed class TVSideBar : RuntimeVisualElement, ITVFocusElement
{
    public const string Path = "App/Generic/MainMenu/UITVScreens/Gallery/TVSideBar";

    public const string ShowIfSmallClass = "show-if-small";
    public const string HideIfSmallClass = "hide-if-small";
    public const string BigContainerClass = "big-container";
    public const string PlayerSlotClass = "tv-player-slot";

    /// <summary>
    /// Filled by a query that returns every match, so the markup may hold several containers of
    /// this name, and each gets its own full set of player slots.
    /// </summary>
    public List<VisualElement> playersContainer = [];
    public DownloadableImage? gameIcon;
    public DownloadableImage? gameThumb;
    public VisualElement? noGame;
    public VisualElement? gameContainer;
    public AppButton? playButton;
    public List<LocalizedLabel> roomLabels = [];
    public List<VisualElement> smallElements = [];
    public List<VisualElement> bigElements = [];

    /// <summary>True while the side bar has the focus.</summary>
    public bool expanded;

    public override string? MarkupPath => Path;

    public void UpdateFocus(bool isFocused)
    {
        expanded = isFocused;
        SetAsDirty();
    }

    /// <summary>Every direction leaves the side bar for the nearest element on that side.</summary>
    public bool CanHandleControl(TVControlEnum control) => false;

    /// <summary>
    /// Stays empty because the TV screen calls it only after CanHandleControl has returned true,
    /// which never happens here.
    /// </summary>
    public void HandleControl(TVControlEnum control)
    {
    }

    public void OnHitEnter()
    {
        var room = AppRoom.Instance;
        // The empty set-up is handled before the start checks, so Enter then leads to the phone's
        // join popup and goes no further.
        if (room.gameSetup.GetSetupStatus() == GameSetupStatus.IsEmpty)
        {
            AppCore.Phone?.GoToView<JoinRoomPopup>().LogAndForget();
            return;
        }
        // The checks run in order and stop at the first failure: the master check is skipped while
        // the set-up is not ready, and the unlock below is tried only after both pass.
        if (!room.CheckSetupReadyToStart() || !room.CheckMasterToStart())
            return;
        if (room.locker.TryToUnlockGame())
            room.CallStartGame();
    }

    protected override void BindFields()
    {
        base.BindFields();
        playersContainer = Query<VisualElement>("players-container").ToList();
        gameIcon = Q<DownloadableImage>("game-icon");
        gameThumb = Q<DownloadableImage>("game-thumb");
        noGame = Q("no-game");
        gameContainer = Q("game-container");
        playButton = Q<AppButton>("play-button");
        roomLabels = Query<LocalizedLabel>("room-label").ToList();
        smallElements = Query<VisualElement>(className: ShowIfSmallClass).ToList();
        bigElements = Query<VisualElement>(className: HideIfSmallClass).ToList();
        // A redraw reads the code, the players and the game together, so any one of these events
        // is enough to refresh them all.
        this.SafeRegisterListener(AppRoom.OnChangeRoom, SetAsDirty);
        this.SafeRegisterListener(AppRoom.OnChangeGame, SetAsDirty);
        this.SafeRegisterListener(AppRoom.OnChangeSetup, SetAsDirty);
    }

    protected override void UpdateElement()
    {
        var room = AppRoom.Instance;
        var lobby = room.lobby;
        foreach (var label in roomLabels)
            label.SetText(lobby.roomCode ?? "");
        // The two groups are complementary: with expanded false, the "show-if-small" elements
        // appear and the "hide-if-small" ones disappear; with it true, the reverse.
        foreach (var element in smallElements)
            element.Style.Display = !expanded;
        foreach (var element in bigElements)
            element.Style.Display = expanded;
        var game = room.gameSetup.GameInfo;
        if (noGame != null)
            noGame.Style.Display = game == null;
        if (gameContainer != null)
            gameContainer.Style.Display = game != null;
        if (gameIcon != null)
            gameIcon.Style.Display = game != null;
        if (game != null)
        {
            gameIcon?.SetS3GameAsset(game, DownloadableImage.GameAssetType.Icon, DownloadableImage.Variation.None).LogAndForget();
            gameThumb?.SetS3GameAsset(game, DownloadableImage.GameAssetType.Icon, DownloadableImage.Variation.None).LogAndForget();
        }
        foreach (var container in playersContainer)
        {
            // Slots are created anew on each redraw, so the old ones must go first; otherwise a
            // second redraw with 3 players would leave 6 slots.
            container.Clear();
            var big = container.ClassListContains(BigContainerClass);
            foreach (var player in lobby.Users)
            {
                var slot = MenuSeams.CreateTVPlayerSlot();
                slot.Element.AddToClassList(PlayerSlotClass);
                if (!big)
                    slot.Element.AddToClassList(ITVPlayerSlot.SmallAvatarClass);
                // The slot's set-up is not awaited, so slots are added in the order of the lobby's
                // users, whichever set-up finishes first.
                slot.SetupElement(player).LogAndForget();
                container.Add(slot.Element);
            }
        }
        if (playButton != null)
            playButton.Style.Display = room.CanCheckToPlay;
    }
}
