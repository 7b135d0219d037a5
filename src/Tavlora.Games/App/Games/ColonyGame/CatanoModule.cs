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
    /// The keys of the game's hints, in the order the tutorials ask for them by index: the dice (0 to 3), two hints no moment
    /// asks for (4, 5), the robber (6, 7), brick and lumber in hand (8, 9) and the build choices (10 to 16).
    /// </summary>
    public static readonly string[] Tutorials =
    [
        "catano_hint_0", "catano_hint_1", "catano_hint_2", "catano_hint_3", "catano_hint_4", "catano_hint_5",
        "catano_hint_6", "catano_hint_7", "catano_hint_8", "catano_hint_9", "catano_hint_10", "catano_hint_11",
        "catano_hint_12", "catano_hint_13", "catano_hint_14", "catano_hint_15", "catano_hint_16",
    ];

    /// <summary>The keys of the pages of the introduction shown once per device before the first placement.</summary>
    public static readonly string[] PopupPages = ["catano_intro_0", "catano_intro_1", "catano_intro_2"];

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
