using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model.Nrbf;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>Registers the settlement game on the current device: its moves on the encoding's allow-list, its
/// catalogue record and its definition.</summary>
public static class CatanoModule
{
    public const string CatanoId = "catano";

    /// <summary>The names the moves' streams carry: the game's rules types are nested in this class.</summary>
    public const string StoredClassPrefix = "Tavlora.Gameplay.Catano.Catano+";

    private static readonly Lazy<bool> TypesDone = new(() =>
    {
        Stored<Catano.TileCoord>();
        Stored<Catano.NodeCoord>();
        Stored<Catano.PathCoord>();
        Stored<Catano.ResourceAmmount>();
        Stored<Catano.Resource>();
        Stored<Catano.DevelopmentCard>();
        Stored<Catano.PlaceVillagePlay>();
        Stored<Catano.PlaceRoadPlay>();
        Stored<Catano.PlaceCityPlay>();
        Stored<Catano.PlaceRobberPlay>();
        Stored<Catano.StealPlay>();
        Stored<Catano.LossPlay>();
        Stored<Catano.RollDicePlay>();
        Stored<Catano.PassPlay>();
        Stored<Catano.FundDevelopmentPlay>();
        Stored<Catano.DevelopmentCardPlay>();
        Stored<Catano.UndoDevelopmentCardPlay>();
        Stored<Catano.MonopolyPlay>();
        Stored<Catano.YearOfPlentyPlay>();
        Stored<Catano.TradeRequestPlay>();
        Stored<Catano.TradeCounterPlay>();
        Stored<Catano.TradeCancelPlay>();
        Stored<Catano.TradeAcceptPlay>();
        Stored<Catano.TradeMarketPlay>();
        return true;
    });

    private static void Stored<T>() where T : new() =>
        NrbfTypeRegistry.RegisterStoredName<T>(StoredClassPrefix + typeof(T).Name, KitTypes.GamesLibrary);

    /// <summary>Puts the moves and the values they hold on the allow-list once.</summary>
    public static void RegisterTypes()
    {
        KitTypes.Register();
        _ = TypesDone.Value;
    }

    /// <summary>The catalogue record: two to four players, bots welcome.</summary>
    public static GameInfo CatalogueRecord() => new()
    {
        id = CatanoId,
        productionStatus = "Live",
        minPlayers = 2,
        maxPlayers = 4,
        hasBots = true,
        defaultNumberBots = 1,
        alwaysFree = true,
    };

    /// <summary>The definition hosting the settlement presenter.</summary>
    public static GameGraphs Definition()
    {
        RegisterTypes();
        return CodeGameDefinitions.Build(CatanoId, () => new Catano());
    }

    /// <summary>Run once per device at start, beside the other games written in code.</summary>
    public static void Register()
    {
        RegisterTypes();
        var builtIn = AppGames.Instance.BuiltInGames;
        if (!builtIn.Any(g => string.Equals(g.id, CatanoId, StringComparison.Ordinal)))
            builtIn.Add(CatalogueRecord());
        if (GameGraphs.GetGameGraphsById(CatanoId) == null)
            GameGraphs.Register(Definition());
    }
}
