using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Menu.Tests;

/// <summary>
/// A game made in code for the game page's tests: its catalogue record (2 to 4 players, 30 minutes, medium, with a
/// product page) and a definition with a publisher, two rule sections and the expansions a test asks for.
/// </summary>
internal static class PageTestGame
{
    public const string Id = "pagetest";

    public const string PublisherName = "Boxwood Games";

    public const string PublisherUrl = "https://boxwood.example/games/pagetest";

    public const string ProductUrl = "https://shop.example/pagetest";

    /// <summary>One expansion of the definition: its id suffix (also its title), flags, price and matches needed.</summary>
    internal sealed record Expansion(string Name, UnlockMethod Flags, int Coins = 0, int Matches = 0)
    {
        public string ExpansionId(string gameId) => gameId + "_expansion_" + Name;
    }

    public static GameInfo Info(string id = Id, string status = "Live", int minPlayers = 2, int maxPlayers = 4) => new()
    {
        id = id,
        productionStatus = status,
        minPlayers = minPlayers,
        maxPlayers = maxPlayers,
        minTimeExpected = 30,
        maxTimeExpected = 30,
        complexity = "Medium",
        sellingURLs = new(StringComparer.Ordinal) { ["default"] = ProductUrl },
    };

    public static GameGraphs Definition(string id, bool publisher, params Expansion[] expansions) => new()
    {
        id = id,
        GameName = "Page test",
        publisher = publisher
            ? new GamePublisher { uid = "boxwood", nickName = PublisherName, summary = "Wooden boxes, wooden games.", publisherURL = PublisherUrl }
            : null,
        rules =
        [
            new RuleSection { title = new LocalizedString("Setting up"), body = new LocalizedString("Each player takes a board.") },
            new RuleSection { title = new LocalizedString("Winning"), body = new LocalizedString("The most points win.") },
        ],
        expansions = expansions.Select(e => new GameExpansion(id, e.ExpansionId(id))
        {
            unlockMethod = e.Flags,
            coinsValue = e.Coins,
            targetMatches = e.Matches,
            title = new LocalizedString(e.Name),
            description = new LocalizedString("About " + e.Name),
        }).ToList(),
    };

    /// <summary>Lists the games in the device's catalogue and registers the definitions that are given, on the device that runs it.</summary>
    public static Action Register(params (GameInfo Info, GameGraphs? Definition)[] games) => () =>
    {
        foreach (var (info, definition) in games)
        {
            AppGames.Instance.BuiltInGames.Add(info);
            if (definition != null)
                GameGraphs.Register(definition);
        }
    };

    /// <summary>A stored leaderboard entry of the game: its name, points and players (one avatar text each).</summary>
    public static string LeaderboardRecord(string gameId, ulong score, string name, params string[] playerIds)
    {
        var players = string.Join(",", playerIds.Select(p => $$"""{"playerId":"{{p}}","avatarSprite":""}"""));
        var sk = score.ToString("D20", CultureInfo.InvariantCulture) + "#" + string.Concat(playerIds);
        return $$"""{"pk":"gameLeaderBoard#{{gameId}}","sk":"{{sk}}","gameId":"{{gameId}}","name":"{{name}}","score":{{score}},"avatarInfos":[{{players}}]}""";
    }
}
