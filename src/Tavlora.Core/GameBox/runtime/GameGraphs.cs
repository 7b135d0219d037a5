using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.Utils;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// A game definition: its engines (static world, flow graph, optional bot graph, one sub-flow per function),
/// presentation settings, rules texts and expansions. Loaded definitions are found by game id.
/// </summary>
/// <remarks>Read-only while a match runs, except for what the engines' refresh and set-up prepare.</remarks>
public partial class GameGraphs
{
    /// <summary>The asset's name.</summary>
    public string name = string.Empty;

    public string? id;
    public GameOrientation orientation;
    public ScopeEngine? scopeEngine;
    public FlowBox? flow;
    public BotBox? bot;

    /// <summary>The game's code plays its bots' seats (a game written in code has no bot graph).</summary>
    public bool botsInCode;
    public List<SubFlowBox> subFlows = new();
    public GameLocalizedAssets? localizedAssetsManager;
    public bool hasTeams;
    public bool canShareDevice = true;
    public bool hasLanguageOptions;
    public bool needsAtLeastOneCategory;
    public bool showEndAnimationOnExit;

    /// <summary>
    /// Seconds the game's own feedback of the match's end plays on its table (a winning line lighting up) before the
    /// end of the match takes the table away; the stock half second when shorter.
    /// </summary>
    public float endFeedbackSeconds;
    public bool hasPlayerPrivateInfo = true;
    public bool hasClearWinner;
    public string? gameMusic;
    public string? phoneCustomProfile;
    public string? tvCustomProfile;
    public GamePublisher? publisher;
    /// <summary>The rules tab's quick rules: each a text, and an icon drawn beside it in its own colours or in the given tint.</summary>
    public List<Tavlora.Core.GameBox.Runtime.QuickRulesData> quickRules = new();
    public List<RuleSection> rules = new();
    public List<GameExpansion> expansions = new();

    private string? _gameName;

    /// <summary>The game's name as published to the rules ("kGameName"): the catalogue's name of the game in the current language.</summary>
    /// <remarks>A definition the catalogue does not list (one built by a tool or a test) keeps the name it was given.</remarks>
    [GameDataField]
    public string? GameName
    {
        get => GameInfo?.nickName.GetValue() ?? _gameName;
        set => _gameName = value;
    }

    /// <summary>
    /// The definition the current device's running match plays, or none; the match runtime fills it in once, so that
    /// what reads blocks by reference finds that match's own blocks.
    /// </summary>
    public static Func<GameGraphs?> RunningDefinition { get; internal set; } = static () => null;

    /// <summary>
    /// Marks <paramref name="graphs"/> as being built on this device, or no longer: a block reference read meanwhile
    /// under its id finds its blocks, though it is registered only once finished. A newer build of an id stands in
    /// for an older one.
    /// </summary>
    internal static void SetBuilding(GameGraphs graphs, bool building)
    {
        if (graphs.id is not { } id)
            return;
        var definitions = AppDevice.Current.Scoped<LoadedDefinitions>();
        lock (definitions.ById)
        {
            if (building)
                definitions.Building[id] = graphs;
            else if (definitions.Building.TryGetValue(id, out var current) && ReferenceEquals(current, graphs))
                definitions.Building.Remove(id);
        }
    }

    /// <summary>The definition with that id being built on this device, or none.</summary>
    internal static GameGraphs? BeingBuilt(string? gameId)
    {
        if (gameId is null)
            return null;
        var definitions = AppDevice.Current.Scoped<LoadedDefinitions>();
        lock (definitions.ById)
            return definitions.Building.GetValueOrDefault(gameId);
    }

    /// <summary>
    /// The loaded definition with that id (built now when it was registered to be built on first use, read now from
    /// the game's asset group when the device holds one), or none.
    /// </summary>
    public static GameGraphs? GetGameGraphsById(string? gameId)
    {
        if (gameId is null)
            return null;
        var definitions = AppDevice.Current.Scoped<LoadedDefinitions>();
        Func<GameGraphs>? build;
        lock (definitions.ById)
        {
            if (definitions.ById.TryGetValue(gameId, out var graphs))
                return graphs;
            definitions.Deferred.Remove(gameId, out build);
        }
        if (build == null)
            return AppAssetGroups.LoadGameDefinitionNow(gameId);
        var built = build();
        lock (definitions.ById)
        {
            // A definition registered while this one was built stands.
            if (definitions.ById.TryGetValue(gameId, out var registered))
                return registered;
            definitions.ById[gameId] = built;
        }
        return built;
    }

    /// <summary>True when a definition with that id is loaded or registered to be built on first use.</summary>
    public static bool IsRegistered(string gameId)
    {
        var definitions = AppDevice.Current.Scoped<LoadedDefinitions>();
        lock (definitions.ById)
            return definitions.ById.ContainsKey(gameId) || definitions.Deferred.ContainsKey(gameId);
    }

    /// <summary>
    /// Makes a definition built in code findable by <paramref name="gameId"/> on the current device, built the first
    /// time it is asked for, so that a start does not build every shipped game; nothing when one is registered already.
    /// </summary>
    public static void RegisterDeferred(string gameId, Func<GameGraphs> build)
    {
        ArgumentNullException.ThrowIfNull(gameId);
        ArgumentNullException.ThrowIfNull(build);
        var definitions = AppDevice.Current.Scoped<LoadedDefinitions>();
        lock (definitions.ById)
        {
            if (!definitions.ById.ContainsKey(gameId))
                definitions.Deferred.TryAdd(gameId, build);
        }
    }

    /// <summary>Makes the definition findable by its id on the current device.</summary>
    public static void Register(GameGraphs graphs)
    {
        ArgumentNullException.ThrowIfNull(graphs.id, nameof(graphs.id));
        var definitions = AppDevice.Current.Scoped<LoadedDefinitions>();
        lock (definitions.ById)
        {
            definitions.ById[graphs.id] = graphs;
            definitions.Deferred.Remove(graphs.id);
        }
    }

    /// <summary>The definition registered under that id on this device, or none; nothing is built or read.</summary>
    internal static GameGraphs? Registered(string gameId)
    {
        var definitions = AppDevice.Current.Scoped<LoadedDefinitions>();
        lock (definitions.ById)
            return definitions.ById.GetValueOrDefault(gameId);
    }

    /// <summary>Forgets <paramref name="graphs"/> when it is the definition registered under its id.</summary>
    public static void Unregister(GameGraphs graphs)
    {
        ArgumentNullException.ThrowIfNull(graphs);
        if (graphs.id == null)
            return;
        var definitions = AppDevice.Current.Scoped<LoadedDefinitions>();
        lock (definitions.ById)
        {
            if (definitions.ById.TryGetValue(graphs.id, out var held) && ReferenceEquals(held, graphs))
                definitions.ById.Remove(graphs.id);
        }
    }

    /// <summary>Forgets a loaded definition (or one waiting to be built).</summary>
    public static void Unregister(string gameId)
    {
        var definitions = AppDevice.Current.Scoped<LoadedDefinitions>();
        lock (definitions.ById)
        {
            definitions.ById.Remove(gameId);
            definitions.Deferred.Remove(gameId);
        }
    }

    /// <summary>Gives the definition an empty bot graph of its own and returns it; none when it has one already.</summary>
    internal TuringBox? CreateBotGraph() => bot == null ? bot = new BotBox { graphs = this } : null;

    /// <summary>The definition's engines with their kinds: "scope" (the static world), "flow", "bot" and each "subflow" in order.</summary>
    public IEnumerable<(string Kind, GameEngine Engine)> KindedEngines()
    {
        if (scopeEngine != null)
            yield return ("scope", scopeEngine);
        if (flow != null)
            yield return ("flow", flow);
        if (bot != null)
            yield return ("bot", bot);
        foreach (var subFlow in subFlows)
        {
            if (subFlow != null)
                yield return ("subflow", subFlow);
        }
    }

    /// <summary>Prepares the definition for a match: refreshes and sets up every engine in a fixed order.</summary>
    public void SetupGameOnRuntime()
    {
        EnsureUuids();
        flow?.Refresh();
        bot?.Refresh();
        flow?.Setup();
        bot?.Setup();
        scopeEngine?.Setup();
        foreach (var subFlow in subFlows)
        {
            subFlow.Refresh();
            subFlow.Setup();
        }
    }

    /// <summary>Whether a bot can play a seat: by the bot graph, or by the game's own code.</summary>
    public bool CanHaveBots() => bot != null || botsInCode;

    /// <summary>The catalogue record with this game id.</summary>
    public GameInfo? GameInfo => AppGames.GetGameById(id);

    /// <summary>The static world's daily missions.</summary>
    public List<Tavlora.Core.GameBox.Blocks.MissionBlock> dailyMissions =>
        scopeEngine?.GetBlocksOfType<Tavlora.Core.GameBox.Blocks.MissionBlock>() ?? new();

    /// <summary>The expansions' lobby pickers (the static world's answer).</summary>
    public List<CustomDataLobbyPicker> GetExpansionFields() => scopeEngine?.GetExpansionFields() ?? new List<CustomDataLobbyPicker>();

    /// <summary>The expansions the user may play: those every user owns, and those the wallet lists for this game.</summary>
    /// <param name="ownedExpansions">The wallet's owned expansion ids by game id; none gives an empty list.</param>
    public List<GameExpansion> GetGameOwnedExpansions(IReadOnlyDictionary<string, List<string>>? ownedExpansions)
    {
        if (ownedExpansions == null)
            return new List<GameExpansion>();
        var owned = id != null && ownedExpansions.TryGetValue(id, out var list) ? list : new List<string>();
        return expansions.Where(e => e.unlockMethod == UnlockMethod.Included || (e.Id != null && owned.Contains(e.Id))).ToList();
    }

    /// <summary>The asset's name without "Graphs".</summary>
    public string GetGameName() => name.Replace("Graphs", string.Empty, StringComparison.Ordinal);

    /// <summary>The lobby options of a mode (the static world's answer).</summary>
    public List<CustomDataLobbyPicker> GetCustomFieldsForMode(string? mode) =>
        scopeEngine?.GetCustomFieldsForMode(mode) ?? new List<CustomDataLobbyPicker>();

    /// <summary>The player-action nodes of the flow graph, then of each sub-flow graph.</summary>
    public List<StepNode> GetAllPlayerActionContexts()
    {
        var list = new List<StepNode>();
        if (flow?.actionContexts != null)
            list.AddRange(flow.actionContexts);
        foreach (var subFlow in subFlows)
            if (subFlow?.actionContexts != null)
                list.AddRange(subFlow.actionContexts);
        return list;
    }

    /// <summary>The first block of the static world with that block name; graph nodes are not searched.</summary>
    public BaseBlock? GetBlockFromName(string blockName) =>
        scopeEngine?.baseBlocks.FirstOrDefault(b => b != null && b.BlockName == blockName);

    /// <summary>The blocks of that exact type in the static world, the flow graph, each sub-flow, then the bot graph.</summary>
    public List<BaseBlock> GetAllBlocksOfType(Type blockType)
    {
        var list = new List<BaseBlock>();
        if (scopeEngine != null)
            list.AddRange(scopeEngine.GetBlocksOfType(blockType));
        if (flow != null)
            list.AddRange(flow.GetBlocksOfType(blockType));
        foreach (var subFlow in subFlows)
            list.AddRange(subFlow.GetBlocksOfType(blockType));
        if (bot != null)
            list.AddRange(bot.GetBlocksOfType(blockType));
        return list;
    }

    public List<T> GetAllBlocksOfType<T>() where T : BaseBlock => GetAllBlocksOfType(typeof(T)).Cast<T>().ToList();

    /// <summary>The image for the current language, or the image itself.</summary>
    public object? GetLocalizedSprite(object? image) =>
        localizedAssetsManager == null ? image : localizedAssetsManager.GetSpriteForCurrentLanguage(image);

    private sealed class LoadedDefinitions
    {
        public Dictionary<string, GameGraphs> ById { get; } = new(StringComparer.Ordinal);

        /// <summary>Definitions built in code on their first use, by game id; guarded with <see cref="ById"/>.</summary>
        public Dictionary<string, Func<GameGraphs>> Deferred { get; } = new(StringComparer.Ordinal);

        /// <summary>Definitions being built now, by game id; guarded with <see cref="ById"/>.</summary>
        public Dictionary<string, GameGraphs> Building { get; } = new(StringComparer.Ordinal);
    }
}
