using System.Collections;
using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Economy;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Net;

/// <summary>One player of a room: a person on a device, a person sharing another's device, or a bot.</summary>
/// <remarks>Travels as its key form between devices and as its 15-value array form inside the room snapshots.</remarks>
public sealed partial class PlayerData : GameData, IPlayerInfo
{
    public const string kNoTeam = "kNoTeam";
    public const string kSpectator = "kSpectator";
    private const string AvatarPrefix = "#avatar";
    private const string kAvatarImageKey = "kAvatarImage";

    public string id = Guid.NewGuid().ToString("D");
    public string? nickname;
    public string? avatarImageName;
    [GameDataField] public string? userId;
    public bool isStreamer;
    public string[]? gamesAllowed = [];
    public bool isOutOfGame;
    [GameDataField] public bool isBot;
    [GameDataField] public string teamId = kNoTeam;
    [GameDataField] public string? sharedUserId;
    public string? readyForMatchId;
    public bool hasDailyPass;
    public bool isNewUser = true;
    public int nReferral;
    public bool hasTwoDisplays;
    public ushort tavnetId;

    /// <summary>Raised when the record changed.</summary>
    [JsonIgnore]
    public EventTrigger OnDataChange = new();

    [JsonIgnore]
    [GameDataField(true)] public string Id => id;

    [JsonIgnore]
    [GameDataField] public string? NickName => nickname;

    [JsonIgnore]
    [GameDataField] public string? AvatarImageName => avatarImageName;

    /// <summary>The avatar picture (see <see cref="GetAvatarSprite"/>); a match keeps it as the player's "kAvatarImage".</summary>
    [JsonIgnore]
    [GameDataField] public Sprite? AvatarImage => GetAvatarSprite();

    string IPlayerInfo.id => id;
    string? IPlayerInfo.nickname => nickname;
    string? IPlayerInfo.avatarImageName => avatarImageName;

    /// <summary>The main display of this player's device only watches.</summary>
    [JsonIgnore]
    public bool MainDisplayIsSpectator => string.Equals(teamId, kSpectator, StringComparison.Ordinal);

    /// <summary>The player has a watching display: a spectating main display or a second display.</summary>
    [JsonIgnore]
    public bool HasSpectator => MainDisplayIsSpectator || hasTwoDisplays;

    /// <summary>The player plays on another person's device.</summary>
    [JsonIgnore]
    public bool isSharedPlayer => sharedUserId != null;

    /// <summary>A bot or a shared player: no relay peer of its own.</summary>
    [JsonIgnore]
    public bool NotSyncedByRelay => isBot || isSharedPlayer;

    /// <summary>A person playing on a device of their own.</summary>
    [JsonIgnore]
    public bool isActivePlayerOnDevice => !isBot && !isSharedPlayer && !MainDisplayIsSpectator;

    [JsonIgnore]
    public PlayerConnectionStatus ConnectionStatus =>
        isOutOfGame ? PlayerConnectionStatus.offline : PlayerConnectionStatus.onLobby;

    /// <summary>
    /// The avatar picture from the shared picture store, none while it is not composed yet. Asking starts the
    /// composition on a device whose avatar system has been started; once the picture arrives it replaces an empty "kAvatarImage" of this record, so that views bound
    /// to it during a match show it.
    /// </summary>
    public Sprite? GetAvatarSprite()
    {
        if (!AppAssets.HasInstance)
            return null;
        var name = avatarImageName;
        if (AppAssets.Instance.GetSpriteFromName(name) is { } sprite)
            return sprite;
        if (AvatarService.HasInstance && AvatarService.Instance._loadingTaskTracker != null && !AvatarService.CanDisplayAvatarSprite(name))
            FillAvatarImageWhenComposed(name!).LogAndForget();
        return null;
    }

    private async Task FillAvatarImageWhenComposed(string name)
    {
        var sprite = await AvatarService.Instance.GetSpritefromString(name);
        if (sprite != null && string.Equals(name, avatarImageName, StringComparison.Ordinal)
            && Contains(kAvatarImageKey) && GetValue(kAvatarImageKey) == null)
            SetValue(kAvatarImageKey, sprite);
    }

    /// <summary>A new record for the local user: a fresh id and the construction defaults.</summary>
    public static PlayerData CreatePlayerForLocalUser() => new();

    /// <summary>A new bot with a random avatar and a name from the bot list of the interface language.</summary>
    public static PlayerData CreateBot()
    {
        var names = AppLocalization.CurrentLanguage switch
        {
            AppLanguage.Spanish => spanishBotNames,
            AppLanguage.Portuguese => portugueseBotNames,
            _ => botNames,
        };
        return new PlayerData
        {
            isBot = true,
            avatarImageName = AvatarService.Instance.GetRandomAvatarString(false),
            nickname = RandomUtil.RandomFromList(names),
        };
    }

    /// <summary>A new shared player of the device owner <paramref name="sharedUserId"/>, named after the owner.</summary>
    public static PlayerData CreateShared(string nickname, string sharedUserId, IEnumerable<PlayerData>? lobbyUsers)
    {
        var already = lobbyUsers?.Count(u => string.Equals(u.sharedUserId, sharedUserId, StringComparison.Ordinal)) ?? 0;
        return new PlayerData
        {
            avatarImageName = AvatarService.Instance.GetRandomAvatarString(false),
            sharedUserId = sharedUserId,
            isBot = false,
            nickname = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}_{1}", nickname, already + 2),
        };
    }

    /// <summary>The key form: 14 keys in a fixed order.</summary>
    public NewHashtable GetHashtable() => new()
    {
        ["id"] = id,
        ["nickname"] = nickname,
        ["avatarImageName"] = avatarImageName,
        ["hasTwoDisplays"] = hasTwoDisplays,
        ["isNewUser"] = isNewUser,
        ["userId"] = userId,
        ["isStreamer"] = isStreamer,
        ["isBot"] = isBot,
        ["gamesAllowed"] = gamesAllowed,
        ["isOutOfGame"] = isOutOfGame,
        ["hasDailyPass"] = hasDailyPass,
        ["sharedUserId"] = sharedUserId,
        ["readyForMatchId"] = readyForMatchId,
        ["tavnetId"] = tavnetId,
    };

    /// <summary>Applies a received key form; values of an unexpected type are skipped key by key.</summary>
    /// <remarks>Raises <see cref="OnDataChange"/> once when anything but the nickname changed.</remarks>
    public void UpdateFromHashtable(IEnumerable<KeyValuePair<string, object?>> table)
    {
        var changed = false;
        foreach (var (key, value) in table)
        {
            switch (key)
            {
                case "id":
                    if (value is string newId)
                    {
                        changed |= !string.Equals(id, newId, StringComparison.Ordinal);
                        id = newId;
                    }
                    break;
                case "userId": changed |= SetText(ref userId, value); break;
                case "avatarImageName": changed |= SetText(ref avatarImageName, value); break;
                case "sharedUserId": changed |= SetText(ref sharedUserId, value); break;
                // A readiness withdrawn is sent without a value, which clears it here too.
                case "readyForMatchId": changed |= value == null ? SetCleared(ref readyForMatchId) : SetText(ref readyForMatchId, value); break;
                case "nickname":
                    if (value is string name)
                        nickname = name;
                    break;
                case "hasTwoDisplays": changed |= SetFlag(ref hasTwoDisplays, value); break;
                case "isNewUser": changed |= SetFlag(ref isNewUser, value); break;
                case "isStreamer": changed |= SetFlag(ref isStreamer, value); break;
                case "isBot": changed |= SetFlag(ref isBot, value); break;
                case "isOutOfGame": changed |= SetFlag(ref isOutOfGame, value); break;
                case "hasDailyPass": changed |= SetFlag(ref hasDailyPass, value); break;
                case "tavnetId":
                    if (value is ushort net && net != tavnetId)
                    {
                        tavnetId = net;
                        changed = true;
                    }
                    break;
                case "gamesAllowed":
                    if (TryTextArray(value, out var games))
                    {
                        if (!AreArraysEqual(games, gamesAllowed))
                            changed = true;
                        gamesAllowed = games;
                    }
                    break;
                default:
                    Log.Warning("PlayerData: Unkown key: " + key);
                    break;
            }
        }
        if (changed)
            OnDataChange.Trigger();
    }

    /// <summary>The 15-value array form of the lobby and match snapshots.</summary>
    public object?[] SerializeForLobbySync() =>
    [
        id, nickname, avatarImageName, hasTwoDisplays, false, isNewUser, userId, isStreamer, isBot,
        gamesAllowed, isOutOfGame, hasDailyPass, sharedUserId, readyForMatchId, tavnetId,
    ];

    /// <summary>A new record from the array form, or null for no array.</summary>
    /// <exception cref="InvalidCastException">A value at a required position has the wrong type.</exception>
    public static PlayerData? FromData(object?[]? array)
    {
        if (array == null)
            return null;
        if (array.Length < 15)
            throw new InvalidCastException($"A player array has {array.Length} values instead of 15.");
        var player = new PlayerData
        {
            id = Text(array, 0) ?? Guid.NewGuid().ToString("D"),
            nickname = Text(array, 1),
            avatarImageName = Text(array, 2),
            hasTwoDisplays = Flag(array, 3),
            isNewUser = Flag(array, 5),
            userId = Text(array, 6),
            isStreamer = Flag(array, 7),
            isBot = Flag(array, 8),
            gamesAllowed = array[9] == null ? null
                : TryTextArray(array[9], out var games) ? games
                : throw new InvalidCastException("The player's allowed games are not a text array."),
            isOutOfGame = Flag(array, 10),
            hasDailyPass = Flag(array, 11),
            sharedUserId = Text(array, 12),
            readyForMatchId = Text(array, 13),
            tavnetId = array[14] is ushort net ? net : throw new InvalidCastException("The player's relay id is not a u16."),
        };
        if (player.avatarImageName == null || !player.avatarImageName.StartsWith(AvatarPrefix, StringComparison.Ordinal))
            player.avatarImageName = AvatarService.Instance.GetRandomAvatarString(false);
        return player;
    }

    /// <summary>Saves and sends the record after a local change, through the application's room connection.</summary>
    public void BroadcastUpdate() => BroadcastUpdate(AppCore.Connection);

    /// <summary>Saves and sends the record after a local change through <paramref name="connection"/>.</summary>
    /// <remarks>Only the records this device owns are sent: its local player, its shared players, and bots when it hosts.</remarks>
    public void BroadcastUpdate(AppNewConnection? connection)
    {
        var local = connection?.Local ?? AppLocal.Instance;
        var isLocal = local.LocalPlayer != null && string.Equals(local.LocalPlayer.id, id, StringComparison.Ordinal);
        if (isLocal)
            local.SaveLocalPlayer();
        if (connection != null && connection.Owns(this))
            connection.BroadcastPlayerUpdateCustom(id, GetHashtable());
        OnDataChange.Trigger();
    }

    /// <summary>Takes the wallet's allowed games and day pass; sends the record when either changed.</summary>
    public void UpdateFromWalletData(IEnumerable<string>? walletGames, bool walletDailyPass, AppNewConnection? connection = null)
    {
        var games = walletGames?.ToArray();
        if (AreArraysEqual(games, gamesAllowed) && walletDailyPass == hasDailyPass)
            return;
        gamesAllowed = games;
        hasDailyPass = walletDailyPass;
        BroadcastUpdate(connection ?? AppCore.Connection);
    }

    /// <summary>Bots and shared players play anything; others the games of their wallet.</summary>
    public bool CanPlayGame(string gameId) =>
        isBot || isSharedPlayer || (gamesAllowed?.Contains(gameId, StringComparer.Ordinal) ?? false);

    /// <summary>Whether this record is the room's master, through the application's room connection.</summary>
    public bool IsRoomMaster() => IsRoomMaster(AppCore.Connection);

    /// <summary>
    /// True when this record is the lobby's master; when no lobby user holds the master id, true for the record
    /// of the host's device.
    /// </summary>
    public bool IsRoomMaster(AppNewConnection? connection)
    {
        var lobby = connection?.Room.Lobby;
        var masterId = lobby?.masterId;
        if (masterId != null && string.Equals(id, masterId, StringComparison.Ordinal))
            return true;
        if (lobby != null && lobby.Users.Any(u => string.Equals(u.id, masterId, StringComparison.Ordinal)))
            return false;
        return connection != null && connection.hostId != 0 && !NotSyncedByRelay && tavnetId == connection.hostId;
    }

    /// <summary>The player declared itself ready for the room's current match.</summary>
    public bool IsReadyToPlay(AppNewConnection? connection = null) =>
        string.Equals(readyForMatchId, (connection ?? AppCore.Connection)?.Room.CurrentMatchId, StringComparison.Ordinal);

    /// <summary>Both missing, or the same texts in the same order.</summary>
    public static bool AreArraysEqual(IReadOnlyList<string>? a, IReadOnlyList<string>? b)
    {
        if (a == null || b == null)
            return a == null && b == null;
        return a.SequenceEqual(b, StringComparer.Ordinal);
    }

    private static bool SetText(ref string? field, object? value)
    {
        if (value is not string text)
            return false;
        var changed = !string.Equals(field, text, StringComparison.Ordinal);
        field = text;
        return changed;
    }

    private static bool SetCleared(ref string? field)
    {
        var changed = field != null;
        field = null;
        return changed;
    }

    private static bool SetFlag(ref bool field, object? value)
    {
        if (value is not bool flag)
            return false;
        var changed = field != flag;
        field = flag;
        return changed;
    }

    internal static bool TryTextArray(object? value, out string[]? texts)
    {
        texts = null;
        if (value is string[] direct)
        {
            texts = [.. direct];
            return true;
        }
        if (value is not IEnumerable sequence || value is string)
            return false;
        var list = new List<string>();
        foreach (var item in sequence)
        {
            if (item is not string text)
                return false;
            list.Add(text);
        }
        texts = [.. list];
        return true;
    }

    private static string? Text(object?[] array, int index) => array[index] switch
    {
        null => null,
        string text => text,
        var other => throw new InvalidCastException($"Player value {index} is a {other.GetType().Name}, not a text."),
    };

    private static bool Flag(object?[] array, int index) =>
        array[index] is bool flag ? flag : throw new InvalidCastException($"Player value {index} is not a flag.");
}
