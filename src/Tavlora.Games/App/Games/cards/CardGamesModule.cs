using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Games.App.Games.Cards.Bluff;
using Tavlora.Games.App.Games.Cards.Climbing;
using Tavlora.Games.App.Games.Cards.ColourRule;
using Tavlora.Games.App.Games.Cards.DoubleCall;
using Tavlora.Games.App.Games.Cards.Duel;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.App.Games.Cards.Gems;
using Tavlora.Games.App.Games.Cards.Hearts;
using Tavlora.Games.App.Games.Cards.Shedding;
using Tavlora.Games.App.Games.Cards.Sushi;
using Tavlora.Games.App.Games.Cards.TrickBluff;

namespace Tavlora.Games.App.Games.Cards;

/// <summary>
/// The card games shipped as rules-engine definitions: each game's catalogue record and its definition's builder;
/// the records are registered on the current device, the definitions read from the games' asset groups (the texts
/// of their keys are in the application's table).
/// </summary>
public static class CardGamesModule
{
    /// <summary>The shipped games: catalogue record and definition.</summary>
    public static IReadOnlyList<(Func<GameInfo> Record, Func<GameGraphs> Definition)> Games { get; } =
    [
        (FireworksGame.CatalogueRecord, FireworksGame.Definition),
        (SushiGame.CatalogueRecord, SushiGame.Definition),
        (DuelGame.CatalogueRecord, DuelGame.Definition),
        (ClimbingGame.CatalogueRecord, ClimbingGame.Definition),
        (ColourRuleGame.CatalogueRecord, ColourRuleGame.Definition),
        (TrickBluffGame.CatalogueRecord, TrickBluffGame.Definition),
        (GemsGame.CatalogueRecord, GemsGame.Definition),
        (HeartsGame.CatalogueRecord, HeartsGame.Definition),
        (SheddingGame.CatalogueRecord, SheddingGame.Definition),
        (DoubleCallGame.CatalogueRecord, DoubleCallGame.Definition),
        (BluffGame.CatalogueRecord, BluffGame.Definition),
    ];

    /// <summary>The definition of the shipped game <paramref name="id"/>, made anew; none for another id.</summary>
    public static GameGraphs? Definition(string? id) => ShippedRulesGames.Definition(Games, id);

    /// <summary>Lets stored definitions hold the card games' own node and block kinds (and every rules game's).</summary>
    public static void RegisterKinds()
    {
        ShippedRulesGames.RegisterKinds();
        GameGraphsStore.Register<LuaCondition>();
        GameGraphsStore.Register<BluffScreenBlock>();
        GameGraphsStore.Register<ColourRule.CollectionBlock>();
        GameGraphsStore.Register<DoubleCall.DobroScreenBlock>();
        GameGraphsStore.Register<FireworksCardSet>();
        GameGraphsStore.Register<HeartsScreenBlock>();
        GameGraphsStore.Register<SheddingScreenBlock>();
        GameGraphsStore.Register<TrickBluffCardSet>();
        // The round's scoreboard shows the dishes' faces.
        DrawnSprites.RegisterSet("sushi", name => SushiFaces.Resolve(name));
        GameGraphsStore.RegisterValueCodec(DrawnPictureCodec.Instance);
    }

    /// <summary>Run once per device at start, beside the games written in code.</summary>
    public static void Register()
    {
        RegisterKinds();
        ShippedRulesGames.Register(Games);
    }
}
