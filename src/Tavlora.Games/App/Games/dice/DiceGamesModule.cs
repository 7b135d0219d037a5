using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Games.App.Games.Dice.FiveDice;

namespace Tavlora.Games.App.Games.Dice;

/// <summary>
/// The dice games shipped as rules-engine definitions: each game's catalogue record and its definition's builder;
/// the records are registered on the current device, the definitions read from the games' asset groups (the texts
/// of their keys are in the application's table).
/// </summary>
public static class DiceGamesModule
{
    /// <summary>The shipped games: catalogue record and definition.</summary>
    public static IReadOnlyList<(Func<GameInfo> Record, Func<GameGraphs> Definition)> Games { get; } =
    [
        (FiveDiceGame.CatalogueRecord, FiveDiceGame.Definition),
    ];

    /// <summary>The definition of the shipped game <paramref name="id"/>, made anew; none for another id.</summary>
    public static GameGraphs? Definition(string? id) => ShippedRulesGames.Definition(Games, id);

    /// <summary>Lets stored definitions hold the dice games' node kinds (and every rules game's).</summary>
    public static void RegisterKinds()
    {
        ShippedRulesGames.RegisterKinds();
        GameGraphsStore.Register<Cards.LuaCondition>();
    }

    /// <summary>Run once per device at start, beside the games written in code.</summary>
    public static void Register()
    {
        RegisterKinds();
        ShippedRulesGames.Register(Games);
    }
}
