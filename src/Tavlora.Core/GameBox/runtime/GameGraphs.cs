using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// A game definition (current minimal form): its id, its engines and the lobby settings the static
/// world reads. Loaded definitions are found by id.
/// </summary>
public class GameGraphs
{
    private static readonly Dictionary<string, GameGraphs> Loaded = new(StringComparer.Ordinal);

    public string? id;
    public ScopeEngine? scopeEngine;
    public FlowBox? flow;
    public BotBox? bot;
    public List<SubFlowBox> subFlows = new();
    public bool hasTeams;
    public bool hasLanguageOptions;
    public List<GameExpansion> expansions = new();

    /// <summary>The game's name as published to the rules ("kGameName").</summary>
    [GameDataField] public string? GameName { get; set; }

    /// <summary>The lobby options of a mode (the static world's answer).</summary>
    public List<CustomDataLobbyPicker> GetCustomFieldsForMode(string? mode) =>
        scopeEngine?.GetCustomFieldsForMode(mode) ?? new List<CustomDataLobbyPicker>();

    /// <summary>The loaded definition with that id, or none.</summary>
    public static GameGraphs? GetGameGraphsById(string? gameId) =>
        gameId is not null && Loaded.TryGetValue(gameId, out var graphs) ? graphs : null;

    /// <summary>Makes the definition findable by its id.</summary>
    public static void Register(GameGraphs graphs)
    {
        ArgumentNullException.ThrowIfNull(graphs.id, nameof(graphs.id));
        Loaded[graphs.id] = graphs;
    }

    /// <summary>Forgets a loaded definition.</summary>
    public static void Unregister(string gameId) => Loaded.Remove(gameId);
}
