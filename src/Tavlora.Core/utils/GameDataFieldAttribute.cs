namespace Tavlora.Core.Utils;

/// <summary>
/// Marks a member of the player record, the team record or the game definition that the variable
/// repository publishes as a built-in variable "k" + member name (current minimal form).
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class GameDataFieldAttribute : Attribute
{
    public GameDataFieldAttribute(bool isId = false)
    {
        this.isId = isId;
    }

    /// <summary>The member holds an id; its variable is of type "Id".</summary>
    public bool isId { get; }
}
