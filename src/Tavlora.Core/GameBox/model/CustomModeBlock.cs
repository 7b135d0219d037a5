using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// A named variant of a game: chosen in the lobby by its display name's key, it overrides variables at
/// match start and adds lobby options of its own.
/// </summary>
public class CustomModeBlock : ScopeBlock
{
    public LocalizedString? displayName;
    public int priority;
    public List<CustomDataFieldPicker> neutralData = new();
    public List<CustomDataFieldPicker> playerData = new();
    public List<CustomDataFieldPicker> teamData = new();
    public List<CustomDataLobbyPicker> lobby = new();

    /// <summary>Binds the mode's pickers to the repository's definitions.</summary>
    public override void Refresh()
    {
        base.Refresh();
        var repo = Repository;
        if (repo is null)
        {
            return;
        }

        foreach (var picker in neutralData)
        {
            picker.Setup(repo.neutralData);
        }

        foreach (var picker in playerData)
        {
            picker.Setup(repo.playerData);
        }

        foreach (var picker in teamData)
        {
            picker.Setup(repo.teamData);
        }

        var all = repo.AllData;
        foreach (var picker in lobby)
        {
            picker.Setup(all);
        }
    }

    /// <summary>Writes the mode's values into the match variables.</summary>
    public void ApplyValues(GameController controller)
    {
        var repo = Repository;
        if (repo is null)
        {
            return;
        }

        foreach (var picker in neutralData)
        {
            repo.SetDataFieldValue(DataRepoScope.Neutral, picker.fieldName, picker.GetValue(), null, null);
        }

        foreach (var player in controller.playerDatas.ToList())
        {
            foreach (var picker in playerData)
            {
                repo.SetDataFieldValue(DataRepoScope.Player, picker.fieldName, picker.GetValue(), player.id, null);
            }
        }

        foreach (var team in controller.teamDatas.ToList())
        {
            foreach (var picker in teamData)
            {
                repo.SetDataFieldValue(DataRepoScope.Team, picker.fieldName, picker.GetValue(), team.id, null);
            }
        }
    }

    private DataRepoBlock? Repository => (engine?.graphs?.scopeEngine ?? engine)?.dataRepoBlock;
}
