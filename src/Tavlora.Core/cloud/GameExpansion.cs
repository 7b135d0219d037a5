using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.Cloud;

/// <summary>An expansion of a game (current minimal form): its id and its lobby pickers.</summary>
public class GameExpansion
{
    public string? id;

    /// <summary>1 marks an expansion every user owns.</summary>
    public int unlockMethod;

    /// <summary>The expansion's own lobby picker.</summary>
    public CustomDataLobbyPicker? lobbyData;

    /// <summary>The pickers of the expansion's categories, in order.</summary>
    public List<CustomDataLobbyPicker> categories = new();
}
