namespace Tavlora.Core.GameBox.Model;

/// <summary>The method gives the local feedback of the player action of that name.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class PlayerActionFeedbackAttribute : Attribute
{
    public PlayerActionFeedbackAttribute(string actionName)
    {
        this.actionName = actionName;
    }

    public string actionName { get; }
}
