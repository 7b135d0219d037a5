using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>
/// The static world of a game definition: every block that exists for the whole match. It answers the
/// world questions of the match controller, the lobby and the payload records, and at match start
/// applies the lobby's rules to the variables and creates pools, tables and pieces, in that order.
/// </summary>
public class ScopeEngine : GameEngine<ScopeBlock>
{
    /// <summary>The mode key of the default rules.</summary>
    public const string kDefaultRule = "kDefaultRule";

    public List<TableBlock> tables = new();
    public GameActorBlock? mainScreenBlock;
    public GameSpectatorBlock? neutralScreenBlock;
    public List<PieceBlock> pieces = new();
    public List<PoolBlock> pools = new();
    public List<PieceTypeBlock> factories = new();
    public List<CustomModeBlock> customModes = new();
    public GameStatsBlock? statsBlock;

    /// <summary>Every action id the game can receive.</summary>
    public List<string> allRPCs = new();

    public override string engineName => "Scope";

    /// <summary>Refreshes, then passes the presenters' creation history down the display blocks.</summary>
    public override void Setup()
    {
        Refresh();
        UpdatePresentersCreationHistory();
    }

    /// <summary>Rebuilds the derived lists from the block list.</summary>
    public override void Refresh()
    {
        base.Refresh();
        tables = GetBlocksOfType<TableBlock>();
        mainScreenBlock = GetBlocksOfType<GameActorBlock>().FirstOrDefault();
        neutralScreenBlock = GetBlocksOfType<GameSpectatorBlock>().FirstOrDefault();
        pieces = GetBlocksOfType<PieceBlock>();
        pools = GetBlocksOfType<PoolBlock>();
        factories = GetBlocksOfType<PieceTypeBlock>();
        statsBlock = GetBlocksOfType<GameStatsBlock>().FirstOrDefault();
        customModes = GetBlocksOfType<CustomModeBlock>().OrderBy(m => m.priority).ToList();

        allRPCs = new List<string>();
        foreach (var visual in GetBlocksOfType<VisualBlock>())
        {
            allRPCs.AddRange(IGameplayBlockExtension.GetActionRpcIds(visual));
        }

        var graphsOfFlow = new List<GameEngine?> { graphs?.flow };
        graphsOfFlow.AddRange(graphs?.subFlows ?? new List<SubFlowBox>());
        foreach (var graph in graphsOfFlow)
        {
            foreach (var node in graph?.baseBlocks ?? new List<BaseBlock?>())
            {
                if (node is SmartActionRpcNode smart && smart.actionId is not null)
                {
                    allRPCs.Add(smart.actionId);
                }
            }
        }

        foreach (var block in baseBlocks.OfType<ScopeBlock>().ToList())
        {
            block.Refresh();
        }
    }

    /// <summary>Passes the creation history down from the two display blocks, with no owner at the top.</summary>
    public void UpdatePresentersCreationHistory()
    {
        if (mainScreenBlock is null)
        {
            mainScreenBlock = GetBlocksOfType<GameActorBlock>().FirstOrDefault();
            neutralScreenBlock = GetBlocksOfType<GameSpectatorBlock>().FirstOrDefault();
        }

        mainScreenBlock?.SaveAndPropagateCreationHistory(null);
        neutralScreenBlock?.SaveAndPropagateCreationHistory(null);
    }

    /// <summary>Prepares the match data and creates the world: variables, pools, tables, pieces.</summary>
    /// <remarks>A step may resume on another thread (a sheet download): the match is made current again after each one.</remarks>
    public async Task LoadGameData(CustomRulesData customRulesData)
    {
        var controller = Controller;
        ApplyVariables(customRulesData);
        await CreatePools();
        Task step;
        using (controller?.Activate())
            step = CreateTablesAndDisplays();
        await step;
        using (controller?.Activate())
            step = CreatePieces();
        await step;
    }

    /// <summary>
    /// Rebuilds the lobby options of the chosen mode and of the expansions with their stored values, creates the variables
    /// with their defaults, applies the mode's values, then the lobby's.
    /// </summary>
    public void ApplyVariables(CustomRulesData customRulesData)
    {
        var validConfig = graphs is null ? GetCustomFieldsForMode(customRulesData.currentMode) : graphs.GetCustomFieldsForMode(customRulesData.currentMode);
        // A decoded snapshot carries the expansion values without their pickers: the game's own take them.
        customRulesData.LoadRawData(validConfig, customRulesData.expansionData ?? GetExpansionFields());
        dataRepoBlock?.CreateVariables();

        var controller = Controller;
        if (controller is not null)
        {
            foreach (var mode in customModes)
            {
                if (string.Equals(mode.displayName?.key, customRulesData.currentMode, StringComparison.Ordinal))
                {
                    mode.ApplyValues(controller);
                }
            }
        }

        dataRepoBlock?.ApplyLobbyCustomData(customRulesData.configData);
        dataRepoBlock?.ApplyLobbyCustomData(customRulesData.expansionData);
    }

    /// <summary>Starts every pool block's creation side by side and ends when all have finished.</summary>
    public async Task CreatePools() => await Task.WhenAll(pools.Select(p => p.CreateEntities()));

    /// <summary>Lets every display create its tables; a display block no display shows uses the main display.</summary>
    public Task CreateTablesAndDisplays()
    {
        var displays = Controller?.gameDisplays ?? new List<GameDisplayController>();
        foreach (var display in displays)
        {
            display.CreateTables();
        }

        var mainDisplay = displays.Find(d => d.displayData.mainDisplay);
        if (mainDisplay is not null)
        {
            if (mainScreenBlock is not null && !displays.Exists(d => ReferenceEquals(d.displayBlock, mainScreenBlock)))
            {
                mainScreenBlock.CreateTables(mainDisplay);
            }

            if (neutralScreenBlock is not null && !displays.Exists(d => ReferenceEquals(d.displayBlock, neutralScreenBlock)))
            {
                neutralScreenBlock.CreateTables(mainDisplay);
            }
        }

        return Task.CompletedTask;
    }

    /// <summary>The piece types create their pieces one after the other.</summary>
    public async Task CreatePieces()
    {
        var controller = Controller;
        foreach (var factory in factories)
        {
            Task step;
            using (controller?.Activate())
                step = factory.CreateAndSetupPieces();
            await step;
        }
    }

    /// <summary>The lobby options of a mode: the language picker, the repository's, then the mode's.</summary>
    public List<CustomDataLobbyPicker> GetCustomFieldsForMode(string? mode)
    {
        var pickers = new List<CustomDataLobbyPicker>();
        if (graphs?.hasLanguageOptions == true)
        {
            pickers.Add(new SelectedLanguageLobbyPicker(dataRepoBlock));
        }

        foreach (var picker in dataRepoBlock?.lobby ?? new List<CustomDataLobbyPicker>())
        {
            pickers.Add(new CustomDataLobbyPicker(picker));
        }

        var chosen = customModes.Find(m => string.Equals(m.displayName?.key, mode, StringComparison.Ordinal));
        foreach (var picker in chosen?.lobby ?? new List<CustomDataLobbyPicker>())
        {
            pickers.Add(new CustomDataLobbyPicker(picker));
        }

        return pickers;
    }

    /// <summary>The lobby options of the game's expansions: each one's picker, then its categories'.</summary>
    public List<CustomDataLobbyPicker> GetExpansionFields()
    {
        var pickers = new List<CustomDataLobbyPicker>();
        foreach (var expansion in graphs?.expansions ?? new List<Cloud.GameExpansion>())
        {
            if (expansion.lobbyData is not null)
            {
                pickers.Add(new CustomDataLobbyPicker(expansion.lobbyData));
            }

            foreach (var category in expansion.categories ?? new List<CustomDataLobbyPicker>())
            {
                pickers.Add(new CustomDataLobbyPicker(category));
            }
        }

        return pickers;
    }

    /// <summary>The values of the custom enumeration with that title, or none.</summary>
    public List<string>? GetEnumsFromType(string? title) =>
        customEnums.Find(e => string.Equals(e.title, title, StringComparison.Ordinal))?.RunTimeFields;

    /// <summary>The interface tutorials ordered by their order field (stable).</summary>
    public List<UITutorialBlock> GetUITutorials() => GetBlocksOfType<UITutorialBlock>().OrderBy(t => t.order).ToList();

    public List<TutorialBlock> GetTutorials() => GetBlocksOfType<TutorialBlock>();

    /// <summary>The display block a display shows.</summary>
    public GameDisplayBlock? GetDisplayBlock(DisplayData displayData)
    {
        if (displayData.displayType == DisplayControlType.Support)
        {
            return neutralScreenBlock;
        }

        var localId = CurrentLocalPlayerId();
        var controller = Controller;
        var plays = localId is not null && controller is not null && controller.playerDatas.Exists(p => string.Equals(p.id, localId, StringComparison.Ordinal));
        return plays ? mainScreenBlock : neutralScreenBlock;
    }

    /// <summary>The device's own player id: the override when one is set, else the signed-in local player's.</summary>
    public static string? CurrentLocalPlayerId() => LocalPlayerId is null ? AppLocal.Instance.LocalPlayer?.id : LocalPlayerId();

    /// <summary>Overrides the local player's id (tools and tests); none reads the signed-in local player.</summary>
    public static Func<string?>? LocalPlayerId
    {
        get => ScopeStateOf.LocalPlayerId;
        set => ScopeStateOf.LocalPlayerId = value;
    }

    /// <summary>Whether every table can resume the match.</summary>
    public bool ResumeCheck()
    {
        foreach (var table in tables)
        {
            if (!table.CheckResume())
            {
                Log.Info("Table: " + table.name);
                return false;
            }
        }

        return true;
    }

    public PoolBlock? GetPoolBlock(string? title) => pools.Find(p => string.Equals(p.title, title, StringComparison.Ordinal));

    public PieceBlock? GetPieceBlock(string? title) => pieces.Find(p => string.Equals(p.title, title, StringComparison.Ordinal));

    /// <summary>Cleans up every scope block in list order, the variable repository last.</summary>
    public override void Cleanup()
    {
        foreach (var block in baseBlocks.ToList())
        {
            if (block is ScopeBlock scopeBlock and not DataRepoBlock)
            {
                scopeBlock.Cleanup();
            }
        }

        dataRepoBlock?.Cleanup();
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static ScopeState ScopeStateOf => AppDevice.Current.Scoped<ScopeState>();

    private sealed class ScopeState
    {
        public Func<string?>? LocalPlayerId;
    }
}
