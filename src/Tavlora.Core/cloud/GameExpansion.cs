using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.Cloud;

/// <summary>One expansion of a game, as the game definition lists it: its price, how it unlocks and its lobby pickers.</summary>
[Serializable]
public struct GameExpansion
{
    public const string kExpansion = "_expansion_";

    /// <summary>The icon of a new expansion's picker (the icon set's warning sign).</summary>
    public const int kWarningSolidIcon = 24;

    [StoredField]
    private readonly string? gameId;

    [StoredField]
    private readonly string? id;

    public string? achievementId;
    public int coinsValue;
    public int targetMatches;
    public UnlockMethod unlockMethod;
    public LocalizedString? title;
    public LocalizedString? description;
    public CustomDataLobbyPicker? lobbyData;
    public List<CustomDataLobbyPicker>? categories;

    /// <summary>A new expansion of the game: id = game id + "_expansion_" + five hex digits of a fresh GUID.</summary>
    public GameExpansion(string gameId)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        this.gameId = gameId;
        id = gameId + kExpansion + Guid.NewGuid().ToString("D")[..5];
        achievementId = "";
        coinsValue = 0;
        targetMatches = 0;
        unlockMethod = UnlockMethod.None;
        title = new LocalizedString("");
        description = new LocalizedString("");
        categories = [];
        lobbyData = new CustomDataLobbyPicker
        {
            fieldName = "Expansion",
            isInitialized = true,
            displayName = new LocalizedString("Expansion"),
            enabledTexture = null,
            disabledTexture = null,
            icon = kWarningSolidIcon,
            isCategory = true,
        };
    }

    /// <summary>An expansion of the game with a known id (as a stored definition gives it).</summary>
    public GameExpansion(string? gameId, string? id)
        : this()
    {
        this.gameId = gameId;
        this.id = id;
        categories = [];
    }

    public readonly string? GameId => gameId;

    public readonly string? Id => id;
}

/// <summary>How an expansion can be unlocked.</summary>
[Flags]
public enum UnlockMethod
{
    None = 0,
    Included = 1,
    Coins = 2,
    Matches = 4,
    Achievement = 8,
}
