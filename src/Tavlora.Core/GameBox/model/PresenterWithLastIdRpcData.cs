namespace Tavlora.Core.GameBox.Model;

/// <summary>A presenter's action that names the last object it created.</summary>
[Serializable]
public class PresenterWithLastIdRpcData : PresenterRpcData
{
    [ActionRpcInput("Last CreationId")]
    public string? lastCreationId;

    public PresenterWithLastIdRpcData()
    {
    }

    public PresenterWithLastIdRpcData(string? playerId, string? presenterTitle, string? lastCreationId) : base(playerId, presenterTitle)
    {
        this.lastCreationId = lastCreationId;
    }

    public override string GetStringData() => Join(base.GetStringData(), lastCreationId);

    /// <summary>The "Last CreationId" output.</summary>
    [ActionRpcOutput("Last CreationId")]
    public string? GetLastCreationId(BaseBlock? node) => lastCreationId;
}
