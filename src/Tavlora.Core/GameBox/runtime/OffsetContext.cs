using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Runs its step chains for the player (or team) that lies a given offset further along a named list.</summary>
/// <remarks>The position wraps around the list in both directions, so a negative offset moves backwards.</remarks>
[CreateNodeMenu("Flow/Context/Offset Context")]
public sealed class OffsetContext : PlayerContext
{
    public ListRepoScope listScope;
    public string listName = string.Empty;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Override, TypeConstraint.None)]
    public int offsetValue = 1;

    /// <inheritdoc/>
    public override ContextSignature GetStepSignature(FlowNode? target, FlowNode[]? stack) => GetPrevSignature("previous", target, stack);

    /// <inheritdoc/>
    public override bool RequiredContextSignature(ContextField signature) =>
        (signature.HasFlag(ContextField.PlayerId) || signature.HasFlag(ContextField.TeamId)) && base.RequiredContextSignature(signature);

    /// <inheritdoc/>
    public override ContextData? GetStepContextData(ContextData current)
    {
        var offset = GetInputValue("offsetValue", offsetValue);
        if (listScope == ListRepoScope.PlayerList && !string.IsNullOrEmpty(current.PlayerId))
        {
            var list = GetPlayerList(listName);
            if (list is { Count: > 0 })
            {
                var copy = current.Copy();
                copy.PlayerId = list[Wrap(list.IndexOf(current.PlayerId), offset, list.Count)];
                copy.TeamId = Controller?.GetTeamIdFromPlayerId(copy.PlayerId);
                return copy;
            }
        }
        else if (listScope == ListRepoScope.TeamList && !string.IsNullOrEmpty(current.TeamId))
        {
            var list = GetTeamList(listName);
            if (list is { Count: > 0 })
            {
                var copy = current.Copy();
                copy.TeamId = list[Wrap(list.IndexOf(current.TeamId), offset, list.Count)];
                return copy;
            }
        }
        Log.Warning("context didnt have corrent data for " + listScope);
        return current;
    }

    /// <summary>(index + offset) modulo the length, always in [0, length).</summary>
    public static int Wrap(int index, int offset, int length)
    {
        var sum = ((long)index + offset) % length;
        return (int)(sum < 0 ? sum + length : sum);
    }
}
