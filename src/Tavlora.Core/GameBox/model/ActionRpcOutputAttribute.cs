namespace Tavlora.Core.GameBox.Model;

/// <summary>A payload method whose result an action node offers on the output port of that label.</summary>
[AttributeUsage(AttributeTargets.Method, AllowMultiple = false, Inherited = true)]
public sealed class ActionRpcOutputAttribute : Attribute
{
    public ActionRpcOutputAttribute(string fieldName)
    {
        this.fieldName = fieldName;
    }

    public string fieldName { get; }
}
