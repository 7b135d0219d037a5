using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Games.App.Games;

/// <summary>
/// What every shipped game's page and profile show beside its rules engine: how long a match takes, the mastery
/// levels with their prizes, and the rules' sections. One row per game; a game without a row keeps what its own
/// record and definition give.
/// </summary>
/// <remarks>
/// A game's rules are the sections of <see cref="RuleSections"/>, in that order: the title of each is the shared
/// key "rules_title_" + section, the body the game's key "game_" + id + "_rules_" + section in the localisation
/// table. A new game needs a row here and those three body rows in every language.
/// </remarks>
public static class ShippedGameFacts
{
    /// <summary>The rules' sections in page order: how the table is set up, what a turn is, how the match is won.</summary>
    public static IReadOnlyList<string> RuleSections { get; } = ["setup", "turn", "win"];

    /// <summary>The avatar hair that the first tic-tac-toe mastery level gives.</summary>
    public const string TictactoeHair = "avatar#hair-mohawk";

    /// <summary>The title that the last mastery level of every game gives.</summary>
    public const string MasterTitle = "title_game_master";

    /// <summary>A shipped game's play time (minutes), its mastery levels and how heavy its rules are.</summary>
    /// <param name="MinMinutes">The shortest usual match.</param>
    /// <param name="MaxMinutes">The longest usual match.</param>
    /// <param name="FirstPrize">The first level's prize instead of the ladder's coins (an item id), or none.</param>
    /// <param name="Complexity">How much there is to learn, as the game page and the TV rate it.</param>
    public sealed record Facts(int MinMinutes, int MaxMinutes, string? FirstPrize = null, GameComplexity Complexity = GameComplexity.Light);

    /// <summary>The rows, by catalogue id.</summary>
    public static IReadOnlyDictionary<string, Facts> ById { get; } = new Dictionary<string, Facts>(StringComparer.Ordinal)
    {
        ["tictactoe"] = new(2, 5, TictactoeHair),
        ["connectfour"] = new(5, 10),
        ["ludo"] = new(15, 30),
        ["catano"] = new(45, 90, Complexity: GameComplexity.Heavy),
        ["polypoly"] = new(60, 120, Complexity: GameComplexity.Heavy),
        ["hearts"] = new(20, 40, Complexity: GameComplexity.Medium),
        ["shedding"] = new(10, 20),
        ["bluff"] = new(10, 20),
        ["climbing"] = new(45, 90, Complexity: GameComplexity.Medium),
        ["trickbluff"] = new(20, 40, Complexity: GameComplexity.Medium),
        ["fireworks"] = new(20, 40, Complexity: GameComplexity.Medium),
        ["sushi"] = new(15, 25),
        ["gems"] = new(15, 30, Complexity: GameComplexity.Medium),
        ["duel"] = new(5, 15),
        ["colourrule"] = new(10, 20, Complexity: GameComplexity.Medium),
        ["doublecall"] = new(10, 25),
        ["accusation"] = new(10, 20),
        ["blender"] = new(15, 30, Complexity: GameComplexity.Medium),
        ["burger"] = new(15, 25),
        ["charades"] = new(15, 30),
        ["couples"] = new(10, 20),
        ["election"] = new(30, 60, Complexity: GameComplexity.Medium),
        ["faces"] = new(5, 15),
        ["partycards"] = new(10, 30),
        ["wordguess"] = new(15, 30),
        ["fivedice"] = new(20, 40),
    };

    /// <summary>
    /// The mastery levels of a game: the XP each level takes (a won match gives 2, any other finished match 1) and
    /// its prize: coins, a match ticket, more coins, and the master's title last.
    /// </summary>
    public static List<GameInfo.LevelConfig> Levels(string? firstPrize = null) =>
    [
        firstPrize == null ? Level(2, "coin", 10) : Level(2, firstPrize, 1),
        Level(4, "coin", 20),
        Level(6, "ticket#match", 1),
        Level(10, "coin", 40),
        Level(15, MasterTitle, 1),
    ];

    /// <summary>
    /// Gives the record its row's play time, mastery levels and complexity, where the record has none of its own; the record
    /// itself, changed in place.
    /// </summary>
    public static GameInfo Fill(GameInfo record)
    {
        ArgumentNullException.ThrowIfNull(record);
        if (record.id is not { } id || !ById.TryGetValue(id, out var facts))
            return record;
        if (record.minTimeExpected == 0 && record.maxTimeExpected == 0)
        {
            record.minTimeExpected = facts.MinMinutes;
            record.maxTimeExpected = facts.MaxMinutes;
        }
        if (record.masteryLevels is not { Count: > 0 })
            record.masteryLevels = Levels(facts.FirstPrize);
        if (string.IsNullOrEmpty(record.complexity))
            record.complexity = ((int)facts.Complexity).ToString(System.Globalization.CultureInfo.InvariantCulture);
        return record;
    }

    /// <summary>Gives the definition its game's rule sections when it has none of its own; the definition itself.</summary>
    public static GameGraphs WithRules(GameGraphs definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        if (definition.id is not { } id || !ById.ContainsKey(id) || definition.rules is { Count: > 0 })
            return definition;
        definition.rules = [.. RuleSections.Select(section => new RuleSection
        {
            title = new LocalizedString("rules_title_" + section),
            body = new LocalizedString(RulesKey(id, section)),
        })];
        return definition;
    }

    /// <summary>The key of a game's rules section text.</summary>
    public static string RulesKey(string gameId, string section) => "game_" + gameId + "_rules_" + section;

    /// <summary>A definition maker whose definitions carry their game's rules.</summary>
    public static Func<GameGraphs> WithRules(Func<GameGraphs> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        return () => WithRules(build());
    }

    private static GameInfo.LevelConfig Level(int xp, string prize, int amount) => new() { xpToUpgrade = xp, prizeId = prize, amount = amount };
}
