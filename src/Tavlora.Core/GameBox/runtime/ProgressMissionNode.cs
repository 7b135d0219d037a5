using Tavlora.Core.Account;
using Tavlora.Core.Economy;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Advances a daily mission of the device's local user when the context names that user's player (or team).</summary>
[CreateNodeMenu("Metagame/Progress Mission")]
public sealed class ProgressMissionNode : GenericStepNode
{
    public enum SetOperation
    {
        Absolute = 0,
        Add = 1,
        Subtract = 2,
    }

    public MissionBlock? missionBlock;
    public SetOperation operation = SetOperation.Add;

    [Input(ShowBackingValue.Unconnected, ConnectionType.Multiple, TypeConstraint.None)]
    public int value;

    /// <inheritdoc/>
    public override void Execute(ContextData context)
    {
        base.Execute(context);
        if (string.IsNullOrEmpty(context.PlayerId) && !string.IsNullOrEmpty(context.TeamId))
        {
            foreach (var player in Controller?.GetTeam(context.TeamId)?.playerIds ?? [])
                AdvanceForPlayer(player);
        }
        if (!string.IsNullOrEmpty(context.PlayerId))
            AdvanceForPlayer(context.PlayerId);
    }

    /// <summary>Advances the mission when the player is this device's local player; every device runs this for its own user.</summary>
    public void AdvanceForPlayer(string player)
    {
        if (missionBlock == null || !string.Equals(Controller?.LocalPlayer?.id ?? AppLocal.Instance.LocalPlayer?.id, player, StringComparison.Ordinal))
            return;
        var mission = new DailyMission(missionBlock.missionTitle.key, missionBlock.description, missionBlock.completionThreshold);
        AppMetagame.Instance.UpdateMissionProgress(mission, Controller?.gameGraphs?.id, RetrieveDelta(), operation == SetOperation.Absolute);
    }

    /// <summary>The amount: the "value" input (or setting), negated for a subtraction.</summary>
    public int RetrieveDelta()
    {
        var amount = GetInputValue("value", value);
        return operation == SetOperation.Subtract ? -amount : amount;
    }
}
