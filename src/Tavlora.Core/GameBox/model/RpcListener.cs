namespace Tavlora.Core.GameBox.Model;

/// <summary>A setting through which a block or node names an action id to listen to.</summary>
/// <remarks>The value encoding writes it as its action id text; a text read into a listener slot becomes one.</remarks>
[Serializable]
public sealed class RpcListener
{
    /// <summary>The action id listened to.</summary>
    public string actionId = string.Empty;

    public RpcListener()
    {
    }

    public RpcListener(string actionId)
    {
        this.actionId = actionId;
    }

    public override string ToString() => actionId;
}
