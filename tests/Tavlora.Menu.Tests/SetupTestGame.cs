/*
 * Builds a small game wholly in code and supplies the records a test needs to use it. Register
 * lists the entry from Info and registers the graphs from Definition, both under the same id.
 * Definition gets its lobby fields and expansion fields from Picker, which also adds each
 * variable's definition to the list it is handed. WalletRecord writes the JSON of a wallet owning
 * chosen expansions, keyed by that same id.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Menu.Tests;

/// <summary>
/// A game made in code for the lobby's rule setup: a boolean, an integer (3, 5 or 7), an enumeration and the match
/// language (English or Spanish) as lobby fields, and two expansions: "big" with a second field, "small" alone.
/// </summary>
internal static class SetupTestGame
{
    /// <summary>
    /// Also the prefix of both expansion ids and the key of the owned expansions in the wallet
    /// record.
    /// </summary>
    public const string Id = "setuptest";

    public const string Double = "kDouble";
    public const string Rounds = "kRounds";
    public const string Board = "kBoard";
    /// <summary>
    /// Serves as the enumeration block's title and as the type of the board field, so the two must
    /// stay equal.
    /// </summary>
    public const string BoardType = "BoardSize";
    public const string BigSwitch = "kBig";
    public const string BigExtra = "kBigExtra";
    public const string SmallSwitch = "kSmall";

    public static readonly int[] RoundValues = [3, 5, 7];

    public static readonly string[] Boards = ["board_small", "board_large"];

    /// <summary>
    /// The expansion and its pickers share this id; a wallet meant to own the expansion has to list
    /// the same string.
    /// </summary>
    public static string Big => Id + GameExpansion.kExpansion + "big";

    public static string Small => Id + GameExpansion.kExpansion + "small";

    public static GameInfo Info() => new()
    {
        id = Id,
        productionStatus = "Live",
        minPlayers = 1,
        maxPlayers = 4,
        minTimeExpected = 10,
        maxTimeExpected = 10,
        languages = ["English", "Spanish"],
    };

    public static GameGraphs Definition()
    {
        var game = new GameGraphsBuilder(Id);
        var repo = game.Variables;
        repo.Refresh();
        // The spread copies the names into a new collection, so the block does not hold the static
        // array.
        var board = game.Scope.AddBlock(new CustomEnumBlock { title = BoardType, fields = [.. Boards] });
        // Adds the block only if AddBlock has not already listed it, which keeps it from appearing
        // twice.
        if (!game.Scope.customEnums.Contains(board))
            game.Scope.customEnums.Add(board);
        // Picker puts the variable into the neutral data and returns its lobby field, which still
        // has to be added to the lobby here.
        repo.lobby.Add(Picker(repo.neutralData, Double, CustomFieldTypeEnum.Bool, false, "setup_double"));
        // Kept in a local because the allowed values are set after Picker has already given it its
        // starting value, 5, which is one of them.
        var rounds = Picker(repo.neutralData, Rounds, CustomFieldTypeEnum.Int, 5, "setup_rounds");
        rounds.allowedValues = RoundValues;
        repo.lobby.Add(rounds);
        repo.lobby.Add(Picker(repo.neutralData, Board, BoardType, Boards[0], "setup_board"));
        // Expansion variables go into the expansion data, and their pickers hang on the expansion
        // instead of the lobby list: the switch as its lobby data, the extra field as a category.
        var big = new GameExpansion(Id, Big)
        {
            unlockMethod = UnlockMethod.Coins,
            coinsValue = 10,
            title = new LocalizedString("Big box"),
            lobbyData = Picker(repo.expansionData, BigSwitch, CustomFieldTypeEnum.Bool, false, "Big box", Big),
            categories = [Picker(repo.expansionData, BigExtra, CustomFieldTypeEnum.Bool, false, "Big extra", Big)],
        };
        // With no categories, this expansion offers its switch and nothing more.
        var small = new GameExpansion(Id, Small)
        {
            unlockMethod = UnlockMethod.Coins,
            coinsValue = 10,
            title = new LocalizedString("Small box"),
            lobbyData = Picker(repo.expansionData, SmallSwitch, CustomFieldTypeEnum.Bool, false, "Small box", Small),
            categories = [],
        };
        return game.Configure(g =>
        {
            g.GameName = "Setup test";
            g.hasLanguageOptions = true;
            g.expansions = [big, small];
        }).Build();
    }

    /// <summary>Lists the game and registers its definition on the device that runs it.</summary>
    public static void Register()
    {
        AppGames.Instance.BuiltInGames.Add(Info());
        GameGraphs.Register(Definition());
    }

    /// <summary>A stored wallet of <paramref name="userId"/> that owns <paramref name="expansionIds"/> of the game.</summary>
    public static string WalletRecord(string userId, params string[] expansionIds) =>
        "{\"pk\":\"user#" + userId + "\",\"sk\":\"wallet\",\"userId\":\"" + userId + "\",\"premiumCredits\":0,\"ownedExpansions\":{\"" + Id + "\":["
        + string.Join(",", expansionIds.Select(e => "\"" + e + "\"")) + "]}}";

    /// <summary>
    /// The definition is added to the given list as a side effect, so calling this twice with one
    /// name adds two entries.
    /// </summary>
    private static CustomDataLobbyPicker Picker(List<CustomDataDefinition> list, string name, CustomFieldType type, object initial, string title, string? expansionId = null)
    {
        // The cast gives the null a type, which selects the constructor taking a block.
        var definition = new CustomDataDefinition(name, type, (BaseBlock?)null);
        list.Add(definition);
        var picker = new CustomDataLobbyPicker
        {
            fieldName = name,
            definition = new CustomDataDefinition(definition),
            isInitialized = true,
            displayName = new LocalizedString(title),
            expansionId = expansionId,
        };
        // The starting value is set last, once the picker has its name, definition and expansion
        // id.
        picker.SetValueFromLobby(initial);
        return picker;
    }
}
