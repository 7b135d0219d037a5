namespace Tavlora.Shared.Net;

/// <summary>What a room code is: the check the listings client and the functions server share.</summary>
public static class RoomCode
{
    /// <summary>The characters of room codes.</summary>
    public const string Alphabet = "ABCDEFGHIJKLMNPQRSTUVWXYZ123456789";

    /// <summary>The longest room code accepted.</summary>
    public const int MaxLength = 16;

    /// <summary>True for 1 to <see cref="MaxLength"/> characters of <see cref="Alphabet"/>.</summary>
    public static bool IsValid(string? code) =>
        !string.IsNullOrEmpty(code) && code.Length <= MaxLength && code.All(c => Alphabet.Contains(c, StringComparison.Ordinal));
}
