using Newtonsoft.Json;

namespace Tavlora.Core.Account;

/// <summary>How the user describes their taste in table games.</summary>
public sealed class PersonalGamingProfile
{
    [JsonProperty] public TypeOfBoardGamer typeOfBoardGamer;

    /// <summary>The reference games the user likes, in the order picked.</summary>
    [JsonProperty] public List<string>? likedGames;
}

/// <summary>How experienced with table games a user says they are.</summary>
public enum TypeOfBoardGamer
{
    New = 0,
    Casual = 1,
    Hardcore = 2,
}
