using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Property;

/// <summary>Puts the property-trading game in the device's catalogue and its moves on the encoding's allow-list.</summary>
public static class PolypolyModule
{
    public const string Id = "polypoly";

    /// <summary>The prefix of the names the moves' streams carry.</summary>
    public const string WirePrefix = "Tavlora.Gameplay.Polypoly.Polypoly+";

    /// <summary>The game's catalogue record: two to four players, bots allowed.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = 2, maxPlayers = 4, hasBots = true, defaultNumberBots = 1, alwaysFree = true };

    /// <summary>The game's definition on the code-written game host; <paramref name="botPause"/> replaces the bots' pause of 2 to 5 s.</summary>
    public static GameGraphs Definition(Func<float>? botPause = null)
    {
        RegisterMoves();
        return CodeGameDefinitions.Build(Id, () => new Polypoly { botPause = botPause });
    }

    /// <summary>Run once per device at start, next to the other games written in code.</summary>
    public static void Register()
    {
        RegisterMoves();
        var builtIn = AppGames.Instance.BuiltInGames;
        if (!builtIn.Any(g => string.Equals(g.id, Id, StringComparison.Ordinal)))
            builtIn.Add(ShippedGameFacts.Fill(CatalogueRecord()));
        GameGraphs.RegisterDeferred(Id, static () => ShippedGameMusic.WithMusic(ShippedGameFacts.WithRules(Definition())));
    }

    private static readonly Lazy<bool> Moves = new(() =>
    {
        KitTypes.Register();
        Name<Polypoly.RollDice>();
        Name<Polypoly.TakeoverTile>();
        Name<Polypoly.AuctionTile>();
        Name<Polypoly.Skip>();
        Name<Polypoly.RespondToAuction>();
        Name<Polypoly.BuildResidence>();
        Name<Polypoly.BuildCommerce>();
        Name<Polypoly.UpgradeBuilding>();
        Name<Polypoly.Sell>();
        Name<Polypoly.SellTile>();
        Name<Polypoly.SellCard>();
        Name<Polypoly.UseCardSwap>();
        Name<Polypoly.UseCardExpropriation>();
        Name<Polypoly.UseCardDemolish>();
        Name<Polypoly.UseCardCoup>();
        Name<Polypoly.UseCardCompensation>();
        Name<Polypoly.UseCardTaxi>();
        Name<Polypoly.CardType>();
        return true;
    });

    /// <summary>Allows the moves under their stored names; safe to call any number of times.</summary>
    public static void RegisterMoves() => _ = Moves.Value;

    private static void Name<T>() where T : new() => NrbfTypeRegistry.RegisterStoredName<T>(WirePrefix + typeof(T).Name, KitTypes.GamesLibrary);
}
