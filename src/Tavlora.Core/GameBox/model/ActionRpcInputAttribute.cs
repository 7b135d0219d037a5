namespace Tavlora.Core.GameBox.Model;

/// <summary>A payload field that a bot's action node fills from the input port of that label.</summary>
[AttributeUsage(AttributeTargets.Field, AllowMultiple = false, Inherited = true)]
public sealed class ActionRpcInputAttribute : Attribute
{
    public ActionRpcInputAttribute(string fieldName)
    {
        this.fieldName = fieldName;
    }

    public string fieldName { get; }
}
