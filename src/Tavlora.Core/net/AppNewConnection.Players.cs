using System.Collections;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Net;

/// <summary>The room's players, their agreed order and the host.</summary>
/// <remarks>
/// The relay does not say who sent a message, so every connection message carries its sender's relay id as its
/// last field and receivers check it against the room: a device updates only the players it owns, and only the
/// host updates bots and shared players, sends the players sync and the order.
/// </remarks>
public sealed partial class AppNewConnection
{
    private List<PlayerData> _playerDatas = [];

    /// <summary>The relay ids of the devices that left the room: a message of theirs still on its way brings nobody back.</summary>
    private readonly HashSet<ushort> _departedPeers = [];
    internal List<PlayerData> unorderedPlayers = [];
    internal string?[] playerOrder = [];
    private List<PlayerData>? playersCache;
    private bool _joinedRelay;

    /// <summary>Per player, this device's updates the relay has not brought back yet.</summary>
    private readonly Dictionary<string, int> _unechoedUpdates = new(StringComparer.Ordinal);

    public ushort hostId;
    public bool roomEnteredTriggered;
    public bool isConnecting;

    public EventTrigger<List<PlayerData>> PlayersUpdated = new();
    public EventTrigger<string, Dictionary<string, object?>> PlayerDataUpdated = new();

    /// <summary>
    /// The relay brought back the last update this device had sent of one of its players (the player's id): in the
    /// room's order every device now holds the record this device holds.
    /// </summary>
    public EventTrigger<string> OwnPlayerUpdatesEchoed = new();
    public EventTrigger<PlayerData> PlayerAdded = new();
    public EventTrigger<PlayerData> PlayerRemoved = new();
    public EventTrigger<string> JoinedRoom = new();
    public EventTrigger IsNewMaster = new();
    public EventTrigger<string> MasterChanged = new();

    /// <summary>The present players in the agreed order.</summary>
    public List<PlayerData> Players
    {
        get
        {
            if (playersCache != null && playersCache.Count == playerOrder.Length)
                return playersCache;
            var list = new List<PlayerData>();
            foreach (var id in playerOrder)
            {
                var player = unorderedPlayers.FirstOrDefault(p => string.Equals(p.id, id, StringComparison.Ordinal));
                if (player != null && !list.Contains(player))
                    list.Add(player);
            }
            var distinct = unorderedPlayers.Distinct().Count();
            if (list.Count != distinct)
            {
                foreach (var player in unorderedPlayers)
                    if (!list.Any(p => string.Equals(p.id, player.id, StringComparison.Ordinal)))
                        list.Add(player);
                playerOrder = [.. list.Select(p => p.id)];
            }
            playersCache = list;
            return list;
        }
    }

    /// <summary>True once this device joined a relay room and the relay named it host.</summary>
    public bool IsHost => _joinedRelay && Local.LocalPlayer != null && Local.LocalPlayer.tavnetId == hostId;

    /// <summary>The same as <see cref="IsHost"/>.</summary>
    public bool IsMaster => IsHost;

    /// <summary>The local player's id.</summary>
    public string? GetLocalPlayerId() => Local.LocalPlayer?.id;

    public PlayerData? GetPlayer(string? id) =>
        _playerDatas.FirstOrDefault(p => string.Equals(p.id, id, StringComparison.Ordinal));

    public PlayerData? GetPlayerByNetId(ushort netId) => _playerDatas.FirstOrDefault(p => p.tavnetId == netId);

    /// <summary>The known record with that id, or a new one appended to the known records.</summary>
    public PlayerData GetOrGeneratePlayer(string? id, out bool isNew)
    {
        var known = GetPlayer(id ?? "");
        isNew = known == null;
        if (known != null)
            return known;
        var created = new PlayerData { id = id ?? "" };
        _playerDatas.Add(created);
        return created;
    }

    /// <summary>Whether the room master streams, judged by the first lobby user that is the room master.</summary>
    public bool IsRoomMasterStreamer() => Room.Lobby.Users.FirstOrDefault(u => u.IsRoomMaster(this))?.isStreamer ?? false;

    /// <summary>Whether this device may publish changes of the record: its local player, its shared players, bots when host.</summary>
    public bool Owns(PlayerData player)
    {
        ArgumentNullException.ThrowIfNull(player);
        var local = Local.LocalPlayer;
        if (local != null && string.Equals(local.id, player.id, StringComparison.Ordinal))
            return true;
        if (player.isSharedPlayer && string.Equals(player.sharedUserId, Local.LocalUser?.id, StringComparison.Ordinal))
            return true;
        return player.NotSyncedByRelay && IsHost;
    }

    /// <summary>Publishes a change of a player this device owns; other players are refused.</summary>
    public void BroadcastPlayerUpdateCustom(string id, NewHashtable changedInfo)
    {
        ArgumentNullException.ThrowIfNull(changedInfo);
        if (string.IsNullOrEmpty(_roomCode))
            return;
        var known = GetPlayer(id);
        if (known != null && !Owns(known))
        {
            Log.Warning("Refused to publish player " + id + ": another device owns it");
            return;
        }
        var player = GetOrGeneratePlayer(id, out var isNew);
        player.UpdateFromHashtable(changedInfo);
        if (isNew)
        {
            PlayerAdded.Trigger(player);
            PlayersUpdated.Trigger(unorderedPlayers);
        }
        changedInfo["id"] = id;
        _unechoedUpdates[id] = _unechoedUpdates.GetValueOrDefault(id) + 1;
        SendConnectionRPC(ConnectionRpc.UpdatePlayer, changedInfo, OwnNetId);
    }

    /// <summary>Applies one received connection message.</summary>
    public void HandleConnectionRpc(ConnectionRpc type, object?[] fields)
    {
        var sender = fields.Length > 1 && fields[^1] is ushort stamp ? stamp : (ushort?)null;
        if (sender.HasValue)
            fields = fields[..^1];
        switch (type)
        {
            case ConnectionRpc.SyncPlayerOrder:
                if (!FromHost(sender, type))
                    return;
                playerOrder = [.. PlayerData.TryTextArray(fields[0], out var order) ? order! : throw new InvalidCastException("The player order is not a text array.")];
                playersCache = null;
                PlayersUpdated.Trigger(Players);
                break;
            case ConnectionRpc.PlayerEntered:
                OnPlayerEntered(KeyForm(fields), sender);
                break;
            case ConnectionRpc.UpdatePlayer:
                OnPlayerUpdate(KeyForm(fields), sender);
                break;
            case ConnectionRpc.UpdatePlayerNickname:
                if (fields.Length >= 2 && GetPlayer(fields[0] as string) is { } named && fields[1] is string nickname
                    && sender.HasValue && MayUpdate(named, null, sender.Value))
                    named.nickname = nickname;
                break;
            case ConnectionRpc.PlayersDataSync:
                if (FromHost(sender, type))
                    OnPlayersSync(fields);
                break;
            default:
                Log.Error((Enum.IsDefined(type) ? type.ToString() : ((int)type).ToString(System.Globalization.CultureInfo.InvariantCulture)) + " not implemented handle on AppConnection");
                break;
        }
    }

    /// <summary>The relay says a device left: its player leaves the room.</summary>
    public void OnPlayerLeftRoom(ushort clientId)
    {
        _departedPeers.Add(clientId);
        var player = GetPlayerByNetId(clientId);
        if (player == null)
            return;
        player.isOutOfGame = true;
        // What shows the player in a running match (its owner images) follows the record.
        player.OnDataChange.Trigger();
        PlayerRemoved.Trigger(player);
        unorderedPlayers.Remove(player);
        _playerDatas.Remove(player);
        if (playerOrder.Contains(player.id, StringComparer.Ordinal))
        {
            playerOrder = [.. playerOrder.Where(id => !string.Equals(id, player.id, StringComparison.Ordinal))];
            if (IsHost)
                SendConnectionRPC(ConnectionRpc.SyncPlayerOrder, playerOrder, OwnNetId);
        }
    }

    /// <summary>The relay named a new host.</summary>
    public void OnNewHost(ushort clientId)
    {
        hostId = clientId;
        var player = GetPlayerByNetId(clientId);
        if (player == null)
            return;
        if (string.Equals(player.id, GetLocalPlayerId(), StringComparison.Ordinal))
        {
            IsNewMaster.Trigger();
            SendPlayersSync();
        }
        MasterChanged.Trigger(player.id);
    }

    /// <summary>Enters the room with the players of <paramref name="keyForms"/>, in their order.</summary>
    public void OnConnectedToRoom(IReadOnlyList<NewHashtable?> keyForms)
    {
        ArgumentNullException.ThrowIfNull(keyForms);
        connectionState = ConnectionState.ConnectedToLobby;
        roomEnteredTriggered = true;
        hasAskedReconnect = false;
        // Devices that joined after this one but before its entry were heard of already; the entry must not lose them.
        var arrivedMeanwhile = unorderedPlayers.Distinct().ToList();
        unorderedPlayers = [];
        _playerDatas = [];
        playersCache = null;
        playerOrder = new string?[keyForms.Count];
        for (var i = 0; i < keyForms.Count; i++)
        {
            var form = keyForms[i] ?? new NewHashtable();
            var player = GetOrGeneratePlayer(form.TryGetValue("id", out var id) ? id as string : null, out _);
            player.UpdateFromHashtable(form);
            unorderedPlayers.Add(player);
            playerOrder[i] = player.id;
        }
        var local = Local.LocalPlayer;
        foreach (var player in arrivedMeanwhile)
        {
            if (string.Equals(player.id, local?.id, StringComparison.Ordinal) || GetPlayer(player.id) != null)
                continue;
            _playerDatas.Add(player);
            unorderedPlayers.Add(player);
        }
        if (local != null && !unorderedPlayers.Any(p => string.Equals(p.id, local.id, StringComparison.Ordinal)))
            unorderedPlayers.Add(local);
        JoinedRoom.Trigger(_roomCode ?? "");
        isAlone = !unorderedPlayers.Any(p => p.isActivePlayerOnDevice && !string.Equals(p.id, local?.id, StringComparison.Ordinal));
        foreach (var player in Players)
            PlayerAdded.Trigger(player);
        isConnecting = false;
        enterRoomTask?.TrySetResult(true);
        forceNewRoomTask?.TrySetResult();
    }

    /// <summary>Enters the room alone, with the local player only.</summary>
    public void OnRoomCreated()
    {
        var local = Local.LocalPlayer ?? throw new InvalidOperationException("There is no local player to enter the room with.");
        OnConnectedToRoom([local.GetHashtable()]);
    }

    private ushort OwnNetId => Local.LocalPlayer?.tavnetId ?? 0;

    private void SendPlayersSync() =>
        SendConnectionRPC(ConnectionRpc.PlayersDataSync, Players.Select(p => p.GetHashtable()).ToArray(), OwnNetId);

    private void OnPlayerEntered(NewHashtable form, ushort? sender)
    {
        if (sender == null || !(form.TryGetValue("tavnetId", out var claimed) && claimed is ushort net && net == sender.Value))
        {
            Log.Warning("Refused a player entering for another device");
            return;
        }
        _departedPeers.Remove(sender.Value);
        var player = GetOrGeneratePlayer(form.TryGetValue("id", out var id) ? id as string : null, out var isNew);
        player.UpdateFromHashtable(form);
        unorderedPlayers.Add(player);
        ApplyActivity(player);
        if (isNew)
        {
            playersCache = null;
            PlayersUpdated.Trigger(Players);
        }
        else if (player.isBot)
        {
            player.isBot = false;
        }
        PlayerAdded.Trigger(player);
        if (IsHost)
            SendPlayersSync();
    }

    private void OnPlayerUpdate(NewHashtable form, ushort? sender)
    {
        var id = form.TryGetValue("id", out var value) ? value as string : null;
        if (sender == null || !MayUpdate(GetPlayer(id ?? ""), form, sender.Value))
        {
            Log.Warning("Refused an update of player " + id + " from a device that does not own it");
            return;
        }
        // The relay said the device left: its update that crossed the departure would bring its player back into the
        // lobby, where the seat it left would look taken again.
        if (IsOfDepartedDevice(form))
        {
            Log.Info("Dropped an update of player " + id + " whose device left the room");
            return;
        }
        var player = GetOrGeneratePlayer(id, out var isNew);
        player.UpdateFromHashtable(form);
        ApplyActivity(player);
        if (isNew)
            PlayerAdded.Trigger(player);
        else
            PlayerDataUpdated.Trigger(player.id, form.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal));
        if (sender == OwnNetId && _unechoedUpdates.TryGetValue(player.id, out var unechoed))
        {
            if (unechoed > 1)
                _unechoedUpdates[player.id] = unechoed - 1;
            else
            {
                _unechoedUpdates.Remove(player.id);
                OwnPlayerUpdatesEchoed.Trigger(player.id);
            }
        }
    }

    private void OnPlayersSync(object?[] fields)
    {
        List<NewHashtable?>? forms;
        if (fields.Length == 0)
            forms = null;
        else if (fields[0] is NewHashtable)
            forms = [.. fields.Select(f => f as NewHashtable)];
        else if (fields[0] is IEnumerable nested and not string && nested.Cast<object?>().All(f => f is NewHashtable))
            forms = [.. nested.Cast<NewHashtable?>()];
        else
        {
            Log.Error("Error deserializing PlayerDataSync");
            forms = null;
        }
        forms ??= [];
        playerOrder = [.. forms.Select(f => f != null && f.TryGetValue("id", out var id) ? id as string : null)];
        playersCache = null;
        if (!roomEnteredTriggered)
        {
            OnConnectedToRoom(forms);
        }
        else
        {
            foreach (var form in forms)
            {
                if (form == null || IsOfDepartedDevice(form))
                    continue;
                var player = GetOrGeneratePlayer(form.TryGetValue("id", out var id) ? id as string : null, out var isNew);
                player.UpdateFromHashtable(form);
                ApplyActivity(player);
                if (isNew)
                    PlayerAdded.Trigger(player);
                else
                    PlayerDataUpdated.Trigger(player.id, form.ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal));
            }
        }
        PlayersUpdated.Trigger(Players);
    }

    /// <summary>
    /// True for the key form of a player this device no longer knows whose device the relay said left the room (a
    /// device's own player, not its shared ones or bots): a message that crossed the departure, which brings nobody back.
    /// </summary>
    private bool IsOfDepartedDevice(NewHashtable form) =>
        form.TryGetValue("id", out var id) && id is string known && GetPlayer(known) == null
        && form.TryGetValue("tavnetId", out var net) && net is ushort device && _departedPeers.Contains(device)
        && !(form.TryGetValue("isBot", out var bot) && bot is true) && !(form.TryGetValue("sharedUserId", out var shared) && shared is string);

    private bool FromHost(ushort? sender, ConnectionRpc type)
    {
        if (sender == hostId)
            return true;
        Log.Warning("Refused " + type + " from a device that is not the host");
        return false;
    }

    /// <summary>Whether the device <paramref name="sender"/> owns the record (or, for a new one, the claimed record).</summary>
    private bool MayUpdate(PlayerData? player, NewHashtable? form, ushort sender)
    {
        var isBot = player?.isBot ?? (form != null && form.TryGetValue("isBot", out var bot) && bot is true);
        var sharedUserId = player?.sharedUserId ?? (form != null && form.TryGetValue("sharedUserId", out var shared) ? shared as string : null);
        if (isBot)
            return sender == hostId;
        if (sharedUserId != null)
            return sender == hostId
                || _playerDatas.Any(p => !p.NotSyncedByRelay && p.tavnetId == sender && string.Equals(p.userId, sharedUserId, StringComparison.Ordinal));
        var owner = player?.tavnetId ?? (form != null && form.TryGetValue("tavnetId", out var net) && net is ushort claimed ? claimed : (ushort?)null);
        if (owner != sender)
            return false;
        return form == null || !form.TryGetValue("tavnetId", out var moved) || moved is not ushort target || target == sender;
    }

    private void ApplyActivity(PlayerData player)
    {
        if (isAlone && player.isActivePlayerOnDevice && !string.Equals(player.id, GetLocalPlayerId(), StringComparison.Ordinal))
            isAlone = false;
    }

    private static NewHashtable KeyForm(object?[] fields) =>
        fields.Length > 0 && fields[0] is NewHashtable form ? form : throw new InvalidCastException("The connection message holds no key form.");
}
