using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Games.App.Games;

/// <summary>
/// The games shipped as rules-engine definitions, whatever their family (cards, party, dice): how a family puts its
/// games' catalogue records on the device, lets their stored definitions be read, and finds one game's builder by id.
/// </summary>
/// <remarks>
/// Each game's definition is written from its builder into its asset group ("Gameplay-" + the capitalised id) in the
/// shipped content; the device reads it from there when a page or a match asks for it. The builders are the
/// authors' side: the tests keep the written files in step with them.
/// </remarks>
public static class ShippedRulesGames
{
    /// <summary>The definition of the game <paramref name="id"/> among <paramref name="games"/>, made anew; none when it is not there.</summary>
    public static GameGraphs? Definition(IEnumerable<(Func<GameInfo> Record, Func<GameGraphs> Definition)> games, string? id) =>
        games.FirstOrDefault(g => string.Equals(g.Record().id, id, StringComparison.Ordinal)).Definition?.Invoke();

    /// <summary>
    /// Lets stored definitions hold what every rules game of the application may: the rules engine's kinds, the
    /// kinds of the games' own toolkit, the sounds their templates make, and the presenter templates of the games and of the in-game shell.
    /// </summary>
    public static void RegisterKinds()
    {
        GameDefinitions.Register();
        TemplateComponentCodec.RegisterLibrary(typeof(ShippedRulesGames).Assembly);
        TemplateComponentCodec.RegisterLibrary(typeof(Tavlora.Gameplay.App.Generic.Gameplay.GameplayModule).Assembly);
        Tavlora.Core.Table.Presenters.KitPartCodec.Register();
        GameGraphsStore.Register<Kit.NeutralFlagCondition>();
        GameGraphsStore.Register<Kit.StandaloneGameAdapterNode>();
        GameGraphsStore.RegisterValueCodec(Kit.StandInSoundCodec.Instance);
    }

    /// <summary>
    /// Puts the catalogue records of <paramref name="games"/> among the current device's built-in games, unless one of
    /// the same id is already there, with their play time, mastery levels and rules from <see cref="ShippedGameFacts"/>.
    /// </summary>
    public static void Register(IEnumerable<(Func<GameInfo> Record, Func<GameGraphs> Definition)> games)
    {
        RegisterKinds();
        var builtIn = AppGames.Instance.BuiltInGames;
        foreach (var (record, _) in games)
        {
            var info = record();
            if (!builtIn.Any(g => string.Equals(g.id, info.id, StringComparison.Ordinal)))
                builtIn.Add(ShippedGameFacts.Fill(info));
        }
    }
}
