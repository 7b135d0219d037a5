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

    /// <summary>
    /// The game's hints, in the order the tutorials ask for them by index: the dice (0 to 3), two hints no moment
    /// asks for (4, 5), the robber (6, 7), brick and lumber in hand (8, 9) and the build choices (10 to 16).
    /// </summary>
    public static readonly string[] Tutorials =
    [
        "The dice were rolled: every land showing the rolled number produces its resource.",
        "Villages and cities on the corners of a producing land collect its resource; a city collects two.",
        "Your resources are counted at the bottom of the screen.",
        "Spend your resources on the buttons below: villages, cities, roads and development cards.",
        "Trade with the other players or the bank to get the resources you lack.",
        "The first player to reach 10 points wins the game.",
        "A seven was rolled: the robber moves, and the land it stands on produces nothing.",
        "Whoever moves the robber steals one resource from a player beside its land.",
        "You hold brick and lumber: together they build a road. Missing something else? Offer a trade.",
        "When you are done, end your turn to pass the dice on.",
        "Tap one of the highlighted edges to place your road, then confirm it.",
        "Tap one of the highlighted corners to place your village.",
        "A village stands at least two edges away from any other and touches one of your roads.",
        "Tap one of your villages to turn it into a city.",
        "A city counts two points and collects two resources from each land it touches.",
        "A development card gives you a knight, a progress or a victory point.",
        "Play one development card per turn, but not on the turn you bought it.",
    ];

    /// <summary>The pages of the introduction shown once per device before the first placement.</summary>
    public static readonly string[] PopupPages =
    [
        "Welcome to the island! Build villages, cities and roads to collect its resources.",
        "Each turn the dice are rolled: every land showing the number produces for the villages and cities around it.",
        "Trade with the others, buy development cards and be the first to reach 10 points!",
    ];

    /// <summary>The definition hosting the settlement presenter, with its hints and, last, the block of the introduction.</summary>
    public static GameGraphs Definition()
    {
        RegisterTypes();
        string?[] titles = [.. Tutorials.Select(_ => (string?)null), CatanoIntroductoryPopup.PopupBlockTitle];
        return CodeGameDefinitions.Build(CatanoId, () => new Catano(), tutorials: [.. Tutorials, PopupPages[0]], tutorialTitles: titles);
    }

    /// <summary>Run once per device at start, beside the other games written in code.</summary>
    public static void Register()
    {
        RegisterTypes();
        var builtIn = AppGames.Instance.BuiltInGames;
        if (!builtIn.Any(g => string.Equals(g.id, CatanoId, StringComparison.Ordinal)))
            builtIn.Add(ShippedGameFacts.Fill(CatalogueRecord()));
        GameGraphs.RegisterDeferred(CatanoId, ShippedGameMusic.WithMusic(ShippedGameFacts.WithRules(Definition)));
        CatanoDocuments.Register(Tavlora.Core.App.Generic.Core.App.AppAssetGroups.Loader);
    }
}
