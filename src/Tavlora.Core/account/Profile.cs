namespace Tavlora.Core.Account;

/// <summary>The local player's public profile (current minimal form: the favourite games).</summary>
public sealed class Profile
{
    /// <summary>The favourite game ids; may be absent or empty.</summary>
    public List<string>? favoriteGames;
}
