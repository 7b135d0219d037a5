namespace Tavlora.Core.Account;

/// <summary>The signed-in user's record (current minimal form: its id and avatar).</summary>
public sealed class User
{
    public string id = Guid.NewGuid().ToString("D");
    public string? avatarImageName;
}
