/*
 * Hands a fixed set of node classes to GameGraphsStore, one generic call per class, so that stored
 * game definitions may contain them. The class keeps no state of its own: the list lives in
 * GameGraphsStore, and Register has to run before definitions that use these nodes are read.
 * Nothing is searched for here, so a new node class needs its own call in Register.
 */
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Nodes.Bot;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Nodes.Entity;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Nodes.Show;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.GameBox.Nodes;

/// <summary>The node library's kinds on the allow-list of stored definitions.</summary>
public static class NodeKinds
{
    /// <summary>Puts every node kind of the library on the allow-list; calling it again does nothing more.</summary>
    public static void Register()
    {
        // The type argument is all that a call passes. Taking an entry out still compiles, yet
        // leaves that kind off the list this method fills, so the loss shows only with a
        // definition that uses it.
        GameGraphsStore.Register<ActionRpcNode>();
        GameGraphsStore.Register<PlayerActionContext>();
        GameGraphsStore.Register<SelectOptionsNode>();
        GameGraphsStore.Register<SkipActionContext>();
        GameGraphsStore.Register<SkipTimers>();
        GameGraphsStore.Register<TableStateActionNode>();
        GameGraphsStore.Register<BotConditionEval>();
        GameGraphsStore.Register<BotRPCNode>();
        GameGraphsStore.Register<BotRandomBranch>();
        GameGraphsStore.Register<BotSelectOptionNode>();
        GameGraphsStore.Register<BotSmartActionNode>();
        // BotBox.Refresh takes the first node of this kind as the graph's first node; a bot graph
        // that holds none has a null graphFirstNode.
        GameGraphsStore.Register<BotStartNode>();
        GameGraphsStore.Register<DoNothingNode>();
        GameGraphsStore.Register<GetBotDataNode>();
        GameGraphsStore.Register<GetBotListNode>();
        GameGraphsStore.Register<GetRandomBoolean>();
        GameGraphsStore.Register<GetRandomValue>();
        GameGraphsStore.Register<SetBotDataNode>();
        GameGraphsStore.Register<SetBotListNode>();
        GameGraphsStore.Register<WaitTimeBot>();
        GameGraphsStore.Register<WaitingBotCondition>();
        // Not a step but the holder of the bot variables' definitions, which is why its
        // ConnectedStartNode is null. BotBox.Refresh finds it among the graph's nodes, and without
        // it CreateBots creates no variables.
        GameGraphsStore.Register<BotDataRepo>();
        GameGraphsStore.Register<CounterNode>();
        GameGraphsStore.Register<DataPickerNode>();
        GameGraphsStore.Register<GetBoolNode>();
        GameGraphsStore.Register<GetColorNode>();
        GameGraphsStore.Register<GetContextNode>();
        GameGraphsStore.Register<GetDataNode>();
        GameGraphsStore.Register<GetElementNode>();
        GameGraphsStore.Register<GetEnumValueNode>();
        GameGraphsStore.Register<GetImageNode>();
        GameGraphsStore.Register<GetIntNode>();
        GameGraphsStore.Register<GetListNode>();
        GameGraphsStore.Register<GetPersistentData>();
        GameGraphsStore.Register<GetStaticFieldNode>();
        GameGraphsStore.Register<GetStringNode>();
        GameGraphsStore.Register<InvokeActionNode>();
        GameGraphsStore.Register<MathExpressionNode>();
        GameGraphsStore.Register<MathNode>();
        GameGraphsStore.Register<ReorderListNode>();
        GameGraphsStore.Register<ResetCounter>();
        GameGraphsStore.Register<SetDataNode>();
        GameGraphsStore.Register<SetListNode>();
        GameGraphsStore.Register<SetPersistentData>();
        GameGraphsStore.Register<GetPieceNode>();
        GameGraphsStore.Register<GetPoolNode>();
        GameGraphsStore.Register<PieceActionNode>();
        GameGraphsStore.Register<PoolActionNode>();
        GameGraphsStore.Register<ScriptNode>();
        GameGraphsStore.Register<ShowAnimatedBanner>();
        GameGraphsStore.Register<ShowAnimatedScore>();
        GameGraphsStore.Register<ShowAnimation>();
        GameGraphsStore.Register<ShowNativePopupNode>();
        GameGraphsStore.Register<ShowNotification>();
        GameGraphsStore.Register<ShowReaction>();
        GameGraphsStore.Register<ShowStatsScreen>();
        GameGraphsStore.Register<ShowTutorial>();
        GameGraphsStore.Register<SmartActionRpcNode>();
    }
}
