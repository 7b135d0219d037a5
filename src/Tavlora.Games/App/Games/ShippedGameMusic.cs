using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Games.App.Games;

/// <summary>The music of each shipped game's table: its family's loop (card, party, board or dice games).</summary>
public static class ShippedGameMusic
{
    /// <summary>The music key of each shipped game, by catalogue id.</summary>
    public static IReadOnlyDictionary<string, string> ById { get; } = Family(StandInMusic.Cards,
            "hearts", "shedding", "bluff", "climbing", "trickbluff", "fireworks", "sushi", "gems", "duel", "colourrule", "doublecall")
        .Concat(Family(StandInMusic.Party, "accusation", "blender", "burger", "charades", "couples", "election", "faces", "partycards", "wordguess"))
        .Concat(Family(StandInMusic.Board, "tictactoe", "connectfour", "ludo", "polypoly", "catano"))
        .Concat(Family(StandInMusic.Dice, "fivedice"))
        .ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal);

    /// <summary>Gives the definition its table's music when it has none of its own; the definition itself.</summary>
    public static GameGraphs WithMusic(GameGraphs definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (string.IsNullOrEmpty(definition.gameMusic) && definition.id is { } id && ById.TryGetValue(id, out var music))
            definition.gameMusic = music;
        return definition;
    }

    /// <summary>A definition maker whose definitions carry their table's music.</summary>
    public static Func<GameGraphs> WithMusic(Func<GameGraphs> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return () => WithMusic(build());
    }

    private static IEnumerable<KeyValuePair<string, string>> Family(string music, params string[] ids) => ids.Select(id => KeyValuePair.Create(id, music));
}
