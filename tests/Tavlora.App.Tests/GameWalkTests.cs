namespace Tavlora.App.Tests;

/// <summary>The walk of every shipped card game.</summary>
[Collection(WindowCollection.Name)]
public sealed class CardGameWalkTests
{
    public static TheoryData<string> Games => WalkedGames.Of(WalkedGames.Cards);

    [Theory]
    [MemberData(nameof(Games))]
    public Task A_card_game_is_walked_from_the_games_tab_through_a_match_on_two_devices_and_a_tv_back_to_the_lobby(string gameId) => GameWalk.Walk(gameId);
}

/// <summary>The walk of every shipped party game.</summary>
[Collection(WindowCollection.Name)]
public sealed class PartyGameWalkTests
{
    public static TheoryData<string> Games => WalkedGames.Of(WalkedGames.Party);

    [Theory]
    [MemberData(nameof(Games))]
    public Task A_party_game_is_walked_from_the_games_tab_through_a_match_on_two_devices_and_a_tv_back_to_the_lobby(string gameId) => GameWalk.Walk(gameId);
}

/// <summary>The walk of every shipped board, dice, property and settlement game.</summary>
[Collection(WindowCollection.Name)]
public sealed class BoardGameWalkTests
{
    public static TheoryData<string> Games => WalkedGames.Of(WalkedGames.Board);

    [Theory]
    [MemberData(nameof(Games))]
    public Task A_board_game_is_walked_from_the_games_tab_through_a_match_on_two_devices_and_a_tv_back_to_the_lobby(string gameId) => GameWalk.Walk(gameId);
}
