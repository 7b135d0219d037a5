using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Table.Presenters;

/// <summary>Which owner a creation rule takes from a rules context.</summary>
public static class CreationRuleExtension
{
    public const string kNeutral = "neutral";

    /// <summary>The context's team id for one per team, its player id for one per player, else "neutral".</summary>
    public static string GetOwnerId(this CreationRule rule, ContextData? context) => rule switch
    {
        CreationRule.OnePerTeam => context?.TeamId ?? string.Empty,
        CreationRule.OnePerPlayer => context?.PlayerId ?? string.Empty,
        _ => kNeutral,
    };

    /// <summary>The context an owner id stands for under a rule: its team's, its player's, or an empty one.</summary>
    public static ContextData GetContextData(this CreationRule rule, string? ownerId, GameController? controller) => rule switch
    {
        CreationRule.OnePerTeam => new TeamContextData(ownerId, controller),
        CreationRule.OnePerPlayer => new PlayerContextData(ownerId, controller),
        _ => new ContextData((StartNode?)null),
    };
}
