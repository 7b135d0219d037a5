using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Games.App.Games.Party.Accusation;
using Tavlora.Games.App.Games.Party.Blender;
using Tavlora.Games.App.Games.Party.Burger;
using Tavlora.Games.App.Games.Party.Charades;
using Tavlora.Games.App.Games.Party.Couples;
using Tavlora.Games.App.Games.Party.Election;
using Tavlora.Games.App.Games.Party.Faces;
using Tavlora.Games.App.Games.Party.PartyCards;
using Tavlora.Games.App.Games.Party.WordGuess;

namespace Tavlora.Games.App.Games.Party;

/// <summary>
/// The party and board games shipped as rules-engine definitions (built with the card games' authoring helper,
/// <see cref="Cards.RulesGameBuilder"/>), one folder per game: each game's catalogue record and its definition's
/// builder; the records are registered on the current device, the definitions read from the games' asset groups
/// (the texts of their keys are in the application's table).
/// </summary>
public static class PartyGamesModule
{
    /// <summary>The shipped games: catalogue record and definition.</summary>
    public static IReadOnlyList<(Func<GameInfo> Record, Func<GameGraphs> Definition)> Games { get; } =
    [
        (FacesGame.CatalogueRecord, FacesGame.Definition),
        (ElectionGame.CatalogueRecord, ElectionGame.Definition),
        (CouplesGame.CatalogueRecord, CouplesGame.Definition),
        (BurgerGame.CatalogueRecord, BurgerGame.Definition),
        (CharadesGame.CatalogueRecord, CharadesGame.Definition),
        (BlenderGame.CatalogueRecord, BlenderGame.Definition),
        (AccusationGame.CatalogueRecord, AccusationGame.Definition),
        (PartyCardsGame.CatalogueRecord, PartyCardsGame.Definition),
        (WordGuessGame.CatalogueRecord, WordGuessGame.Definition),
    ];

    /// <summary>The definition of the shipped game <paramref name="id"/>, made anew; none for another id.</summary>
    public static GameGraphs? Definition(string? id) => ShippedRulesGames.Definition(Games, id);

    /// <summary>Lets stored definitions hold the party games' own node and block kinds (and every rules game's).</summary>
    public static void RegisterKinds()
    {
        ShippedRulesGames.RegisterKinds();
        FacesTypes.Register();
        PartyCardsGame.RegisterColours();
        GameGraphsStore.Register<Cards.LuaCondition>();
        GameGraphsStore.Register<Blender.BlenderPieceBlock>();
        GameGraphsStore.Register<CharadesActorNode>();
        GameGraphsStore.Register<CharadesSeatNode>();
        GameGraphsStore.Register<CouplesSeatNode>();
        GameGraphsStore.Register<CouplesTeamValuesNode>();
        GameGraphsStore.Register<WordGuessRevealNode>();
        GameGraphsStore.Register<WordGuessRoleNode>();
    }

    /// <summary>Run once per device at start, beside the card games.</summary>
    public static void Register()
    {
        RegisterKinds();
        ShippedRulesGames.Register(Games);
    }
}
