namespace Tavlora.Core.GameBox.Model;

/// <summary>The method builds the payload of the player action of that name.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = true, Inherited = true)]
public sealed class PlayerActionAttribute : Attribute
{
    public PlayerActionAttribute(string actionName)
    {
        this.actionName = actionName;
    }

    public string actionName { get; }
}
