using System.Collections;
using System.Reflection;
using System.Text;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>
/// The presenter of a game written in code: one per player table, sharing the match's rules state; it shows the
/// game, turns taps into moves, and on the room's master device plays for bots.
/// </summary>
/// <remarks>
/// The host node sets it up once with the state and a committer. A committed move takes effect on every device,
/// this one included, only when it comes back through the match's action queue.
/// </remarks>
public abstract partial class StandaloneGame : StructurePresenter
{
    /// <summary>The callback that sends a move through the host node.</summary>
    public delegate void Committer(object action);

    private Committer? commiter;
    private Action<string>? _masterHook;
    private Action? _playersHook;
    private bool _askAfterReplay;

    /// <summary>The match's rules state; none until set up.</summary>
    public StateBase? state { get; private set; }

    /// <summary>The presenter's player's index in the match player list; -1 for a spectator presenter.</summary>
    public int localPlayerIndex { get; private set; } = -1;

    /// <summary>The presenter's player was a bot when it was set up.</summary>
    public bool isBot { get; private set; }

    /// <summary>The presenter is a spectator presenter.</summary>
    public bool isSpec { get; private set; }

    public string[] playerIds = [];
    public string[] playerNames = [];

    /// <summary>The running match, for views and presenter code (state code reaches it through its own safe-context accessor).</summary>
    protected GameController? unsafeController;

    /// <summary>"neutral" for a spectator presenter, otherwise its player's id.</summary>
    public string localPlayerId => isSpec || localPlayerIndex < 0 ? GameController.kNeutral : playerIds[localPlayerIndex];

    /// <summary>True while the presenter was never set up (it has no committer).</summary>
    public bool IsSpectator => commiter == null;

    /// <summary>True while past moves are replayed: views skip animations and delays.</summary>
    public bool RunningInFastForward => unsafeController?.RunningInFastForward ?? false;

    /// <summary>The running match (for the game's own presenter code).</summary>
    public GameController? Controller => unsafeController;

    public abstract StateBase CreateInitialState();

    /// <summary>Subscribes the views to the state's containers; runs once, outside any safe context.</summary>
    public abstract void Bind();

    public abstract void RefreshBeforeExecution();

    public abstract void Refresh();

    /// <summary>Chooses a move for this presenter's bot player and commits it.</summary>
    public abstract void RequestBotAction();

    protected abstract void OnDestroyHook();

    /// <summary>Sets the presenter up once; later calls change nothing.</summary>
    public void Setup(StateBase state, GameController controller, string localPlayerId, Committer committer)
    {
        ArgumentNullException.ThrowIfNull(state);
        ArgumentNullException.ThrowIfNull(controller);
        ArgumentNullException.ThrowIfNull(committer);
        if (this.state != null)
            return;
        this.state = state;
        commiter = committer;
        unsafeController = controller;
        var players = controller.playerDatas;
        localPlayerIndex = players.FindIndex(p => string.Equals(p.id, localPlayerId, StringComparison.Ordinal));
        isSpec = localPlayerIndex < 0;
        isBot = localPlayerIndex >= 0 && players[localPlayerIndex].isBot;
        playerIds = [.. players.Select(p => p.id ?? string.Empty)];
        playerNames = [.. players.Select(p => p.nickname ?? string.Empty)];
        Bind();
        Refresh();
        UpdateTransformState();
        RequestBotActions();
        _masterHook = _ => RequestBotActions();
        _playersHook = RequestBotActions;
        if (controller.room != null)
            controller.room.MasterChanged += _masterHook;
        controller.OnPlayerStatusChange.subscribe += _playersHook;
    }

    /// <summary>Hands the move to the host node, which sends it to every device; a bot's, not while the match replays.</summary>
    /// <remarks>A destroyed presenter sends nothing: its bot, still thinking when the match was torn down (to be set up
    /// again, or left), would answer in a match that goes on without it.</remarks>
    public void Commit(object action)
    {
        if (IsDestroyed)
            return;
        var committer = commiter ?? throw new InvalidOperationException("The game presenter was never set up: it has no committer.");
        if (isBot && BotWaitsOutReplay())
            return;
        committer(action);
    }

    /// <summary>
    /// On the room's master device, asks this presenter for a move when its player is a bot the state waits for; while
    /// the match replays past moves the bot is asked once, when the replay is over, about the position it reached (a
    /// bot asked at each position it passes would answer that last one as often, once its thinking ends).
    /// </summary>
    public void RequestBotActions()
    {
        if (state == null || unsafeController?.room is not { IsMaster: true })
            return;
        foreach (var player in state.GetPlayerDatasCopy())
        {
            if (player.isBot && string.Equals(player.id, localPlayerId, StringComparison.Ordinal) && state.IsWaiting(player.id!) && !BotWaitsOutReplay())
                RequestBotAction();
        }
    }

    /// <summary>
    /// True while the match replays past moves (a device catching up, the match built again for a TV): a bot asked
    /// then answers a position of the past, so it sends nothing and is asked again once the replay is over.
    /// </summary>
    private bool BotWaitsOutReplay()
    {
        if (unsafeController?.rpcHandler is not { RunningInFastForward: true } handler)
            return false;
        if (!_askAfterReplay)
        {
            _askAfterReplay = true;
            handler.OnIdling += () =>
            {
                _askAfterReplay = false;
                RequestBotActions();
            };
        }
        return true;
    }

    /// <summary>Shows the game's tutorial hint number <paramref name="tutorialIndex"/> to a player.</summary>
    protected void SendTutorialToPlayer(string playerId, int tutorialIndex)
    {
        // A presenter set up on a bare match (no definition, as the rules' own checks run it) has no hints to show.
        if (unsafeController?.gameGraphs?.scopeEngine == null)
            return;
        var tutorials = Tutorials();
        if (tutorialIndex < 0 || tutorialIndex >= tutorials.Count)
            throw new ArgumentOutOfRangeException(nameof(tutorialIndex), tutorialIndex, "The game has " + tutorials.Count + " tutorials.");
        ShowTutorial(playerId, tutorials[tutorialIndex]);
    }

    /// <summary>Shows the game's first tutorial hint whose block is named <paramref name="tutorialName"/> to a player.</summary>
    protected void SendTutorialToPlayer(string playerId, string tutorialName)
    {
        if (unsafeController?.gameGraphs?.scopeEngine == null)
            return;
        var tutorial = Tutorials().FirstOrDefault(t => string.Equals(t.BlockName, tutorialName, StringComparison.Ordinal))
            ?? throw new ArgumentException("The game has no tutorial named " + tutorialName, nameof(tutorialName));
        ShowTutorial(playerId, tutorial);
    }

    private List<TutorialBlock> Tutorials() => unsafeController?.gameGraphs?.scopeEngine?.GetTutorials() ?? [];

    private void ShowTutorial(string playerId, TutorialBlock tutorial)
    {
        if (unsafeController?.GetDisplayController(true) is not { } display)
            return;
        var position = tutorial.focusOn?.GetPositionForState(display.CurrentTable?.activeStateName)?.transformData;
        display.AddTutorialText(playerId, tutorial.text?.value ?? string.Empty, position, 0);
    }

    public override void DestroyObject()
    {
        if (unsafeController != null)
        {
            if (unsafeController.room != null && _masterHook != null)
                unsafeController.room.MasterChanged -= _masterHook;
            if (_playersHook != null)
                unsafeController.OnPlayerStatusChange.subscribe -= _playersHook;
        }
        OnDestroyHook();
        DestroyBoard();
        base.DestroyObject();
    }

    /// <summary>The rules state of a game written in code: containers only, changed only by applying moves.</summary>
    public abstract class StateBase
    {
        /// <summary>Applies one move of a player to the state that made it.</summary>
        public delegate void Executor(string playerId, object action);

        private GameController? _controller;
        private string? localPlayerId;
        private readonly HashSet<Safe.Var> _integratedVars = new(ReferenceEqualityComparer.Instance);

        /// <summary>The running match; only inside a safe context.</summary>
        public GameController controller
        {
            get
            {
                Safe.CheckExecutionSafety();
                return _controller ?? throw new InvalidOperationException("The state was never set up.");
            }
        }

        /// <summary>The player of the context in which the host created the state; only inside a safe context.</summary>
        public string LocalPlayerId
        {
            get
            {
                Safe.CheckExecutionSafety();
                return localPlayerId ?? string.Empty;
            }
        }

        public abstract void Initialize();

        /// <summary>Whether the game now expects a move from that player; changes nothing.</summary>
        public abstract bool IsWaiting(string playerId);

        /// <summary>Applies one move; must itself ignore a move its rules do not allow.</summary>
        protected abstract void Execute(string playerId, object action);

        /// <summary>Given every player at 0 points, may set points; whether the game is over.</summary>
        public abstract bool IsFinished(Dictionary<string, int> points);

        /// <summary>Stores the match and the player, builds the initial values; the executor applies moves.</summary>
        public Executor Setup(GameController controller, string id)
        {
            _controller = controller;
            localPlayerId = id;
            Initialize();
            return Execute;
        }

        /// <summary>Independent copies of the match players, in match order.</summary>
        public PlayerData[] GetPlayerDatasCopy()
        {
            using var _ = new Safe.ContextEnter();
            return [.. (_controller?.playerDatas ?? []).Select(p => PlayerData.FromData(p.SerializeForLobbySync()) ?? new PlayerData { id = p.id })];
        }

        /// <summary>The match's neutral variable <paramref name="name"/>.</summary>
        public T? GetNeutralData<T>(string name)
        {
            using var _ = new Safe.ContextEnter();
            return Repository is { } repository ? repository.GetDataFieldValue<T>(DataRepoScope.Neutral, name, null) : default;
        }

        /// <summary>Mirrors a state variable into the match's neutral variable <paramref name="name"/>.</summary>
        public void IntegrateNeutralData<T>(Safe.Var<T> variable, string name) => Integrate(variable, DataRepoScope.Neutral, name, null);

        /// <summary>Mirrors a state variable into a player's variable <paramref name="name"/>.</summary>
        public void IntegratePlayerData<T>(Safe.Var<T> variable, string name, string playerId) => Integrate(variable, DataRepoScope.Player, name, playerId);

        private void Integrate<T>(Safe.Var<T> variable, DataRepoScope scope, string name, string? owner)
        {
            ArgumentNullException.ThrowIfNull(variable);
            Safe.CheckExecutionSafety();
            if (!_integratedVars.Add(variable))
                throw new InvalidOperationException("Already integrated");
            variable.OnChange += value =>
            {
                using var _ = new Safe.ContextEnter();
                Repository?.SetDataFieldValue(scope, name, value, owner, null);
            };
        }

        private DataRepoBlock? Repository => _controller?.gameGraphs?.scopeEngine?.dataRepoBlock;

        /// <summary>A text of every container of the state and the state objects they hold, in field order: equal on
        /// every device that applied the same moves.</summary>
        public string Digest()
        {
            var text = new StringBuilder();
            var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
            foreach (var field in FieldsOf(GetType()))
            {
                text.Append(field.Name).Append('=');
                Describe(field.GetValue(this), text, seen);
                text.Append(';');
            }
            return text.ToString();
        }

        private static IEnumerable<FieldInfo> FieldsOf(Type type)
        {
            const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
            for (var t = type; t != null && t != typeof(StateBase) && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(flags).OrderBy(f => f.MetadataToken))
                {
                    var kind = field.FieldType;
                    if (typeof(Safe.Var).IsAssignableFrom(kind) || typeof(Safe.Entity).IsAssignableFrom(kind)
                        || (kind.IsGenericType && (kind.GetGenericTypeDefinition() == typeof(Safe.List<>) || kind.GetGenericTypeDefinition() == typeof(Safe.Map<,>))))
                        yield return field;
                }
            }
        }

        private static void Describe(object? value, StringBuilder text, HashSet<object> seen)
        {
            switch (value)
            {
                case null:
                    text.Append("null");
                    return;
                case Safe.Var variable:
                    Describe(variable.UntypedValue, text, seen);
                    return;
                case Safe.Entity entity:
                    if (!seen.Add(entity))
                    {
                        text.Append('^');
                        return;
                    }
                    text.Append('{');
                    foreach (var field in entity.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).OrderBy(f => f.MetadataToken))
                    {
                        Describe(field.GetValue(entity), text, seen);
                        text.Append(',');
                    }
                    text.Append('}');
                    return;
                case string s:
                    text.Append('"').Append(s).Append('"');
                    return;
                case IEnumerable sequence:
                    text.Append('[');
                    foreach (var item in sequence)
                    {
                        if (item is not null && item.GetType() is { IsGenericType: true } pairType && pairType.GetGenericTypeDefinition() == typeof(KeyValuePair<,>))
                        {
                            Describe(pairType.GetProperty("Key")!.GetValue(item), text, seen);
                            text.Append(':');
                            Describe(pairType.GetProperty("Value")!.GetValue(item), text, seen);
                        }
                        else
                            Describe(item, text, seen);
                        text.Append(',');
                    }
                    text.Append(']');
                    return;
                case IFormattable formattable:
                    text.Append(formattable.ToString(null, System.Globalization.CultureInfo.InvariantCulture));
                    return;
                default:
                    var type = value.GetType();
                    if (type.IsValueType && !type.IsPrimitive && !type.IsEnum)
                    {
                        text.Append('(');
                        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).OrderBy(f => f.MetadataToken))
                        {
                            Describe(field.GetValue(value), text, seen);
                            text.Append(',');
                        }
                        text.Append(')');
                        return;
                    }
                    text.Append(value);
                    return;
            }
        }
    }
}
