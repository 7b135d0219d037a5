namespace Tavlora.Core.GameBox.Model;

/// <summary>A reference to other nodes that the editor can jump along, forwards or back.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = true)]
public sealed class GoToNodeAttribute : Attribute
{
    public GoToNodeAttribute(bool goBack = false)
    {
        this.goBack = goBack;
    }

    public bool goBack { get; }
}
