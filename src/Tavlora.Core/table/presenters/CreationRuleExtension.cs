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
}
