namespace Tavlora.Core.Table.Presenters;

/// <summary>One level of a block's creation history, and how many pools a pool block makes.</summary>
public enum CreationRule
{
    Neutral = 0,
    OnePerPlayer = 1,
    OnePerTeam = 2,
}
