using Newtonsoft.Json;
using Newtonsoft.Json.Linq;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Net;

/// <summary>One team of a room's game setup, or the spectator team of the players who only watch.</summary>
public sealed class TeamData : GameData, IEquatable<TeamData>
{
    public const string alphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string TeamPrefix = "team_";

    /// <summary>The colours teams take in turn.</summary>
    public static readonly AppColorsEnum[] teamColors = [AppColorsEnum.yellow, AppColorsEnum.blue];

    [GameDataField] public string id = "";
    [GameDataField] public string? teamName;
    [GameDataField] public string? teamImage;

    /// <summary>The picture named <see cref="teamImage"/> from the asset system; none without one.</summary>
    [GameDataField]
    [JsonIgnore]
    public Sprite? teamSprite => teamImage is { Length: > 0 } && AppAssets.HasInstance ? AppAssets.Instance.GetSpriteFromName(teamImage) : null;

    [GameDataField] public AppColor teamColor { get; set; }

    public List<string> playerIds = [];
    public RangedInt teamSize;
    public bool isRequired;

    /// <summary>Raised by the rules data layer with (field name, team id) and the value when a team variable changes.</summary>
    [JsonIgnore]
    public EventTrigger<string[], object?> OnTeamDataChanged = new();

    [GameDataField] public int playerCount => playerIds.Count;

    /// <summary>Its letter, one of "A" to "Z".</summary>
    [GameDataField] public string? teamChar { get; set; }

    public bool isSpectator => string.Equals(id, PlayerData.kSpectator, StringComparison.Ordinal);
    public bool isPlaying => !isSpectator && (isRequired || playerIds.Count > 0);
    public bool needsMorePlayers => playerIds.Count < teamSize.Min;
    public bool needsLessPlayers => playerIds.Count > teamSize.Max;
    public bool isValid => (!isRequired && playerIds.Count == 0) || (!needsMorePlayers && !needsLessPlayers);

    /// <summary>"team_" and the letter of the index (0 to 25).</summary>
    public static string GetTeamId(int index) => TeamPrefix + alphabet[index];

    /// <summary>A new team at <paramref name="index"/>, with its letter, colour and size range.</summary>
    public static TeamData CreateTeam(int index, int minSize, int maxSize, bool isRequired, string? customName)
    {
        if (index < 0)
            index = 0;
        var letter = alphabet[index % alphabet.Length].ToString();
        return new TeamData
        {
            id = GetTeamId(index),
            teamName = customName ?? new LocalizedString("id_team", letter).value,
            teamSize = new RangedInt(minSize, maxSize),
            isRequired = isRequired,
            teamColor = new AppColor(teamColors[index % teamColors.Length]),
            teamChar = letter,
        };
    }

    /// <summary>The team of the players who only watch.</summary>
    public static TeamData CreateSpectatorTeam() => new()
    {
        id = PlayerData.kSpectator,
        teamName = new LocalizedString("spectators").value,
        teamSize = new RangedInt(0, 20),
        isRequired = false,
        teamColor = new AppColor(AppColorsEnum.cyan500),
    };

    /// <summary>Appends the player's id; the caller removes it from its old team first.</summary>
    public void AddPlayer(PlayerData player) => playerIds.Add(player.id);

    /// <summary>Removes the first occurrence of the player's id.</summary>
    public void RemovePlayer(PlayerData player) => playerIds.Remove(player.id);

    public void SetName(string? name) => teamName = name;

    public void SetColor(AppColor color) => teamColor = color;

    /// <summary>Whether the team has room for the player, counting only its other members.</summary>
    public bool HasSlotFor(string playerId) =>
        playerIds.Count(p => !string.Equals(p, playerId, StringComparison.Ordinal)) < teamSize.Max;

    /// <summary>The 9-value array form; only the palette entry of the colour travels.</summary>
    public object?[] Serialize() =>
    [
        id, teamName, playerIds.ToArray(), teamSize.Min, teamSize.Max, teamImage, isRequired,
        teamColor.colorEnum, teamChar,
    ];

    /// <summary>A new team from its array form.</summary>
    /// <exception cref="InvalidCastException">The player ids are missing or a value has the wrong type.</exception>
    public static TeamData FromData(object?[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length < 9)
            throw new InvalidCastException($"A team array has {array.Length} values instead of 9.");
        if (!PlayerData.TryTextArray(array[2], out var ids) || ids == null)
            throw new InvalidCastException("A team array has no player id array.");
        return new TeamData
        {
            id = Text(array, 0) ?? "",
            teamName = Text(array, 1),
            playerIds = [.. ids],
            teamSize = new RangedInt(
                array[3] is int min ? min : throw new InvalidCastException("A team's minimum size is not a 32-bit integer."),
                array[4] is int max ? max : throw new InvalidCastException("A team's maximum size is not a 32-bit integer.")),
            teamImage = Text(array, 5),
            isRequired = array[6] is bool required ? required : throw new InvalidCastException("A team's required flag is not a flag."),
            teamColor = new AppColor(array[7] is AppColorsEnum color ? color
                : throw new InvalidCastException("A team's colour is not a palette entry.")),
            teamChar = Text(array, 8),
        };
    }

    /// <summary>A new team from an array read back from JSON, whose numbers and arrays came back in JSON's types.</summary>
    public static TeamData FromJsonData(object?[] array)
    {
        ArgumentNullException.ThrowIfNull(array);
        if (array.Length > 2 && array[2] is JArray ids)
            array[2] = ids.Select(t => t.Type == JTokenType.String ? (string?)t : throw new InvalidCastException("A team's player id is not a text.")).ToArray();
        for (var i = 3; i <= 4 && i < array.Length; i++)
            if (array[i] is long size)
                array[i] = checked((int)size);
        if (array.Length > 7 && array[7] is long color)
            array[7] = (AppColorsEnum)checked((int)color);
        return FromData(array);
    }

    public bool Equals(TeamData? other) => other is not null && string.Equals(id, other.id, StringComparison.Ordinal);

    public override bool Equals(object? obj) => obj is TeamData other && Equals(other);

    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(id);

    public static bool operator ==(TeamData? a, TeamData? b) => a is null ? b is null : a.Equals(b);

    public static bool operator !=(TeamData? a, TeamData? b) => !(a == b);

    private static string? Text(object?[] array, int index) => array[index] switch
    {
        null => null,
        string text => text,
        var other => throw new InvalidCastException($"Team value {index} is a {other.GetType().Name}, not a text."),
    };
}
