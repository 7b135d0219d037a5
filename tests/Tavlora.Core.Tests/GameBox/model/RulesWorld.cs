using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.Tests.GameBox.Model;

/// <summary>
/// A small game definition built in code: a static world with a variable repository, a piece type
/// with two fields, a neutral and a per-player pool, an enumeration and a mode; a flow, a sub-flow and
/// a bot graph with one node each; and a running match of three players in two teams.
/// </summary>
internal sealed class RulesWorld : IDisposable
{
    private static int _count;

    public RulesWorld(int players = 3)
    {
        var id = "rules-world-" + Interlocked.Increment(ref _count).ToString(System.Globalization.CultureInfo.InvariantCulture);
        Graphs = new GameGraphs { id = id, GameName = "Rules World" };
        Scope = new ScopeEngine { graphs = Graphs };
        Flow = new FlowBox { graphs = Graphs };
        Bot = new BotBox { graphs = Graphs };
        SubFlow = new SubFlowBox { graphs = Graphs, name = "Score" };
        Graphs.scopeEngine = Scope;
        Graphs.flow = Flow;
        Graphs.bot = Bot;
        Graphs.subFlows.Add(SubFlow);

        Repo = Scope.AddBlock(new DataRepoBlock { title = "Variables" });
        Scope.dataRepoBlock = Repo;
        Repo.neutralData.Add(new CustomDataDefinition("score", CustomFieldTypeEnum.Int, null));
        Repo.neutralData.Add(new CustomDataDefinition("phase", CustomFieldTypeEnum.String, null));
        Repo.neutralData.Add(new CustomDataDefinition("names", CustomFieldTypeEnum.List, null));
        Repo.playerData.Add(new CustomDataDefinition("kScore", CustomFieldTypeEnum.Int, null));
        Repo.playerData.Add(new CustomDataDefinition("ready", CustomFieldTypeEnum.Bool, null));
        Repo.playerData.Add(new CustomDataDefinition("title", CustomFieldTypeEnum.String, null));
        Repo.teamData.Add(new CustomDataDefinition("teamScore", CustomFieldTypeEnum.Int, null));
        Repo.playerLists.Add("winners");

        PieceType = Scope.AddBlock(new PieceTypeBlock { title = "Card" });
        PieceType.pieceFields.Add(new CustomDataDefinition("value", CustomFieldTypeEnum.Int, null));
        PieceType.pieceFields.Add(new CustomDataDefinition("label", CustomFieldTypeEnum.String, null));
        PieceBlock = Scope.AddBlock(new PieceBlock { title = "Deck" });
        Table = Scope.AddBlock(new ListPoolBlock { title = "Table", pieceType = PieceType });
        Hand = Scope.AddBlock(new ListPoolBlock { title = "Hand", pieceType = PieceType, creationRule = CreationRule.OnePerPlayer });
        Colors = Scope.AddBlock(new CustomEnumBlock { title = "Colors", fields = new List<string> { "Red", "Green", "Blue" } });
        FlowNode = Flow.AddNode<StartNode>();
        FlowNode.title = "Start";
        SubFlowNode = SubFlow.AddNode<StartNode>();
        SubFlowNode.title = "Start";
        BotNode = Bot.AddBlock(new BotDataRepo { title = "BotVars" });

        Controller = new GameController { gameGraphs = Graphs };
        for (var i = 1; i <= players; i++)
        {
            Controller.playerDatas.Add(new PlayerData { id = "p" + i.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        }

        var red = new TeamData { id = "red" };
        var blue = new TeamData { id = "blue" };
        for (var i = 0; i < players; i++)
        {
            (i % 2 == 0 ? red : blue).playerIds.Add(Controller.playerDatas[i].id);
            Controller.playerDatas[i].teamId = i % 2 == 0 ? "red" : "blue";
        }

        Controller.teamDatas.Add(red);
        Controller.teamDatas.Add(blue);

        GameGraphs.Register(Graphs);
        GameController.ActiveController = Controller;
        Scope.Setup();
        Table.CreateEntities();
        Hand.CreateEntities();
        TablePool = Table.GetPool(PoolBlock.kNeutralOwner)!;
    }

    public GameGraphs Graphs { get; }
    public ScopeEngine Scope { get; }
    public FlowBox Flow { get; }
    public BotBox Bot { get; }
    public SubFlowBox SubFlow { get; }
    public DataRepoBlock Repo { get; }
    public PieceTypeBlock PieceType { get; }
    public PieceBlock PieceBlock { get; }
    public PoolBlock Table { get; }
    public PoolBlock Hand { get; }
    public CustomEnumBlock Colors { get; }
    public StartNode FlowNode { get; }
    public StartNode SubFlowNode { get; }
    public BotDataRepo BotNode { get; }
    public GameController Controller { get; }
    public PoolController TablePool { get; }

    public PlayerData Player(int number) => Controller.playerDatas[number - 1];

    public PoolController HandOf(string playerId) => Hand.GetPool(playerId)!;

    /// <summary>A piece of the deck with the given field values, put at the end of a pool.</summary>
    public PieceController AddPiece(PoolController pool, string uniqueId, int value, string label)
    {
        var piece = (PieceController)PieceBlock.CreateEntity(uniqueId);
        piece.ownerId = pool.ownerId;
        piece.data.SetValue("value", value);
        piece.data.SetValue("label", label);
        pool.AddPiece(piece);
        return piece;
    }

    public void Dispose()
    {
        GameController.ActiveController = null;
        GameGraphs.Unregister(Graphs.id!);
    }

}
