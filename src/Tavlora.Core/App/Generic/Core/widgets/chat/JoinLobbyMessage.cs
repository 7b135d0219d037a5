/*
 * Draws a room advert as a card and carries out the join its button asks for. Setup waits for the
 * game catalogue, looks up the advertised game and passes it with the advert to Show, which stores
 * them and marks the card dirty; UpdateElement then writes texts, classes and button state from
 * those fields. A game that is not found leaves game null, and much of the drawing branches on
 * that. Joining runs apart from the drawing: JoinLobby and JoinRoom both start the static
 * _joinRoom, which needs only a code and reports to the user through notifications.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Shared.Net;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.Widgets.Chat;

/// <summary>The card of a room advert in the chat: the room, its game, players and state, and a button that joins it.</summary>
public class JoinLobbyMessage : RuntimeVisualElement
{
    public const string kRoomFull = "chat_room_full";
    public const string kRoomPlaying = "chat_room_playing";
    public const string OwnRoomError = "your_own_room_error";
    public const string NoRoomError = "room_does_not_exist";

    public Label? timestampLabel { get; private set; }

    public Label? userNameLabel { get; private set; }

    public ImageElement? avatarImage { get; private set; }

    public DownloadableImage? gameIcon { get; private set; }

    public GradientElement? roomAvatarGradient { get; private set; }

    public LocalizedLabel? roomAvatarTag { get; private set; }

    public LocalizedLabel? roomCodeLabel { get; private set; }

    public LocalizedLabel? gameNameLabel { get; private set; }

    public VisualElement? numPlayersBg { get; private set; }

    public LocalizedLabel? lobbyStatusLabel { get; private set; }

    public IconLabel? numPlayersIcon { get; private set; }

    public AppButton? joinButton { get; private set; }

    public MessageData? dataBefore { get; private set; }

    public JoinLobbyMessageData? data { get; private set; }

    public GameInfo? game { get; private set; }

    public override string? MarkupPath => "App/Generic/Core/UIScreens/Chat/JoinLobbyMessage";

    /// <summary>
    /// Holds updates back until Show has stored an advert, which also covers the time Setup spends
    /// waiting.
    /// </summary>
    public override bool canUpdate => base.canUpdate && data != null;

    /// <summary>
    /// Needs a known game: 4 players in a room for 4 make it full, but with game null the answer is
    /// false whatever the counts.
    /// </summary>
    public bool IsFull => game != null && data != null && data.PlayersCount >= data.RoomCapacity;

    public async Task Setup(JoinLobbyMessageData advert, MessageData? before)
    {
        ArgumentNullException.ThrowIfNull(advert);
        // The lookup below must come after loading; in a catalogue not yet filled the game could
        // be missed, and the card would be drawn as one without a game.
        await AppGames.Instance.WaitLoading();
        Show(advert, before, AppGames.VisibleGames.FirstOrDefault(g => string.Equals(g.id, advert.GameID, StringComparison.Ordinal)));
    }

    /// <summary>Shows an advert with the game the catalogue gave for it (none: a game the user cannot see).</summary>
    internal void Show(JoinLobbyMessageData advert, MessageData? before, GameInfo? visibleGame)
    {
        data = advert;
        dataBefore = before;
        game = visibleGame;
        SetAsDirty();
    }

    /// <summary>
    /// The click does not wait for the join; its outcome reaches the user through notifications.
    /// </summary>
    public void JoinLobby() => _joinRoom(data?.RoomCode).LogAndForget();

    public void JoinRoom(string? pinInput) => _joinRoom(pinInput).LogAndForget();

    /// <summary>
    /// Any status but Playing, and a missing advert too, reads as waiting to start.
    /// </summary>
    public string GetRoomStatus() =>
        new LocalizedString(data?.RoomStatus == RoomState.Playing ? "openroom_game_inprogress" : "openroom_waiting_to_start").value;

    /// <summary>Joins a room by its code: refused for one's own room, and "room_does_not_exist" when the join fails.</summary>
    public static async Task _joinRoom(string? pinInput)
    {
        try
        {
            if (string.IsNullOrEmpty(pinInput))
                return;
            var room = AppRoom.Instance;
            // Without a current lobby the request ends silently; the check for one's own room
            // below compares with that lobby's code.
            if (room.lobby == null)
                return;
            // Both codes are compared in upper case, so one's own code typed in lower case is
            // still recognised.
            var code = pinInput.ToUpperInvariant();
            if (string.Equals(code, room.lobby.roomCode?.ToUpperInvariant(), StringComparison.Ordinal))
            {
                AppNotifications.ShowError(new LocalizedString(OwnRoomError));
                return;
            }
            // Only a code of the room-code alphabet is sent to the relay; anything else names no room.
            if (!RoomCode.IsValid(code))
            {
                AppNotifications.ShowError(new LocalizedString(NoRoomError));
                return;
            }
            // A join already under way, or no link to the relay: the room service refuses quietly, and so does the card.
            if (room.isJoiningRoom || AppCore.Connection == null)
                return;
            // JoinRoom returns only true or false, so a refusal is recognised by an error notice
            // raised while it runs. The listener must be in place before the call, or an early
            // refusal would be missed and a second error shown on top of it.
            var refusalShown = false;
            void OnRefusal(LocalizedString _) => refusalShown = true;
            bool joined;
            AppNotifications.ErrorShown += OnRefusal;
            try
            {
                joined = await room.JoinRoom(code).IgnoreError();
            }
            finally
            {
                // Also runs when the join throws; otherwise each failed attempt would leave one
                // more listener on the shared event.
                AppNotifications.ErrorShown -= OnRefusal;
            }
            // A refused join already told the user why; only a join that broke says the room is not there.
            if (!joined && !refusalShown)
                AppNotifications.ShowError(new LocalizedString(NoRoomError));
            // The notice repeats the code as it was entered, not its upper-case form.
            if (joined)
                AppNotifications.ShowNotification(new LocalizedString("joined_room", pinInput));
        }
        catch (Exception failure)
        {
            // A failure ends here as a log entry, so awaiting callers see the task complete
            // normally and the user gets no notice from this branch.
            Log.Error("Fix this: " + failure.Message);
        }
    }

    protected override void BindFields()
    {
        base.BindFields();
        // An element that the markup lacks leaves its field null, and the drawing code passes over
        // it.
        timestampLabel = Q<Label>("timestamp");
        userNameLabel = Q<Label>("user-name");
        avatarImage = Q<ImageElement>("avatar");
        gameIcon = Q<DownloadableImage>("game-icon");
        roomAvatarGradient = Q<GradientElement>("room-avatar-gradient");
        roomAvatarTag = Q<LocalizedLabel>("room-avatar-tag");
        roomCodeLabel = Q<LocalizedLabel>("room-code");
        gameNameLabel = Q<LocalizedLabel>("game-name");
        numPlayersBg = Q("num-players-img");
        lobbyStatusLabel = Q<LocalizedLabel>("lobby-status-txt");
        numPlayersIcon = Q<IconLabel>("players-icon");
        joinButton = Q<AppButton>("join-button");
        if (joinButton != null)
            this.SafeRegisterListener(joinButton.OnClicked, JoinLobby);
        AddToClassList("lobby");
    }

    protected override void UpdateElement()
    {
        if (data == null)
            return;
        roomCodeLabel?.SetText(new LocalizedString("id_room_caps", data.RoomCode));
        gameNameLabel?.SetText(game != null ? game.nickName : new LocalizedString("no_game_selected"));
        if (timestampLabel != null)
        {
            timestampLabel.Text = Timestamp(data.Timestamp);
            // Hides the whole parent of the timestamp when the message before has the same sender,
            // so a run of adverts from one user shows it only on the first.
            if (timestampLabel.Parent != null)
                timestampLabel.Parent.Style.Display = !SameSender;
        }
        if (userNameLabel != null)
        {
            // The name comes from the advert, so rich text is turned off and any markup typed into
            // it shows as plain characters.
            userNameLabel.enableRichText = false;
            userNameLabel.Text = data.UserName;
        }
        if (avatarImage != null)
            avatarImage.Sprite = data.AvatarSprite;
        // With a known game the status label holds the player count alone, such as 3; without one
        // it also gives capacity and state, such as 3/4 and the waiting text. The icon loads
        // without being awaited, so the rest of the card need not wait for it.
        if (game != null)
        {
            gameIcon?.SetS3GameAsset(game, DownloadableImage.GameAssetType.Icon, DownloadableImage.Variation.None).LogAndForget();
            lobbyStatusLabel?.SetText(LocalizedString.Plain(data.PlayersCount.ToString(System.Globalization.CultureInfo.InvariantCulture)));
        }
        else
        {
            gameIcon?.SetSpriteFromAsyncTask(AppAssets.Instance.GetNoGameSprite()).LogAndForget();
            lobbyStatusLabel?.SetText(LocalizedString.Plain(data.PlayersCount.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/"
                + data.RoomCapacity.ToString(System.Globalization.CultureInfo.InvariantCulture) + " - " + GetRoomStatus()));
        }
        var full = IsFull;
        EnableInClassList("full", full);
        EnableInClassList("closed", data.ClosedRoom);
        EnableInClassList(ChatMessage.OwnMessageClass, data.IsOwnMessage);
        if (joinButton != null)
        {
            // Playing is tested before full, so a full room with a running match reads
            // kRoomPlaying.
            joinButton.SetText(data.RoomStatus == RoomState.Playing ? kRoomPlaying : full ? kRoomFull : "join_room");
            // Checking HasInstance first lets the card be drawn without a room service; current is
            // then null and hides no button.
            var current = AppRoom.HasInstance ? AppRoom.Instance.lobby?.roomCode : null;
            joinButton.Style.Display = !data.IsOwnMessage && !string.IsNullOrWhiteSpace(data.RoomCode)
                && !string.Equals(data.RoomCode, current, StringComparison.Ordinal);
            // The state follows the room being open and in its lobby, not the player count: a full
            // room that meets both reads kRoomFull and keeps an active button.
            joinButton.SetState(!data.ClosedRoom && data.RoomStatus == RoomState.OnLobby ? ButtonState.Active : ButtonState.Disabled);
        }
        SetRoomStatusElements(full);
        EnableInClassList(ChatMessage.HideAvatarClass, SameSender);
    }

    /// <summary>A peer's timestamp as text; one that is not a time shows nothing instead of breaking the card.</summary>
    private static string Timestamp(string? stamp)
    {
        try
        {
            return AppChat.GetTimestamp(stamp ?? "");
        }
        catch (FormatException)
        {
            return "";
        }
    }

    /// <summary>
    /// False when no message came before, so the first card of a chat shows its timestamp and
    /// avatar.
    /// </summary>
    private bool SameSender => dataBefore != null && data != null && string.Equals(dataBefore.SenderId, data.SenderId, StringComparison.Ordinal);

    private void SetRoomStatusElements(bool full)
    {
        // The data is not null here, because UpdateElement returns before this call when it is. A
        // joinable room of a known game gets only its tag text from this branch.
        if (game != null && data!.RoomStatus == RoomState.OnLobby && !full)
        {
            roomAvatarTag?.SetText(new LocalizedString("openroom_join"));
            return;
        }
        if (game != null)
        {
            // A known game whose room is full or not in its lobby: the player count turns red and
            // the tag offers watching instead of joining.
            roomAvatarGradient?.ChangeGradient(ColorExtensions.FromHex("#C0F4FF"), ColorExtensions.FromHex("#79E7FF"));
            var red = ColorExtensions.FromHex("#EE3424");
            if (numPlayersBg != null)
                numPlayersBg.Style.ImageTint = red;
            if (numPlayersIcon != null)
                numPlayersIcon.Style.Color = red;
            roomAvatarTag?.SetText(new LocalizedString("openroom_watch"));
            return;
        }
        // Reached only when game is null. The room's state plays no part in these colours;
        // UpdateElement has already written it as text into lobbyStatusLabel.
        roomAvatarGradient?.ChangeGradient(ColorExtensions.FromHex("#FFB10B"), ColorExtensions.FromHex("#FFDF20"));
        var green = ColorExtensions.FromHex("#05B262");
        if (numPlayersIcon != null)
            numPlayersIcon.Style.Color = green;
        if (numPlayersBg != null)
            numPlayersBg.Style.ImageTint = green;
        roomAvatarTag?.SetText(new LocalizedString("openroom_join"));
    }
}
