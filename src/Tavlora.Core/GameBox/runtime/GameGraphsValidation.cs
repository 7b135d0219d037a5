using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>
/// The check a definition passes before it is played: every block of its static world and every node of its graphs
/// is asked for its validation (its settings, its ports, and for steps and conditions the context that reaches them).
/// </summary>
public static class GameGraphsValidation
{
    /// <summary>The blocks and nodes whose validation is not OK, with it, in engine and block order; the definition is set up first.</summary>
    public static List<(BaseBlock Block, ValidationBloc Result)> Problems(GameGraphs definition)
    {
        ArgumentNullException.ThrowIfNull(definition);
        var problems = new List<(BaseBlock, ValidationBloc)>();
        foreach (var (_, engine) in definition.KindedEngines())
        foreach (var block in engine.baseBlocks)
        {
            if (block == null)
                continue;
            var result = block.Validate();
            block.ValidBloc = result;
            if (result.status != NodeStatus.OK)
                problems.Add((block, result));
        }
        return problems;
    }

    /// <summary>Refuses a definition that has a block or node in error, naming the definition and each of them with its reason.</summary>
    /// <exception cref="InvalidDataException">A block or node does not validate.</exception>
    public static void ThrowIfInvalid(GameGraphs definition)
    {
        var errors = Problems(definition).Where(p => p.Result.status == NodeStatus.Error).ToList();
        if (errors.Count > 0)
        {
            throw new InvalidDataException("The game definition " + definition.id + " is not valid: "
                + string.Join("; ", errors.Select(e => e.Block.BlockName + ":" + e.Result.reason)));
        }
    }
}
