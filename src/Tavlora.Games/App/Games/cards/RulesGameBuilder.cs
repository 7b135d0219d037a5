using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Blocks.Layouts;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Bot;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Nodes.Show;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Cards;

/// <summary>
/// Writes a rules-engine game definition in code, in the terms a game is thought of: variables, piece types and
/// their sets, pools, a table per player and one for the TV with pool views and widgets placed on them, a turn
/// loop whose actions are applied (and judged) by Lua, a bot whose Lua decides and sends, a scoreboard and an end.
/// It sits over <see cref="GameGraphsBuilder"/>; anything it does not cover is done on <see cref="Game"/>,
/// <see cref="Scope"/> and <see cref="Flow"/> directly.
/// </summary>
/// <example>
/// A game of taking the deck's top card until it is empty, the most cards winning:
/// <code>
/// var game = new RulesGameBuilder("takeall");
/// game.Neutral("running", CustomFieldTypeEnum.Bool, true);
/// game.PerPlayer("taken", CustomFieldTypeEnum.Int);
/// var deck = game.Pool("Deck");
/// var hand = game.Pool("Hand", CreationRule.OnePerPlayer);
/// var card = game.PieceType("Card", new CardPresenter(), deck, ("value", CustomFieldTypeEnum.Int));
/// game.Pieces(card, "Cards", 10, ("value", 1));
/// var take = game.Widget("Take", new ButtonWidget());
/// var table = game.PlayerTable("Table",
///     game.Place(game.PoolView("DeckView", deck, new PoolPileLayoutBlock { forceShowBack = true }), 0f, 0.2f, 0.3f, 0.2f),
///     game.Place(game.PoolView("HandView", hand, new PoolHorizontalLayoutBlock()), 0f, -0.3f, 0.9f, 0.2f),
///     game.Place(take, 0f, -0.45f, 0.4f, 0.06f));
/// game.Displays(table, game.TvTable("Tv"));
/// var turn = game.Actions("Turn",
///     (game.Action(take, "OnClick", judge: "return Context.Player.id == Neutral.current"),
///     game.Script("Apply", """
///         local deck = Neutral.GetPool("Deck")
///         deck.PieceAtTop().SendTo(Context.Player.GetPool("Hand"))
///         Context.Player.taken = Context.Player.taken + 1
///         if deck.PieceCount() == 0 then Neutral.running = false end
///         """)));
/// game.Flow.Chain(game.Flow.Start, game.Script("Seat", "Neutral.current = PlayerAt(\"order\", 1).id"), game.Loop("Rounds", "running", turn), game.End());
/// game.Stats(("taken", true));
/// GameGraphs definition = game.Build();
/// </code>
/// Actions are hung on a player-action context by <see cref="Actions"/>, each followed by the step that applies it;
/// a judge (a <see cref="LuaCondition"/> body) decides who may act and with what payload. A bot is added with
/// <see cref="Bot"/>: a Lua step decides and picks the action it sends by <c>InvokeOutput(i)</c>, its payload values
/// by <c>Output(RulesGameBuilder.ValueOutputs + n, value)</c> (see <see cref="BotBuilder"/>).
/// </example>
public sealed class RulesGameBuilder
{
    /// <summary>The player list that holds every player in the room's order from the start.</summary>
    public const string kOrder = "order";

    /// <summary>
    /// The first numbered output of a Lua step that carries a value (<c>Output(ValueOutputs + n, value)</c>); the
    /// outputs below it are the step's flow exits (<c>InvokeOutput(i)</c>).
    /// </summary>
    public const int ValueOutputs = 10;

    /// <summary>The table state every placement is made for.</summary>
    public const string kDefaultState = "Default";

    public RulesGameBuilder(string gameId)
    {
        Id = gameId;
        Game = new GameGraphsBuilder(gameId);
        Variables.playerLists.Add(kOrder);
    }

    public string Id { get; }

    public GameGraphsBuilder Game { get; }

    public ScopeEngine Scope => Game.Scope;

    public DataRepoBlock Variables => Game.Variables;

    public GameGraphsBuilder.GraphBuilder Flow => Game.Flow;

    // ---- variables ----

    /// <summary>A match-wide variable, starting at <paramref name="initial"/> (the type's default when none).</summary>
    public CustomDataDefinition Neutral(string name, CustomFieldTypeEnum type, object? initial = null) =>
        Variable(Variables.neutralData, name, type, initial);

    /// <summary>A variable of every player, each starting at <paramref name="initial"/>.</summary>
    public CustomDataDefinition PerPlayer(string name, CustomFieldTypeEnum type, object? initial = null) =>
        Variable(Variables.playerData, name, type, initial);

    /// <summary>A named player list of the repository (read by scripts with <c>PlayerAt</c>, <c>GetPlayers</c>).</summary>
    public void PlayerList(string name)
    {
        if (!Variables.playerLists.Contains(name, StringComparer.Ordinal))
            Variables.playerLists.Add(name);
    }

    private CustomDataDefinition Variable(List<CustomDataDefinition> into, string name, CustomFieldTypeEnum type, object? initial)
    {
        var definition = new CustomDataDefinition(name, type, Variables);
        if (initial != null)
            definition.SetNewDefaultValue(initial);
        into.Add(definition);
        return definition;
    }

    // ---- pieces and pools ----

    /// <summary>A pool block: one list pool per owner as <paramref name="rule"/> says, holding pieces of <paramref name="pieceType"/>.</summary>
    public ListPoolBlock Pool(string title, CreationRule rule = CreationRule.Neutral, params HUDBlock[] actionWidgets)
    {
        var pool = Scope.AddBlock(new ListPoolBlock { title = title, creationRule = rule, actionWidgetsBlocks = actionWidgets });
        _pools.Add(pool);
        if (_pieceType != null)
            pool.pieceType = _pieceType;
        return pool;
    }

    private readonly List<ListPoolBlock> _pools = [];
    private PieceTypeBlock? _pieceType;

    /// <summary>
    /// A piece type drawn by <paramref name="template"/> whose pieces all start in <paramref name="origin"/>'s
    /// neutral pool, with the designer's fields (custom values) <paramref name="fields"/>; a card or a die without
    /// sounds of its own gets theirs (<see cref="PieceSounds"/>). Every pool made before or after holds pieces of the
    /// first piece type, unless given another.
    /// </summary>
    public PieceTypeBlock PieceType(string title, VisualPresenter template, ListPoolBlock origin, params (string Name, CustomFieldTypeEnum Type)[] fields)
    {
        var type = Scope.AddBlock(new PieceTypeBlock { title = title, template = new TemplateComponent<VisualPresenter>(PieceSounds.Give(template)), originalPool = origin });
        foreach (var (name, fieldType) in fields)
            type.pieceFields.Add(new CustomDataDefinition(name, fieldType, type));
        type.Refresh();
        if (_pieceType == null)
        {
            _pieceType = type;
            foreach (var pool in _pools.Where(p => p.pieceType == null))
                pool.pieceType = type;
        }
        return type;
    }

    /// <summary>A set of <paramref name="amount"/> pieces of a type whose fields start at <paramref name="values"/>.</summary>
    public PieceBlock Pieces(PieceTypeBlock type, string title, int amount, params (string Field, object? Value)[] values)
    {
        var set = Scope.AddBlock(new PieceBlock { title = title, pieceType = type, amount = amount });
        set.Refresh();
        foreach (var (field, value) in values)
        {
            if (!set.SetCustomValue(field, value))
                throw new ArgumentException("The piece type " + type.title + " has no field " + field);
        }
        return set;
    }

    // ---- views ----

    /// <summary>A structure block showing <paramref name="pool"/> (the table owner's pool for a per-player one) laid out by <paramref name="layout"/>.</summary>
    public StructureBlock PoolView(string title, PoolBlock pool, PoolLayoutBlock layout, bool interactable = false)
    {
        BasePoolPresenter view = interactable
            ? new InteractablePoolPresenter { PoolNode = pool, layout = layout }
            : new PoolPresenter { PoolNode = pool, layout = layout };
        return Structure(title, (StructurePresenter)view);
    }

    /// <summary>A structure block with the presenter <paramref name="template"/>.</summary>
    public StructureBlock Structure(string title, StructurePresenter template)
    {
        var block = Scope.AddBlock(new StructureBlock { title = title, template = new TemplateComponent<StructurePresenter>(template) });
        block.Refresh();
        return block;
    }

    /// <summary>
    /// A structure holding one <paramref name="child"/> per player of the match (the table's own player left out
    /// with <paramref name="othersOnly"/>), laid out in a column or a row; a pool view inside shows each player's pool.
    /// </summary>
    public StructureBuilderBlock PerPlayerStructures(string title, StructureBlock child, bool othersOnly, StructureContainerDirection direction = StructureContainerDirection.Vertical)
    {
        var block = Scope.AddBlock(new StructureBuilderBlock
        {
            title = title,
            scope = ContextField.PlayerId,
            direction = direction,
            hideTablePlayer = othersOnly,
            childStructure = child,
        });
        block.Refresh();
        return block;
    }

    /// <summary>A widget block with the presenter <paramref name="template"/>; <paramref name="bind"/> sets its bound values.</summary>
    public WidgetBlock Widget(string title, WidgetPresenter template, Action<WidgetBlock>? bind = null)
    {
        var block = Scope.AddBlock(new WidgetBlock { title = title, template = new TemplateComponent<WidgetPresenter>(template) });
        block.Refresh();
        bind?.Invoke(block);
        return block;
    }

    /// <summary>A full-screen animation block with the presenter <paramref name="template"/>.</summary>
    public FullScreenBlock Animation(string title, AnimationPresenter template) =>
        Scope.AddBlock(new FullScreenBlock { title = title, template = new TemplateComponent<AnimationPresenter>(template) });

    /// <summary>Binds a block's bound value <paramref name="field"/> to a constant.</summary>
    /// <summary>
    /// A step showing <paramref name="block"/>'s animation and waiting for it; its flow values named by
    /// <paramref name="fields"/> come from <paramref name="values"/>' value outputs in that order.
    /// </summary>
    public ShowAnimation ShowAnimation(string title, FullScreenBlock block, ScriptNode? values = null, params string[] fields) =>
        ShowAnimation(title, block, ShowOnGameScreen.BothScreens, PlayerScreenRule.AllPlayers, values, fields);

    /// <inheritdoc cref="ShowAnimation(string, FullScreenBlock, ScriptNode?, string[])"/>
    public ShowAnimation ShowAnimation(string title, FullScreenBlock block, ShowOnGameScreen screens, PlayerScreenRule players, ScriptNode? values, params string[] fields)
    {
        var show = Flow.Add<ShowAnimation>(title, s =>
        {
            s.animationBlock = block;
            s.screenRule = screens;
            s.playerRule = players;
        });
        show.Refresh();
        if (values == null)
            return show;
        var ports = Flow.ListInputs(show, "variables", show.variableLabels.Count, typeof(object));
        for (var i = 0; i < fields.Length; i++)
        {
            var at = show.variableLabels.IndexOf(fields[i] + " " + AnimationFieldSource.FromFlow);
            if (at < 0)
                throw new ArgumentException(block.title + " has no flow value " + fields[i]);
            ValuePort(values, i).Connect(ports[at]);
        }
        return show;
    }

    /// <summary>A row (or, in <paramref name="direction"/>, a column) of <paramref name="child"/> widgets, one for each player of the match's order list.</summary>
    public WidgetBuilderBlock PlayerRow(string title, WidgetBlock child, ContainerDirection direction = ContainerDirection.Horizontal)
    {
        var row = Scope.AddBlock(new WidgetBuilderBlock
        {
            title = title,
            scope = ContextField.PlayerId,
            listName = kOrder,
            direction = direction,
            childWidget = child,
        });
        row.Refresh();
        return row;
    }

    public static void Constant(VisualBlock block, string field, object? value, Type type) =>
        ((DataReference_Constant)Bound(block, field).GetContext()).SetValueByte(value, type);

    /// <summary>Binds a block's bound value <paramref name="field"/> to a variable of the match (<see cref="SourceScope.Neutral"/>) or of the widget's player.</summary>
    public static void FromVariable(VisualBlock block, string field, string variable, SourceScope scope = SourceScope.Neutral)
    {
        var reference = Bound(block, field);
        reference.SetSelectedMacroContext("Source");
        var source = (DataReference_Source)reference.GetContext();
        source.SetSource(scope);
        source.SetFieldName(variable);
    }

    private static DataReference Bound(VisualBlock block, string field) =>
        block.templateFields.FirstOrDefault(f => string.Equals(f.label, field, StringComparison.Ordinal))
        ?? throw new ArgumentException(block.title + " has no bound value " + field);

    /// <summary>Places a visual block on tables: centred at (x, y), w by h, in fractions of the table, in the default state.</summary>
    public ContainerBlock Place(VisualBlock block, float x, float y, float w, float h)
    {
        var container = Scope.AddBlock(new ContainerBlock { title = block.title + "Container", visualBlock = block });
        container.SetStatePosition(new StateData
        {
            stateName = kDefaultState,
            transformData = new ContainerTransformData(x, y, 0f, w, h, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter),
        });
        return container;
    }

    /// <summary>A table per player holding the placed blocks.</summary>
    public TableBlock PlayerTable(string title, params ContainerBlock[] containers) =>
        Scope.AddBlock(new TableBlock { title = title, creationRule = CreationRule.OnePerPlayer, stateNames = [kDefaultState], containers = [.. containers] });

    /// <summary>The one shared table, shown on the TV.</summary>
    public TableBlock TvTable(string title, params ContainerBlock[] containers) =>
        Scope.AddBlock(new TableBlock { title = title, creationRule = CreationRule.Neutral, stateNames = [kDefaultState], containers = [.. containers] });

    /// <summary>
    /// The phone shows each player's table with <paramref name="popups"/> over it (one of each per player), the TV
    /// the shared one; both on <paramref name="felt"/>, or on a copy of <paramref name="background"/> per table.
    /// </summary>
    public (GameActorBlock Phone, GameSpectatorBlock Tv) Displays(TableBlock player, TableBlock tv, Color? felt = null, BackgroundPresenter? background = null,
        params HUDBlock[] popups)
    {
        var phone = Scope.AddBlock(new GameActorBlock { title = "Phone", tableBlocks = [player], popups = [.. popups] });
        var screen = Scope.AddBlock(new GameSpectatorBlock { title = "Tv", tableBlocks = [tv] });
        if (felt is { } colour)
            phone.bgColor = screen.bgColor = colour;
        if (background != null)
        {
            phone.background = new TemplateComponent<VisualPresenter>(background);
            screen.background = new TemplateComponent<VisualPresenter>(background);
        }
        foreach (var table in new[] { player, tv })
            table.Refresh();
        Scope.UpdatePresentersCreationHistory();
        return (phone, screen);
    }

    // ---- flow ----

    /// <summary>A Lua step of the flow (or of <paramref name="graph"/>) running <paramref name="lua"/>, its inputs taken from <paramref name="inputs"/> (node and port).</summary>
    public ScriptNode Script(string title, string lua, params (NNode Node, string Port)[] inputs) => Script(Flow, title, lua, inputs);

    /// <summary>A Lua step of <paramref name="graph"/>.</summary>
    public static ScriptNode Script(GameGraphsBuilder.GraphBuilder graph, string title, string lua, params (NNode Node, string Port)[] inputs)
    {
        var script = graph.Add<ScriptNode>(title, s =>
        {
            s.source = lua;
            s.input = new DataReference[inputs.Length];
            for (var i = 0; i < inputs.Length; i++)
                s.input[i] = new DataReference(typeof(object), "input " + i.ToString(CultureInfo.InvariantCulture));
        });
        var ports = graph.ListInputs(script, "input", inputs.Length, typeof(object));
        for (var i = 0; i < inputs.Length; i++)
            (inputs[i].Node.GetPort(inputs[i].Port) ?? throw new ArgumentException(inputs[i].Node.title + " has no port " + inputs[i].Port)).Connect(ports[i]);
        return script;
    }

    /// <summary>Hangs <paramref name="step"/> on the script's numbered output <paramref name="index"/> (taken by <c>InvokeOutput(index)</c>).</summary>
    public static void OnOutput(GameGraphsBuilder.GraphBuilder graph, ScriptNode script, int index, StepNode step)
    {
        if (script.output.Length <= index)
            Array.Resize(ref script.output, index + 1);
        var name = NodeExtensions.ListPortName("output", index);
        var port = script.GetPort(name) ?? script.AddDynamicOutput(typeof(ContextData), NNode.ConnectionType.Override, NNode.TypeConstraint.None, name);
        port.Connect(step.GetPort(step.PrevPortName ?? "previous"));
    }

    /// <summary>The script's value output <see cref="ValueOutputs"/> + <paramref name="n"/>.</summary>
    public static NNodePort ValuePort(ScriptNode script, int n)
    {
        var index = ValueOutputs + n;
        if (script.output.Length <= index)
            Array.Resize(ref script.output, index + 1);
        var name = NodeExtensions.ListPortName("output", index);
        return script.GetPort(name) ?? script.AddDynamicOutput(typeof(object), NNode.ConnectionType.Multiple, NNode.TypeConstraint.None, name);
    }

    /// <summary>Hangs <paramref name="step"/> on the flow script's output <paramref name="index"/>.</summary>
    public void OnOutput(ScriptNode script, int index, StepNode step) => OnOutput(Flow, script, index, step);

    /// <summary>
    /// Calls the visual action <paramref name="action"/> on the presenters of <paramref name="block"/>; its arguments
    /// (and, for per-player blocks, "PlayerId") named by <paramref name="ports"/> come from the value outputs of
    /// <paramref name="values"/>, <see cref="ValueOutputs"/> on, in the order given.
    /// </summary>
    public InvokeActionNode Invoke(string title, VisualBlock block, string action, ScriptNode? values = null, params string[] ports)
    {
        var node = Flow.Add<InvokeActionNode>(title, n =>
        {
            n.visualBlock = block;
            n.actionName = action;
        });
        node.Refresh();
        if (values != null)
        {
            for (var i = 0; i < ports.Length; i++)
            {
                var input = node.GetPort(ports[i]) ?? throw new ArgumentException(block.title + "." + action + " has no argument " + ports[i]);
                ValuePort(values, i).Connect(input);
            }
        }
        return node;
    }

    /// <summary>A judge: a <see cref="LuaCondition"/> over <paramref name="lua"/> (a function body of <c>payload</c>).</summary>
    public LuaCondition Judge(string title, string lua) => Flow.Add<LuaCondition>(title, c => c.source = lua);

    /// <summary>
    /// An action that <paramref name="block"/>'s presenters send as <paramref name="name"/>, allowed where
    /// <paramref name="judge"/> holds, open to every player without one.
    /// </summary>
    /// <remarks>
    /// A judge is asked through the block's presenters, so it suits blocks whose presenters every device makes for
    /// every player (widgets on the players' tables, display popups). The gesture widgets of a pool exist only where
    /// the pool is shown: leave their actions unjudged and judge the payload in the step that applies it.
    /// </remarks>
    public ActionRpcNode Action(VisualBlock block, string name, string? judge = null)
    {
        var node = Flow.Add<ActionRpcNode>(block.title + "#" + name, a =>
        {
            a.visualBlock = block;
            a.actionName = name;
        });
        node.Refresh();
        if (judge != null)
            Flow.Condition(node, Judge(block.title + "#" + name + "?", judge), "actionCondition");
        return node;
    }

    /// <summary>
    /// A player-action context that takes one action in all, of the given actions, and runs the step that
    /// follows it (each pair: the action and the chain head applying it).
    /// </summary>
    public PlayerActionContext Actions(string title, params (ActionRpcNode Action, StepNode? Then)[] actions)
    {
        var wait = Flow.Add<PlayerActionContext>(title, w =>
        {
            w.actionType = PlayerActionType.Simultaneous;
            w.countType = PlayerActionCount.Total;
            w.actionCount = 1;
        });
        Flow.Children(wait, [.. actions.Select(a => (StepNode?)a.Action)]);
        foreach (var (action, then) in actions)
        {
            if (then != null)
                Flow.Chain(action, then);
        }
        return wait;
    }

    /// <summary>Repeats <paramref name="body"/> while the neutral boolean <paramref name="flag"/> holds.</summary>
    public WhileNode Loop(string title, string flag, params StepNode[] body)
    {
        var loop = Flow.Add<WhileNode>(title);
        Flow.Condition(loop, Flow.Add<NeutralFlagCondition>(title + "?", c => c.variable = flag));
        Flow.Children(loop, body.FirstOrDefault());
        if (body.Length > 1)
            Flow.Chain(body);
        return loop;
    }

    /// <summary>Seats the players: the list <see cref="kOrder"/> gets every player in the room's order.</summary>
    public SetListNode Seat() => Flow.Add<SetListNode>("Seat", s =>
    {
        s.list = kOrder;
        s.scopeOrigin = DataRepoScope.PlayerList;
        s.action = OrderManipulation.Reset;
    });

    /// <summary>The match's end.</summary>
    public EndNode End() => Flow.Add<EndNode>("End");

    /// <summary>The results: players ranked by the given player variables in turn (descending when flagged).</summary>
    public GameStatsBlock Stats(params (string Variable, bool Descending)[] ranking)
    {
        var stats = Scope.AddBlock(new GameStatsBlock
        {
            title = "Stats",
            scoreType = GameScoreType.Scoreboard,
            rankSortingProps = [.. ranking.Select(r => r.Variable)],
            OrderByDescending = [.. ranking.Select(r => r.Descending)],
        });
        Scope.statsBlock = stats;
        return stats;
    }

    /// <summary>The game's bot graph.</summary>
    public BotBuilder Bot() => _bot ??= new BotBuilder(this);

    private BotBuilder? _bot;

    /// <summary>The finished definition.</summary>
    public GameGraphs Build() => Game.Build();

    /// <summary>
    /// The bot graph: each time the rules wait for a bot, its start runs <see cref="Decide"/>'s Lua (a local
    /// generator, the host alone), which calls <c>InvokeOutput(i)</c> to send the action hung on output i, with the
    /// payload values it gave by <c>Output(ValueOutputs + n, value)</c> (n in the order of the action's inputs), or
    /// returns to send nothing.
    /// </summary>
    public sealed class BotBuilder
    {
        private readonly RulesGameBuilder _game;
        private readonly BotBox _box;

        internal BotBuilder(RulesGameBuilder game)
        {
            _game = game;
            _box = new BotBox { name = "Bot" };
            game.Game.Configure(g =>
            {
                _box.graphs = g;
                g.bot = _box;
            });
            Graph = game.Game.Graph(_box);
            _box.botDataRepo = Graph.Add<BotDataRepo>("BotVariables");
            _box.botStartNode = Graph.Add<BotStartNode>("BotStart");
        }

        public GameGraphsBuilder.GraphBuilder Graph { get; }

        private ScriptNode? _decide;

        /// <summary>The bot's decision: its Lua runs first on every turn of the bot.</summary>
        public ScriptNode Decide(string lua)
        {
            _decide = Script(Graph, "Decide", lua);
            Graph.Chain(_box.botStartNode!, _decide);
            return _decide;
        }

        /// <summary>Output <paramref name="index"/> of the decision sends <paramref name="action"/>, its inputs filled from the decision's outputs in order.</summary>
        public BotRPCNode Send(int index, ActionRpcNode action, params string[] inputs)
        {
            var decide = _decide ?? throw new InvalidOperationException("Decide comes before Send");
            var send = Graph.Add<BotRPCNode>("Send" + index.ToString(CultureInfo.InvariantCulture) + " " + action.title, b => b.actionRPC = action);
            send.Refresh();
            for (var i = 0; i < inputs.Length; i++)
            {
                var input = send.GetPort(inputs[i]) ?? throw new ArgumentException(action.title + " takes no " + inputs[i]);
                ValuePort(decide, i).Connect(input);
            }
            OnOutput(Graph, decide, index, send);
            return send;
        }
    }
}
