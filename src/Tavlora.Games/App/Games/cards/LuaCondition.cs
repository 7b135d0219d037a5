using System.Reflection;
using MoonSharp.Interpreter;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Lua;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Games.App.Games.Cards;

/// <summary>
/// A condition judged by a Lua function body that only reads the match: it sees the game interface of a script
/// step (<c>Context</c>, <c>Neutral</c>, players, pools, pieces) and one argument, <c>payload</c>, the acting
/// player's action as a table of its fields (nil while the rules only ask whether the action is open for the
/// player). A piece named by the payload is there as <c>payload.piece</c>; the body returns a truth value.
/// </summary>
/// <remarks>
/// Judging never changes the match (a write is a script error) and draws from a local generator, so every device
/// answers alike from the same state. A script error or a non-boolean answer counts as false and is logged.
/// </remarks>
public sealed class LuaCondition : ConditionNode
{
    public string source = "return true";

    private LuaExecution? _execution;
    private DynValue? _judge;

    /// <inheritdoc/>
    protected override bool InternalEvalCondition(ContextData context)
    {
        var graph = TuringGraph ?? throw new InvalidOperationException("The condition " + title + " is in no graph");
        try
        {
            if (_execution == null || !ReferenceEquals(_execution.turing, graph) || _execution.Script == null || _judge == null)
            {
                // The chunk returns the judge; it runs once, within the script's budget.
                _execution = new LuaExecution(graph, "return function(payload)\n" + source + "\nend");
                _execution.Start(context, null);
                _execution.Process(title);
                _judge = _execution.luaResult is { Type: DataType.Function } judge ? judge : null;
                if (_judge == null)
                {
                    _execution = null;
                    Log.Error("The condition " + title + " did not compile to a judge");
                    return false;
                }
            }
            _execution.context = context;
            var answer = _execution.CallReadOnly(_judge!, Payload(_execution, context.GameRpcData, graph));
            if (answer.Type == DataType.Boolean)
                return answer.Boolean;
            Log.Error("The condition " + title + " gave " + answer.Type + ", not true or false");
            return false;
        }
        catch (InterpreterException e)
        {
            Log.Error("Lua condition " + title + ": " + e.DecoratedMessage);
            return false;
        }
        catch (ScriptBudgetException e)
        {
            Log.Error("Lua condition " + title + ": " + e.Message);
            _execution = null;
            return false;
        }
        finally
        {
            if (_execution != null)
                _execution.context = null;
        }
    }

    /// <summary>The payload as a script table: its public fields by name (a piece as its proxy, when it exists).</summary>
    private static DynValue Payload(LuaExecution execution, GameRpcData? data, TuringBox graph)
    {
        if (data == null)
            return DynValue.Nil;
        var script = execution.Script!;
        var table = new Table(script);
        foreach (var field in data.GetType().GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            var value = field.GetValue(data);
            table[field.Name] = value switch
            {
                null => DynValue.Nil,
                PieceRpcInfo info => info.GetPieceController(graph.graphs?.scopeEngine) is PieceController piece
                    ? DynValue.NewTable(execution.GetPieceHandler(piece))
                    : DynValue.Nil,
                string text => DynValue.NewString(text),
                bool flag => DynValue.NewBoolean(flag),
                int number => DynValue.NewNumber(number),
                _ => DynValue.Nil,
            };
        }
        return DynValue.NewTable(table);
    }

    /// <inheritdoc/>
    public override string? GetDefaultDescription() => "Lua: " + source;
}
