namespace Tavlora.Core.Economy;

/// <summary>The local user's wallet (current minimal form: its coins, for survey conditions).</summary>
public sealed class Wallet
{
    public long coins;
}
