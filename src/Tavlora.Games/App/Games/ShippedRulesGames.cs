using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Games.App.Games;

/// <summary>
/// The games shipped as rules-engine definitions built in code, whatever their family (cards, party): how a family
/// puts its games on the device and finds one of them by id.
/// </summary>
public static class ShippedRulesGames
{
    /// <summary>The definition of the game <paramref name="id"/> among <paramref name="games"/>, made anew; none when it is not there.</summary>
    public static GameGraphs? Definition(IEnumerable<(Func<GameInfo> Record, Func<GameGraphs> Definition)> games, string? id) =>
        games.FirstOrDefault(g => string.Equals(g.Record().id, id, StringComparison.Ordinal)).Definition?.Invoke();

    /// <summary>
    /// Puts <paramref name="games"/> on the current device: each catalogue record among the built-in games and each
    /// definition among the registered ones (built on its first use), unless one of the same id is already there;
    /// both with their play time, mastery levels and rules from <see cref="ShippedGameFacts"/>.
    /// </summary>
    public static void Register(IEnumerable<(Func<GameInfo> Record, Func<GameGraphs> Definition)> games)
    {
        var builtIn = AppGames.Instance.BuiltInGames;
        foreach (var (record, definition) in games)
        {
            var info = record();
            if (!builtIn.Any(g => string.Equals(g.id, info.id, StringComparison.Ordinal)))
                builtIn.Add(ShippedGameFacts.Fill(info));
            // Each definition is built the first time a match or a page asks for it, with its page's rules.
            GameGraphs.RegisterDeferred(info.id!, ShippedGameMusic.WithMusic(ShippedGameFacts.WithRules(definition)));
        }
    }
}
