using Tavlora.Core.App.Generic.Core.App;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>An in-game daily mission of the game (current minimal form: its title, description and threshold).</summary>
public class MissionBlock : ScopeBlock
{
    public LocalizedString missionTitle = new(string.Empty);
    public int completionThreshold;

    /// <summary>The description key: the title key followed by "_desc".</summary>
    public string description => missionTitle.key + "_desc";
}
