namespace Tavlora.Core.GameBox.Model;

/// <summary>An action sent by a presenter, named by its title.</summary>
[Serializable]
public class PresenterRpcData : GameRpcData
{
    /// <summary>The title of the presenter that sent it.</summary>
    public string? presenterTitle;

    public PresenterRpcData()
    {
    }

    public PresenterRpcData(string? playerId, string? presenterTitle) : base(playerId)
    {
        this.presenterTitle = presenterTitle;
    }

    public override string GetStringData() => Join(playerId, presenterTitle);
}
