namespace Tavlora.Core.GameBox.Runtime;

public partial class GameGraphs
{
    /// <summary>The variables the developer tools' gameplay inspector shows for this game; may be missing.</summary>
    public GameDebugOptions? gameDebugOptions;
}

/// <summary>A game's choice of variables for the gameplay inspector, by name and scope.</summary>
[Serializable]
public sealed class GameDebugOptions
{
    /// <summary>The game the options belong to (not stored: a stored definition's options belong to it).</summary>
    [NonSerialized]
    public GameGraphs? gameGraphs;

    /// <summary>Match-wide variables to show.</summary>
    public List<string> NeutralDataToShow = new();

    /// <summary>Per-player variables to show.</summary>
    public List<string> PlayerDataToShow = new();

    /// <summary>Per-team variables to show.</summary>
    public List<string> TeamDataToShow = new();

    /// <summary>The id of the game the options belong to.</summary>
    public string? id => gameGraphs?.id;
}
