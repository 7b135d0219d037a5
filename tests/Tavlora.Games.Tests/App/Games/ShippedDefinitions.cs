using System.Reflection;
using Newtonsoft.Json.Linq;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Games.App.Games;
using CardGames = Tavlora.Games.App.Games.Cards.CardGamesModule;
using DiceGames = Tavlora.Games.App.Games.Dice.DiceGamesModule;
using PartyGames = Tavlora.Games.App.Games.Party.PartyGamesModule;

namespace Tavlora.Games.Tests.App.Games;

/// <summary>
/// The shipped rules-engine games as the application ships them: each one's definition written from its builder
/// into its asset group's folder of the repository's assets ("Gameplay-" + the capitalised id), with the group's
/// catalogue naming it as the group's game definition.
/// </summary>
internal static class ShippedDefinitions
{
    /// <summary>Set to 1 to write every shipped game's files anew from its builder instead of checking them.</summary>
    public const string WriteVariable = "TAVLORA_WRITE_DEFINITIONS";

    /// <summary>Every shipped rules game: the card games, then the party and board games, then the dice games.</summary>
    public static IReadOnlyList<(Func<GameInfo> Record, Func<GameGraphs> Definition)> All { get; } =
        [.. CardGames.Games, .. PartyGames.Games, .. DiceGames.Games];

    /// <summary>Puts every kind the shipped games' definitions hold on the allow-list (the application does it as it starts).</summary>
    public static void RegisterKinds()
    {
        CardGames.RegisterKinds();
        PartyGames.RegisterKinds();
        DiceGames.RegisterKinds();
    }

    public static (Func<GameInfo> Record, Func<GameGraphs> Definition) Game(string id) =>
        All.Single(g => string.Equals(g.Record().id, id, StringComparison.Ordinal));

    /// <summary>The definition of <paramref name="id"/> as its builder makes it for storing: with its page's rules and its table's music.</summary>
    public static GameGraphs Built(string id) => ShippedGameMusic.WithMusic(ShippedGameFacts.WithRules(Game(id).Definition()));

    /// <summary>The game's group folder in the repository.</summary>
    public static string Folder(string id) => Path.Combine(RepositoryRoot, "assets", AppAssetGroups.GroupIdFromGame(id));

    /// <summary>The name of the definition's file in its group folder: the definition asset's name.</summary>
    public static string FileName(string id) => Game(id).Record().id + "Graphs.json";

    /// <summary>The stored text of the game's definition, as its builder writes it (with a final line end).</summary>
    public static string Text(string id) => GameGraphsStore.Save(Built(id)) + "\n";

    /// <summary>The group's catalogue: the one text asset, labelled with the group id and as its game definition.</summary>
    public static string Catalogue(string id)
    {
        var group = AppAssetGroups.GroupIdFromGame(id);
        var entry = new JObject
        {
            ["key"] = group + "/" + Path.GetFileNameWithoutExtension(FileName(id)),
            ["path"] = FileName(id),
            ["kind"] = "text",
            ["labels"] = new JArray(group, AppAssetGroups.GAME_GRAPHS_LABEL),
        };
        return new JObject { ["assets"] = new JArray(entry) }.ToString() + "\n";
    }

    /// <summary>Writes the game's group folder: its definition and its catalogue.</summary>
    public static void Write(string id)
    {
        Directory.CreateDirectory(Folder(id));
        File.WriteAllText(Path.Combine(Folder(id), FileName(id)), Text(id));
        File.WriteAllText(Path.Combine(Folder(id), Tavlora.Engine.Assets.AssetCatalogue.FileName), Catalogue(id));
    }

    private static string RepositoryRoot => Path.GetFullPath(typeof(ShippedDefinitions).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .Single(a => a.Key == "RepositoryRoot").Value!);
}
