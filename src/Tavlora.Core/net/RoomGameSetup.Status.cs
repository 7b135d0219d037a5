using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.Net;

public sealed partial class RoomGameSetup
{
    /// <summary>Whether the room may start a match, checked in a fixed order; the first check that holds decides.</summary>
    /// <remarks>A game in maintenance or coming soon is never ready, whatever else holds.</remarks>
    public GameSetupStatus GetSetupStatus()
    {
        if (IsEmpty)
            return GameSetupStatus.IsEmpty;
        if (NoGameSelected)
            return GameSetupStatus.NoGameSelected;
        var game = GameInfo;
        if (game == null || GameInMaintence || GameIsCommingSoon)
            return GameSetupStatus.SetupIsWrong;
        var players = Players;
        if (players.Count < game.minPlayers && !game.hasBots)
            return GameSetupStatus.ThisDeviceMustBeSharedToPlay;
        if (players.Count > game.maxPlayers || TeamsWrong(game) != null || CategoriesMissing())
            return GameSetupStatus.SetupIsWrong;
        var graphs = GameGraphs;
        if (graphs == null || graphs.canShareDevice)
            return GameSetupStatus.ReadyToPlay;
        return players.Any(p => p.sharedUserId != null) ? GameSetupStatus.SetupIsWrong : GameSetupStatus.ReadyToPlay;
    }

    /// <summary>One localised text that says why the room may not start, or that it may.</summary>
    public LocalizedString GetSetupMessage()
    {
        if (NoGameSelected)
            return "room_no_game_selected";
        var game = GameInfo;
        if (game == null)
            return "room_no_game_selected";
        if (GameIsCommingSoon)
            return new LocalizedString("game_coming_soon", game.nickName.value);
        if (GameInMaintence)
            return "game_under_maintenance";
        var players = Players;
        if (players.Count < game.minPlayers && !game.hasBots)
            return "need_more_players";
        if (players.Count > game.maxPlayers)
            return "room_too_many_players";
        if (TeamsWrong(game) is { } teamKey)
            return teamKey;
        if (CategoriesMissing())
            return "lobby_no_rules_selected";
        if (GameGraphs is { canShareDevice: false } && players.Any(p => p.sharedUserId != null))
            return "this_game_does_not_accept_shared_devices";
        return "setup_is_perfect";
    }

    private string? TeamsWrong(Cloud.GameInfo game)
    {
        if (!game.hasTeams)
            return null;
        var playing = PlayingTeams;
        if (playing.Count < game.numberOfTeams.Min)
            return "room_needs_more_teams";
        if (playing.Count > game.numberOfTeams.Max)
            return "room_too_many_teams";
        if (playing.Any(t => t.playerIds.Count > t.teamSize.Max))
            return "room_teams_are_not_well_defined";
        // A team short of players is completed by bots at the start, when the game has them and room is left for them.
        var missing = playing.Sum(t => Math.Max(0, t.teamSize.Min - t.playerIds.Count));
        if (missing > 0 && (!game.hasBots || Players.Count + missing > game.maxPlayers))
            return "room_teams_are_not_well_defined";
        return null;
    }

    private bool CategoriesMissing()
    {
        var graphs = GameGraphs;
        if (graphs == null || !graphs.needsAtLeastOneCategory)
            return false;
        var categories = (configData ?? []).Where(p => p.isCategory).ToList();
        return categories.Count == categories.Count(p => p.GetValue() is false);
    }
}
