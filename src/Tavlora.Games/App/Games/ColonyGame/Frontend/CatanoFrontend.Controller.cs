using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>
/// The settlement scene controller of one presenter: it works out which interaction the presenter's player is in,
/// checks the moves the board and the panels compose, keeps the selected one, commits moves through the host and,
/// for a bot seat on the room's master device, plays the bot after a pause.
/// </summary>
/// <remarks>It never changes the rules state: a move takes effect only when the room delivers it back.</remarks>
public partial class CatanoFrontend : Behaviour, ICatanoFrontend
{
    /// <summary>The local player's interaction.</summary>
    public enum Context
    {
        Unknown = 0,
        PlaceVillage_1st = 1,
        PlaceRoad_1st = 2,
        PlaceVillage_2nd = 3,
        PlaceRoad_2nd = 4,
        DiceRoll = 5,
        Decide = 6,
        Trade = 7,
        Wait = 8,
        BuildVillage = 9,
        BuildRoad = 10,
        BuildCity = 11,
        BuyDevelopment = 12,
        LossHalfResources = 13,
        Robber = 14,
        Steal = 15,
        Monopoly = 16,
        YearOfPlenty = 17,
        RoadBuilding_1st = 18,
        RoadBuilding_2nd = 19,
        UseKnight = 20,
        CreatingTrade = 21,
    }

    /// <summary>A part of the scene that the controller sets up when the host binds it (board, camera, effects, cards, HUDs).</summary>
    public interface IManager
    {
        void Setup(CatanoFrontend frontend);
    }

    /// <summary>The bot's seconds of thought before a turn: u1 × u2, u1 in [1, 3), u2 in [1, 2).</summary>
    public const float MinBotDelay = 1f;

    /// <summary>A bot turn waits while the last move or effect is younger than this.</summary>
    public const float QuietTime = 1f;

    private static readonly Dictionary<Context, Type[]> Accepted = new()
    {
        [Context.PlaceVillage_1st] = [typeof(PlaceVillagePlay)],
        [Context.PlaceRoad_1st] = [typeof(PlaceRoadPlay)],
        [Context.PlaceVillage_2nd] = [typeof(PlaceVillagePlay)],
        [Context.PlaceRoad_2nd] = [typeof(PlaceRoadPlay)],
        [Context.DiceRoll] = [typeof(RollDicePlay), typeof(DevelopmentCardPlay)],
        [Context.Decide] = [typeof(DevelopmentCardPlay)],
        [Context.Trade] = [typeof(TradeAcceptPlay), typeof(TradeCancelPlay), typeof(TradeCounterPlay), typeof(TradeRequestPlay), typeof(TradeMarketPlay)],
        [Context.BuildVillage] = [typeof(PlaceVillagePlay)],
        [Context.BuildRoad] = [typeof(PlaceRoadPlay)],
        [Context.BuildCity] = [typeof(PlaceCityPlay)],
        [Context.BuyDevelopment] = [typeof(FundDevelopmentPlay)],
        [Context.LossHalfResources] = [typeof(LossPlay)],
        [Context.Robber] = [typeof(PlaceRobberPlay)],
        [Context.Steal] = [typeof(StealPlay)],
        [Context.Monopoly] = [typeof(MonopolyPlay)],
        [Context.YearOfPlenty] = [typeof(YearOfPlentyPlay)],
        [Context.RoadBuilding_1st] = [typeof(PlaceRoadPlay)],
        [Context.RoadBuilding_2nd] = [typeof(PlaceRoadPlay)],
        [Context.UseKnight] = [typeof(PlaceRobberPlay)],
    };

    public Context context = Context.Unknown;
    public Context contextToCheck = Context.Unknown;
    public Catano? catano;

    /// <summary>The seat colours, by player index.</summary>
    public Vector4[] playerColors =
    [
        new(1f, 0f, 0f, 1f),
        new(0f, 0f, 1f, 1f),
        new(0f, 1f, 0f, 1f),
        new(1f, 235f / 255f, 4f / 255f, 1f),
        new(1f, 0f, 1f, 1f),
        new(0f, 1f, 1f, 1f),
    ];

    // The scene's managers; a presentation without a table (a bot's seat, a headless device) has none of them.
    public IManager? board;
    public IManager? navigation;
    public IManager? stashManager;
    public IManager? vfxManager;
    public IManager? cinematic;
    public IManager? diceVfx;
    public IManager? cardManager;
    public IManager? developmentVfx;
    public IManager? logsManager;
    public IManager? gameTutorials;
    public IManager? introductoryPopup;

    /// <summary>The opponents whose HUDs the scene shows, in the order it shows them; the local player's own is <see cref="myself"/>.</summary>
    public readonly List<Player> opponentHuds = [];

    /// <summary>The player of the local HUD; none for a spectator.</summary>
    public Player? myself;

    /// <summary>Makes one opponent HUD; none while the scene has no HUD template.</summary>
    public Action<CatanoFrontend, Player>? playerInfoTemplate;

    public object? selectedPlay;
    public readonly EventTrigger<object?> OnSelectedPlayChange = new();
    public TooltipController? tooltipController;
    public readonly EventTrigger OnRefreshEvent = new();

    /// <summary>The screen canvas of the panels; hidden while the table is.</summary>
    public SceneObject? canvasRoot;

    public readonly EventTrigger<bool> OnChangeUIVisibility = new();
    public bool shouldUIBeVisible = true;
    public readonly EventTrigger<Context> OnContextChange = new();

    /// <summary>The bot of this seat, made at its first turn.</summary>
    public CatanoAI? ai;

    /// <summary>The bot's own chance draws and its thinking pause; never the rules state's generator.</summary>
    public CatanoAiRandom botRandom = CatanoAiRandom.Local;

    public bool isVisible;
    public bool botPlayTriggered;
    public bool wasDisabled = true;

    /// <summary>Runs the bot's turn after the pause; by default on the device's loop in scaled time.</summary>
    public Action<float, Action>? scheduleBotTurn;

    private bool _subscribed;

    public State? state => catano?.state as State;

    public string localPlayerId => catano?.localPlayerId ?? Tavlora.Core.GameBox.Runtime.GameController.kNeutral;

    public int localPlayerIndex => catano?.localPlayerIndex ?? -1;

    public string[] playerIds => catano?.playerIds ?? [];

    public string[] playerNames => catano?.playerNames ?? [];

    public PlayerData[] playerDatas => state?.GetPlayerDatasCopy() ?? [];

    public bool SetupIsDone => catano != null;

    public bool IsSpectator => catano == null || catano.isSpec;

    public bool IsLocalPlayerTurn => state?.turn.Get().player is { } player && string.Equals(player.id.Get(), localPlayerId, StringComparison.Ordinal);

    public Player? localPlayer => state?.PlayerOf(localPlayerId) is { } found && !IsSpectator ? found : null;

    public bool RunningFastForward => catano?.RunningInFastForward ?? false;

    /// <summary>Wires the scene to its host, once per binding.</summary>
    public void Setup(Catano game)
    {
        ArgumentNullException.ThrowIfNull(game);
        catano = game;
        var current = state;

        opponentHuds.Clear();
        myself = null;
        if (current != null)
        {
            if (game.isSpec)
            {
                opponentHuds.AddRange(current.players);
            }
            else if (playerIds.Length > 0)
            {
                for (var k = 1; k < current.players.Count; k++)
                {
                    var index = (localPlayerIndex + k) % playerIds.Length;
                    if (index < current.players.Count)
                        opponentHuds.Add(current.players[index]);
                }
                myself = localPlayer;
            }
            foreach (var player in opponentHuds)
                playerInfoTemplate?.Invoke(this, player);
            if (myself != null)
                localPlayerInfo?.Invoke(this, myself);
        }

        // Hold-to-show tooltips belong to this device's own player, never to a bot seat it plays for. The scene has
        // no tooltip host of its own: it takes the one the phone's display made for the match.
        tooltipController ??= TooltipController.Instance;
        if (MainLoop.Current != null && AppLocal.HasInstance && AppLocal.Instance.LocalPlayer is { } me
            && string.Equals(me.id, localPlayerId, StringComparison.Ordinal) && game.Controller is { } controller && tooltipController != null)
            controller.TooltipController = tooltipController;

        foreach (var manager in new[] { board, navigation, stashManager, vfxManager, cinematic, diceVfx, developmentVfx, logsManager })
            manager?.Setup(this);
        if (!game.isSpec)
        {
            cardManager?.Setup(this);
            introductoryPopup?.Setup(this);
            gameTutorials?.Setup(this);
        }

        if (current != null && !_subscribed)
        {
            _subscribed = true;
            current.Event.OnInvoke += OnEventInvoke;
        }
    }

    public void RefreshBeforeExecution()
    {
    }

    /// <summary>A trade opened or answered sends the local player back to deciding.</summary>
    public void OnEventInvoke(Event e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (e.type == Event.Type.Trade)
            SetContext(Context.Decide);
    }

    /// <summary>Asks for an interaction; the turn may override it (see <see cref="Refresh"/>).</summary>
    public void SetContext(Context next)
    {
        context = next;
        Refresh();
    }

    /// <summary>Derives the context from the turn, announces a change, then tells the views to redraw.</summary>
    public void Refresh()
    {
        context = Derive(context);
        if (context != contextToCheck)
            OnContextChange.Trigger(context);
        contextToCheck = context;
        OnRefreshEvent.Trigger();
    }

    private Context Derive(Context current)
    {
        if (state is not { } rules)
            return current;
        var turn = rules.turn.Get();
        var mine = IsLocalPlayerTurn;
        Context Own(Context value) => mine ? value : Context.Wait;
        switch (turn.phase)
        {
            case Phase.PlaceVillage_1st:
                return Own(Context.PlaceVillage_1st);
            case Phase.PlaceRoad_1st:
                return Own(Context.PlaceRoad_1st);
            case Phase.PlaceVillage_2nd:
                return Own(Context.PlaceVillage_2nd);
            case Phase.PlaceRoad_2nd:
                return Own(Context.PlaceRoad_2nd);
        }
        // Every interruption comes before the phase: a card played before the roll (a knight, the two free roads)
        // is finished before the dice are offered again.
        if (Interrupted(turn.interruption) is { } interrupted)
            return Own(interrupted);
        switch (turn.interruption)
        {
            case PhaseInterruption.LossHalfResources:
                return localPlayer is { } me && rules.losses.ContainsKey(me) ? Context.LossHalfResources : Context.Wait;
            case PhaseInterruption.Trade:
                return Context.Trade;
            case PhaseInterruption.None when turn.phase == Phase.BeforeDiceRoll:
                return Own(Context.DiceRoll);
            case PhaseInterruption.None:
                return Own(current is Context.BuildVillage or Context.BuildRoad or Context.BuildCity or Context.BuyDevelopment or Context.CreatingTrade ? current : Context.Decide);
            default:
                return Context.Wait;
        }
    }

    private static Context? Interrupted(PhaseInterruption interruption) => interruption switch
    {
        PhaseInterruption.Robber7 => Context.Robber,
        PhaseInterruption.RobberKnight => Context.UseKnight,
        PhaseInterruption.Steal => Context.Steal,
        PhaseInterruption.Monopoly => Context.Monopoly,
        PhaseInterruption.Plenty_1st => Context.YearOfPlenty,
        PhaseInterruption.RoadBuilding_1st => Context.RoadBuilding_1st,
        PhaseInterruption.RoadBuilding_2nd => Context.RoadBuilding_2nd,
        _ => null,
    };

    /// <summary>Whether the local player may make this move now: the rules give it an effect and the context takes its kind.</summary>
    public bool CanPlay(object? play)
    {
        if (play == null || IsSpectator || state is not { } rules)
            return false;
        if (rules.GetPlayEffect(localPlayerId, play) == null)
            return false;
        return Accepted.TryGetValue(context, out var kinds) && Array.IndexOf(kinds, play.GetType()) >= 0;
    }

    /// <summary>Selects a move the local player may make, or clears the selection with none.</summary>
    public void TrySetPlay(object? play)
    {
        if (play != null && !CanPlay(play))
            return;
        selectedPlay = play;
        OnSelectedPlayChange.Trigger(play);
    }

    /// <summary>Sends a move to every device through the host and clears the selection.</summary>
    public void Commit(object action)
    {
        ArgumentNullException.ThrowIfNull(action);
        var host = catano ?? throw new InvalidOperationException("The settlement scene was never set up.");
        host.Commit(action);
        TrySetPlay(null);
    }

    public void HideUI()
    {
        shouldUIBeVisible = false;
        OnChangeUIVisibility.Trigger(false);
    }

    public void ShowUI()
    {
        shouldUIBeVisible = true;
        OnChangeUIVisibility.Trigger(true);
    }

    public void RequestBotAction() => TriggerBotPlay();

    /// <summary>Schedules one bot turn after a pause; a turn already scheduled takes the request.</summary>
    public void TriggerBotPlay()
    {
        if (botPlayTriggered)
            return;
        botPlayTriggered = true;
        var delay = botRandom.Range(1f, 3f) * botRandom.Range(1f, 2f);
        if (scheduleBotTurn != null)
        {
            scheduleBotTurn(delay, TriggerBotPlayInternal);
            return;
        }
        if (MainLoop.Current is not { } loop)
        {
            TriggerBotPlayInternal();
            return;
        }
        Later(delay, loop).LogAndForget();
    }

    private async Task Later(float delay, MainLoop loop)
    {
        await Awaitables.Delay(delay, false, default, loop);
        if (!IsDestroyed)
            TriggerBotPlayInternal();
    }

    /// <summary>Plays the bot's turn, or schedules it again while the table is still moving.</summary>
    public void TriggerBotPlayInternal()
    {
        if (IsSpectator || state is not { } rules)
            return;
        botPlayTriggered = false;
        // The rules may have moved on meanwhile (the move was made, the seat changed hands): nothing to play.
        if (!rules.IsWaiting(localPlayerId) || localPlayerIndex < 0 || localPlayerIndex >= rules.players.Count)
            return;
        ai ??= new CatanoAI(this, rules.players[localPlayerIndex], botRandom);
        if (Now() - LastAnimationTime < QuietTime)
        {
            TriggerBotPlay();
            return;
        }
        ai.Play();
    }

    private static float Now() => MainLoop.Current?.Time.ElapsedSeconds ?? float.MaxValue;

    protected override void Update()
    {
        if (state == null)
            return;
        UpdateVisibility();
    }

    /// <summary>Shows the panels while the table is shown; the first shown frame after a hidden one refreshes.</summary>
    public void UpdateVisibility()
    {
        var table = HasSceneObject ? GetComponentInParent<TablePresenter>(true) : catano?.table;
        if (table == null || table.isTableVisible)
        {
            isVisible = true;
            if (wasDisabled)
            {
                Refresh();
                wasDisabled = false;
            }
            canvasRoot?.SetActive(true);
            return;
        }
        canvasRoot?.SetActive(false);
        isVisible = false;
        wasDisabled = true;
    }
}
