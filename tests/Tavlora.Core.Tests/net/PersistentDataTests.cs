/*
 * Checks the key-value record that a game keeps between matches, and how such records travel
 * inside a match snapshot. Every test points the static data folder at a temporary directory and
 * puts the former one back afterwards. The file tests save and load by game id and by a flag that
 * separates player data from neutral data, including ids and contents that must yield an empty
 * record. The snapshot tests encode a room's state, decode it again and compare the two, and one
 * of them starts from a record saved on disk.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.Net;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.Net;

/// <summary>A game's data kept across matches: its file, its refusals and its encoding inside snapshots.</summary>
[Collection(RoomCollection.Name)]
public sealed class PersistentDataTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("tavlora-persistent-").FullName;
    /// <summary>
    /// Field initialisers run before the constructor body, so this captures the folder in use
    /// before the constructor replaces it.
    /// </summary>
    private readonly string _previous = PersistentData.DataFolder;

    public PersistentDataTests() => PersistentData.DataFolder = _folder;

    public void Dispose()
    {
        // The static folder is restored before the temporary one is deleted, so it is not left
        // pointing at a missing directory even if the deletion throws.
        PersistentData.DataFolder = _previous;
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void Save_and_load_round_trip_through_the_games_file()
    {
        var data = new PersistentData("uno", true);
        data.SetValue("wins", 3);
        data.SetValue("name", "Ana");
        data.SetValue("names", new[] { "a", "b" });
        data.Save();

        // The file name is the game id, then "Player" or "Neutral" according to the flag, then the
        // fixed ending.
        Assert.True(File.Exists(Path.Combine(_folder, "unoPlayerPersistentData.dat")));
        var back = PersistentData.Load("uno", true);
        Assert.Equal(["wins", "name", "names"], back.GetAllFields());
        Assert.Equal(3, back.GetValue("wins"));
        Assert.Equal("Ana", back.GetValue("name"));
        Assert.Equal(["a", "b"], (string[])back.GetValue("names")!);
        // The same game's neutral record lives in another file, which does not exist here. A
        // missing file loads as an empty record and not as the player's data.
        Assert.Empty(PersistentData.Load("uno", false).GetAllFields());
    }

    [Fact]
    public void A_pair_whose_stored_type_may_only_be_named_is_refused()
    {
        var data = new PersistentData("uno", true);
        // SetAllData stores the type name and bytes as given, which SetValue would have derived
        // from a live value. That makes it possible to hold a pair whose declared type is a list
        // of piece controllers.
        data.SetAllData([new("pieces", ((SerializedType)"System.Collections.Generic.List`1[[Tavlora.Core.Table.Pieces.PieceController, Tavlora.Core]], System.Private.CoreLib",
            SerializerExtension.Serialize(new object?[] { null, null }, typeof(object[]))))]);

        // The type name does resolve, so the exception below comes from the refusal to decode that
        // type and not from a failed lookup. Storing the pair succeeds; reading it is what throws.
        Assert.NotNull(data.data["pieces"].type.ValueType);
        Assert.Throws<NrbfTypeNotAllowedException>(() => data.GetValue("pieces"));
    }

    /// <summary>
    /// The rule is stricter than staying inside the folder: a plain dot as in "jogo.v2" or a letter
    /// such as "ç" is refused too, along with separators, the empty string and null.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("jogo.v2")]
    [InlineData("çay")]
    public void Game_ids_that_could_leave_the_data_folder_name_no_file(string? gameId)
    {
        using var log = Log.Capture();
        Assert.Null(PersistentData.GetFilePath(gameId, false));

        // A record can be created and filled under a refused id. Save must then write nothing and
        // not throw, and Load must return an empty record and log the error.
        var data = new PersistentData(gameId, false);
        data.SetValue("k", 1);
        data.Save();
        var loaded = PersistentData.Load(gameId, false);

        Assert.Empty(loaded.GetAllFields());
        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder));
        // The parent directory is searched as well, because "../escape" joined to the folder would
        // end up there, outside the reach of the check above.
        Assert.Empty(Directory.EnumerateFiles(Path.GetDirectoryName(_folder)!, "*PersistentData.dat"));
        Assert.True(log.Contains("Error loading persistent data for", LogLevel.Error));
    }

    [Fact]
    public void Empty_or_broken_files_load_as_empty_records()
    {
        File.WriteAllText(Path.Combine(_folder, "chessNeutralPersistentData.dat"), "");
        File.WriteAllText(Path.Combine(_folder, "chessPlayerPersistentData.dat"), "{ not json");
        using var log = Log.Capture();

        Assert.Empty(PersistentData.Load("chess", false).GetAllFields());
        // Asserted before the broken file is loaded, because the captured log accumulates. An
        // empty file counts as having no data and is not reported, while invalid JSON is logged
        // with the game and the record's kind.
        Assert.False(log.Contains("Error loading", LogLevel.Error));
        Assert.Empty(PersistentData.Load("chess", true).GetAllFields());
        Assert.True(log.Contains("Error loading persistent data for chess Player: ", LogLevel.Error));
    }

    [Fact]
    public void A_match_snapshot_round_trips_through_the_value_encoding()
    {
        var first = new PlayerData { nickname = "Ana", avatarImageName = "#avatar#1", tavnetId = 1 };
        var second = new PlayerData { nickname = "Bo", avatarImageName = "#avatar#2", tavnetId = 2 };
        var third = new PlayerData { nickname = "Bot", avatarImageName = "#avatar#3", isBot = true };
        var team = TeamData.CreateTeam(0, 1, 3, true, "Reds");
        team.AddPlayer(first);
        var secondData = new PersistentData("uno", true);
        // Only the second player gets a record. The first has none, which the assertions after
        // decoding rely on.
        secondData.SetValue("wins", 7);
        var neutral = new PersistentData("uno", false);
        neutral.SetValue("round", 2);
        var snapshot = new GameRoomSync
        {
            seed = 42,
            matchId = "match-1",
            gameRPCsPackCount = 3,
            startTime = new DateTime(2026, 12, 27, 10, 0, 0, DateTimeKind.Utc),
            playerDatas = [first, second, third],
            playingTeams = [team],
            neutralPersistentData = neutral,
            currentMode = "kDefaultRule",
            gameRPCs = [new Tavlora.Core.GameBox.Runtime.ActionPlayerRpc("Deck#draw", new Tavlora.Core.GameBox.Model.GameRpcData("p1")), null],
        };
        snapshot.lobbyDataSync.customData = new Tavlora.Core.GameBox.Model.CustomRulesData { localPlay = true, currentMode = "fast" };
        snapshot.playersPersistentData[second.id] = secondData;
        snapshot.lobbyDataSync.gameId = "uno";
        snapshot.lobbyDataSync.roomCode = "QK7D";
        snapshot.lobbyDataSync.teams.Add(team);
        snapshot.lobbyDataSync.playersNotSyncedByRelay.Add(third);
        snapshot.lobbyDataSync.users = [first.id, second.id];
        snapshot.lobbyDataSync.roomState = RoomState.Playing;

        var array = snapshot.Serialize();
        // Three entries match the three players, although only one player record and two RPC
        // entries were put into the snapshot.
        Assert.Equal(3, ((string?[])array[10]!).Length);
        // Going through bytes and not just the array makes sure that the slots survive the value
        // encoding and do not come back as the same object references.
        var bytes = Tavlora.Core.GameBox.Model.SerializerExtension.Serialize(array, null);
        var back = GameRoomSync.Deserialize(Tavlora.Core.GameBox.Model.SerializerExtension.Deserialize(bytes, null) as object?[])!;

        Assert.Equal((42, "match-1", 3, snapshot.startTime, "kDefaultRule"), (back.seed, back.matchId, back.gameRPCsPackCount, back.startTime, back.currentMode));
        Assert.Equal([first.id, second.id, third.id], back.playerDatas.Select(p => p.id));
        Assert.Equal("team_A", Assert.Single(back.playingTeams).id);
        Assert.Equal(("uno", "QK7D", RoomState.Playing), (back.lobbyDataSync.gameId, back.lobbyDataSync.roomCode, back.lobbyDataSync.roomState));
        Assert.True(Assert.Single(back.lobbyDataSync.playersNotSyncedByRelay).isBot);
        Assert.Equal(2, back.neutralPersistentData!.GetValue("round"));
        Assert.Equal(7, back.playersPersistentData[second.id]!.GetValue("wins"));
        // A player for whom no record was set comes back with an empty one rather than null, so
        // its fields can be read without a null check.
        Assert.Empty(back.playersPersistentData[first.id]!.GetAllFields());
        Assert.Equal(("Deck#draw", "p1"), (back.gameRPCs![0]!.actionId, back.gameRPCs[0]!.data!.playerId));
        // The null entry keeps its place in the list, so the positions of the RPCs are unchanged
        // by the round trip.
        Assert.Null(back.gameRPCs[1]);
        Assert.Equal((true, "fast"), (back.lobbyDataSync.customData.localPlay, back.lobbyDataSync.customData.currentMode));
    }

    [Fact]
    public void The_hosts_match_snapshot_carries_the_games_neutral_data_from_its_device()
    {
        var neutral = new PersistentData("uno", false);
        neutral.SetValue("round", 4);
        // The record must be on disk before the host prepares the match. The room is given only
        // the game id, so the value 4 can reach the snapshot only by being loaded from the neutral
        // file.
        neutral.Save();
        var room = new AppRoom();
        room.gameSetup.gameId = "uno";

        var snapshot = GameRoomSync.Deserialize(room.HostPrepGameStart("match-n"))!;

        Assert.Equal(4, snapshot.neutralPersistentData!.GetValue("round"));
    }
}
