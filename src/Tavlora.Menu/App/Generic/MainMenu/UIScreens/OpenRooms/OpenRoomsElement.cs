using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Social;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;
using Tavlora.Shared.Net;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>One public room: its code, game, player count and whether it is open; a tap joins it.</summary>
public class OpenRoomsElement : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/OpenRooms/OpenRoomsElement";

    public const string OpenClass = "greentext";
    public const string ClosedClass = "redtext";

    public OpenRoomData? roomData { get; set; }

    public DownloadableImage? gameIcon { get; private set; }

    public LocalizedLabel? titleLabel { get; private set; }

    public LocalizedLabel? playersCountLabel { get; private set; }

    public LocalizedLabel? gameName { get; private set; }

    public IconLabel? numPlayersIcon { get; private set; }

    /// <summary>The catalogue entry of the listing's game, or none.</summary>
    public GameInfo? game { get; private set; }

    /// <summary>The last join started from the row, or none.</summary>
    public Task? lastJoin { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool canUpdate => base.canUpdate && roomData != null && AppGames.Instance.isLoaded;

    /// <summary>The room is joinable: no catalogue game, or a game not playing with a free seat.</summary>
    public bool IsOpen => game == null || roomData is { isPlaying: false } data && data.playersInRoom < game.maxPlayers;

    /// <summary>Shows a listing once the catalogue is loaded.</summary>
    public void Setup(OpenRoomData data)
    {
        roomData = data;
        ShowWhenLoaded(data).LogAndForget();
    }

    /// <summary>Joins the room of the code behind the loading screen without waiting.</summary>
    public void JoinRoom(string? pinInput)
    {
        var join = AppLoader.Load(joinRoom(pinInput), "JoinRoom");
        lastJoin = join;
        join.LogAndForget();
    }

    /// <summary>Joins the room of the code: refused for the device's own room; "joined_room" once in.</summary>
    public static async Task joinRoom(string? pinInput)
    {
        try
        {
            if (string.IsNullOrEmpty(pinInput) || !AppRoom.HasInstance || AppRoom.Instance.lobby is not { } lobby)
                return;
            var code = pinInput.Trim().ToUpperInvariant();
            if (string.Equals(code, lobby.roomCode?.ToUpperInvariant(), StringComparison.Ordinal))
            {
                AppNotifications.ShowError(new LocalizedString(JoinRoomUIPopup.OwnRoomError));
                return;
            }
            if (await JoinRoomUIPopup.JoinByCode(code))
                AppNotifications.ShowNotification(new LocalizedString("joined_room", pinInput));
        }
        catch (Exception failure)
        {
            Log.Error("Fix this: " + failure);
        }
    }

    protected override void BindFields()
    {
        base.BindFields();
        gameIcon = Q<DownloadableImage>("game-icon");
        titleLabel = Q<LocalizedLabel>("title");
        playersCountLabel = Q<LocalizedLabel>("players-count");
        gameName = Q<LocalizedLabel>("game-name");
        numPlayersIcon = Q<IconLabel>("players-icon");
        this.SafeClickCallback(this, () => JoinRoom(roomData?.roomId));
    }

    protected override void UpdateElement()
    {
        var data = roomData!;
        var players = data.playersInRoom.ToString(CultureInfo.InvariantCulture);
        if (game != null)
        {
            playersCountLabel?.SetText(LocalizedString.Plain(players + "/" + game.maxPlayers.ToString(CultureInfo.InvariantCulture)));
            gameIcon?.SetS3GameAsset(game, DownloadableImage.GameAssetType.Icon, DownloadableImage.Variation.None).LogAndForget();
            gameName?.SetText(game.nickName);
        }
        else
        {
            playersCountLabel?.SetText(LocalizedString.Plain(players));
            gameIcon?.SetSpriteFromAsyncTask(AppAssets.Instance.GetNoGameSprite()).LogAndForget();
            gameName?.SetText(new LocalizedString("no_game"));
        }
        var open = IsOpen;
        numPlayersIcon?.EnableInClassList(OpenClass, open);
        numPlayersIcon?.EnableInClassList(ClosedClass, !open);
        // The code is shown as text, never read as a localisation key.
        titleLabel?.SetText(LocalizedString.Plain("#" + data.roomId));
    }

    private async Task ShowWhenLoaded(OpenRoomData data)
    {
        await AppGames.Instance.WaitLoading();
        game = AppGames.VisibleGames.FirstOrDefault(g => string.Equals(g.id, data.gameId, StringComparison.Ordinal));
        SetAsDirty();
    }

    /// <summary>The row's markup name.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("OpenRoomsElement", static () => new OpenRoomsElement());
    }
}
