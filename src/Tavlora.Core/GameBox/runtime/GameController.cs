using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// The running match of a rules game on one device: its definition, match data, players and teams, turn
/// listener and rules threads. Blocks and nodes ask it which thread runs and who plays.
/// </summary>
/// <remarks>
/// Driven in this order: <see cref="Setup"/>, <see cref="LoadGame"/>, <see cref="StartGameController"/>,
/// <see cref="WhileInFastForwardMode"/>, then <see cref="Update"/> every frame, and <see cref="Cleanup"/>.
/// The lockstep queue belongs to the room; the controller reaches it through <see cref="room"/>.
/// </remarks>
public partial class GameController
{
    public const string kNoThread = "no_thread";
    public const string kNeutral = "neutral";
    public const float kLoadingPreSimulation = 0.3f;

    private static readonly AsyncLocal<GameController?> _loopless = new();

    static GameController() => GameGraphs.RunningDefinition = static () => ActiveController?.gameGraphs;

    /// <summary>The match run by the current device's application state; none outside a match.</summary>
    /// <remarks>
    /// Kept per device: a match runs on its device's main loop, and devices in one process never see each
    /// other's. Code outside every loop (controllers driven by hand) keeps it per flow of work, so it survives an
    /// await that resumes on another thread.
    /// </remarks>
    public static GameController? ActiveController
    {
        get => MainLoop.Current is { } loop ? AppDevice.For(loop).Scoped<ActiveMatch>().Controller : _loopless.Value;
        set
        {
            if (MainLoop.Current is { } loop)
                AppDevice.For(loop).Scoped<ActiveMatch>().Controller = value;
            else
                _loopless.Value = value;
        }
    }

    private sealed class ActiveMatch
    {
        public GameController? Controller;
    }

    public GameGraphs? gameGraphs;

    /// <summary>The match data: runtime values of every block and node.</summary>
    public GameData? data = new();

    public List<GameDisplayController> gameDisplays = new();
    public List<PlayerData> playerDatas = new();
    public List<TeamData> teamDatas = new();
    public GameTurnListener? turnListener;
    public GameTuringMachine? turingMachine;
    public DateTime startedTime;
    public DateTime gameStatsUpdated;

    /// <summary>Id of the rules thread whose step runs; nodes use it as the thread part of their data keys.</summary>
    public string? CurrentThread;

    /// <summary>True while the current rules thread is the bot graph's, which runs on the host alone.</summary>
    public bool IsOnBotThread => CurrentThread is { } thread && turingMachine?.IsBotThread(thread) == true;

    /// <summary>The per-frame work runs the rules only while this is set.</summary>
    public bool GameRunning;

    public GameRoomSync? startGameSyncData;
    public bool saveReplay;
    /// <summary>The language the lobby chose for the game's texts; none when the lobby has no language picker.</summary>
    public AppLanguage? SelectedGameLanguage;
    public readonly EventTrigger OnPlayerStatusChange = new();
    public PersistentData neutralPersistentData = new();
    public Dictionary<string, PersistentData> playersPersistentData = new(StringComparer.Ordinal);

    /// <summary>Persistent stores of players who brought none (bots): kept for the match, saved nowhere.</summary>
    public Dictionary<string, PersistentData> matchOnlyPersistentData = new(StringComparer.Ordinal);
    public readonly EventTrigger OnShowingResults = new();

    private bool _isActive = true;

    /// <summary>Whether the controller's scene object is active (the per-frame work runs only then).</summary>
    public bool isActive
    {
        get => _isActive;
        set
        {
            if (_isActive == value)
                return;
            _isActive = value;
            if (value)
                OnActivated.Trigger();
        }
    }

    /// <summary>Raised each time the controller's scene object becomes active again.</summary>
    public readonly EventTrigger OnActivated = new();

    /// <summary>The room the match is played in.</summary>
    public IMatchRoom? room;

    /// <summary>The tooltip controller of the match's hold-to-show tooltips (a table presenters' tooltip controller); set by
    /// the device's own player's game scene.</summary>
    public Tavlora.Engine.Scenes.Behaviour? TooltipController { get; set; }

    /// <summary>The clocks of the frame budget, the bot cool-downs and the statistics pushes.</summary>
    public RulesClock clock = RulesClock.Default;

    /// <summary>The engine's time: scaled waits and the time scale of a replay.</summary>
    public IMatchTime time = ImmediateMatchTime.Instance;

    /// <summary>The limits the definition's scripts and formulas run under.</summary>
    public ScriptBudget scriptBudget = ScriptBudget.Default;

    /// <summary>Raised with the loading bar's share while past actions are replayed.</summary>
    public event Action<float>? LoadingProgress;

    public GameController() { }

    public GameController(IMatchRoom room) => this.room = room;

    /// <summary>The room's action queue, or none.</summary>
    public GameRPCHandler? rpcHandler => room?.gameRPCHandler;

    public bool RunningInFastForward => rpcHandler?.RunningInFastForward ?? false;

    public bool LocalPlay => (startGameSyncData?.lobbyDataSync.customData as CustomRulesData)?.localPlay ?? false;

    public List<string> Threads => turingMachine?.ThreadIds ?? new List<string>();

    /// <summary>Builds the match from the room's match snapshot.</summary>
    public void Setup(GameRoomSync startGameSyncData, GameGraphs? definition = null)
    {
        using var _ = Activate();
        this.startGameSyncData = startGameSyncData;
        neutralPersistentData = startGameSyncData.neutralPersistentData?.Copy() ?? new PersistentData();
        playersPersistentData = new Dictionary<string, PersistentData>(StringComparer.Ordinal);
        matchOnlyPersistentData = new Dictionary<string, PersistentData>(StringComparer.Ordinal);
        foreach (var (playerId, persistent) in startGameSyncData.playersPersistentData)
            if (persistent?.Copy() is { } copy)
                playersPersistentData[playerId] = copy;
        gameGraphs = definition ?? GameGraphs.GetGameGraphsById(startGameSyncData.lobbyDataSync.gameId)
            ?? throw new InvalidOperationException("No loaded game definition for " + startGameSyncData.lobbyDataSync.gameId);
        turingMachine = new GameTuringMachine { clock = clock };
        gameGraphs.SetupGameOnRuntime();
        if (rpcHandler != null)
            rpcHandler.controller = this;
        turingMachine.Setup(this, gameGraphs);
        SetupData();
        SetupDisplays();
        SetupContainerBlocks();
        gameGraphs.scopeEngine?.statsBlock?.SetupGameScore();
        if (room != null)
        {
            room.MasterChanged -= MasterChanged;
            room.MasterChanged += MasterChanged;
        }
        SelectedGameLanguage = null;
        var pickers = (startGameSyncData.lobbyDataSync.customData as CustomRulesData)?.configData;
        var language = pickers?.FirstOrDefault(p => p.fieldName == DataRepoBlock.kSelectedLanguage);
        if (language != null)
            SelectedGameLanguage = AppLanguageExtension.GetLanguageFromId(Convert.ToString(language.GetValue(), System.Globalization.CultureInfo.InvariantCulture));
    }

    private void SetupData()
    {
        data = new GameData();
        startedTime = startGameSyncData!.startTime;
        playerDatas = new List<PlayerData>(startGameSyncData.playerDatas);
        teamDatas = new List<TeamData>(startGameSyncData.playingTeams);
        foreach (var player in playerDatas)
            player.Reset();
        foreach (var team in teamDatas)
            team.Reset();
        foreach (var team in teamDatas)
        foreach (var playerId in team.playerIds)
            if (GetPlayer(playerId) is { } player)
                player.teamId = team.id;
        gameGraphs?.scopeEngine?.dataRepoBlock?.SetupInitialData(gameGraphs, playerDatas, teamDatas);
        gameStatsUpdated = clock.ServerNow;
    }

    /// <summary>Loads the game's blocks and nodes and starts the first rules thread.</summary>
    public async Task LoadGame()
    {
        GameRunning = false;
        isActive = false;
        turnListener = new GameTurnListener(this);
        using (Activate())
            foreach (var block in AllLoadableBlocks())
                block.InvokeGameLoad();
        if (gameGraphs?.scopeEngine is { } scope)
        {
            var rules = startGameSyncData?.lobbyDataSync.customData as CustomRulesData ?? CustomRulesData.EmptyData();
            var previous = ActiveController;
            ActiveController = this;
            try
            {
                await scope.LoadGameData(rules);
            }
            finally
            {
                ActiveController = previous;
            }
        }
        using (Activate())
        {
            // Bot variables exist on every device before the first thread starts.
            gameGraphs?.bot?.CreateBots();
            turingMachine?.StartGame();
        }
    }

    /// <summary>Activates the controller's object and lets the per-frame work run the rules.</summary>
    public void StartGameController()
    {
        isActive = true;
        GameRunning = true;
    }

    public void PauseGame() => GameRunning = false;

    public void ResumeGame() => GameRunning = true;

    /// <summary>Whether the static world, the flow graph and every sub-flow allow resuming; the first no ends the questions.</summary>
    public bool ResumeCheck()
    {
        if (gameGraphs == null)
            return true;
        if (gameGraphs.scopeEngine != null && !gameGraphs.scopeEngine.ResumeCheck())
            return false;
        if (gameGraphs.flow != null && !gameGraphs.flow.ResumeCheck())
            return false;
        return gameGraphs.subFlows.All(s => s.ResumeCheck());
    }

    public void LeaveApplication() { }

    /// <summary>Ends the match; tolerates missing parts.</summary>
    public void Cleanup()
    {
        using var _ = Activate();
        room?.TakeBackPlayersPersistentData(playersPersistentData);
        foreach (var block in AllLoadableBlocks())
            block.InvokeGameUnload();
        GameRunning = false;
        turnListener?.Cleanup();
        turingMachine?.Cleanup();
        if (gameGraphs != null)
        {
            gameGraphs.flow?.Cleanup();
            gameGraphs.scopeEngine?.Cleanup();
        }
        rpcHandler?.Cleanup();
        DestroyDisplayScreens();
        data?.Reset();
        if (room != null)
            room.MasterChanged -= MasterChanged;
    }

    /// <summary>Pushes the daily statistics when the room's master changes.</summary>
    public void MasterChanged(string playerId) => room?.UpdateGameStats();

    /// <summary>Milliseconds since the match started.</summary>
    public double GetTimeSinceStarted() => (clock.ServerNow - startedTime).TotalMilliseconds;

    public void StartEventThread(StartNode node, ContextData? contextData) => turingMachine?.CreateNewThread(node, contextData, null);

    public string? StartFunctionThread(StartNode node, ContextData? contextData, object?[]? variableValues) =>
        turingMachine?.CreateNewFunction(node, contextData, variableValues);

    public void LockThreads() => turingMachine?.LockThreads();

    public void UnlockThreads() => turingMachine?.UnlockThreads();

    public ContextData? GetContextForThread(string threadId) => turingMachine?.GetContextForThread(threadId);

    public List<string> GetCurrentPACThreads(StepNode pac) => turingMachine?.GetCurrentPACThreads(pac) ?? new List<string>();

    /// <summary>Starts a thread for each bot of the match that has none and no action on its way.</summary>
    /// <remarks>
    /// A bot decides on the match it sees; while its last action has not come back from the room, that match is not
    /// the one its action will meet, and deciding again would send the same move twice (a choice sent twice is taken back).
    /// An action that came back but still waits in the queue has not reached the match either.
    /// </remarks>
    public void CreateBotsThreads()
    {
        foreach (var bot in bots)
            if (bot.id == null || rpcHandler is not { } queue || !(queue.HasActionOnItsWay(bot.id) || queue.HasQueuedActionOf(bot.id)))
                turingMachine?.CreateBotThreadIfNotRunning(bot);
    }

    /// <summary>Reports an error of a rules step to the crash reports, without awaiting it.</summary>
    public virtual void ReportException(Exception exception)
    {
        GameEndingRoutine.Services.ReportException(exception);
        ExceptionReported?.Invoke(exception);
    }

    /// <summary>Raised for every error of a rules step (the analytics' exception report listens).</summary>
    public event Action<Exception>? ExceptionReported;

    /// <summary>Makes this the match that blocks reach until the result is disposed.</summary>
    public IDisposable Activate()
    {
        var previous = ActiveController;
        ActiveController = this;
        return new Restore(previous);
    }

    private IEnumerable<BaseBlock> AllLoadableBlocks()
    {
        if (gameGraphs == null)
            yield break;
        foreach (var block in gameGraphs.scopeEngine?.baseBlocks ?? [])
            if (block != null)
                yield return block;
        foreach (var block in gameGraphs.flow?.baseBlocks ?? [])
            if (block != null)
                yield return block;
        foreach (var subFlow in gameGraphs.subFlows)
        foreach (var block in subFlow.baseBlocks)
            if (block != null)
                yield return block;
    }

    private sealed class Restore(GameController? previous) : IDisposable
    {
        public void Dispose() => ActiveController = previous;
    }

    private void RaiseLoadingProgress(float share) => LoadingProgress?.Invoke(share);

    private static void LogFrameError(Exception exception) => Log.Exception(exception, "Rules frame failed: " + exception.Message);
}
