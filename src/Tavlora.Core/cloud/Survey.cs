using Tavlora.Core.Account;
using Tavlora.Core.Economy;

namespace Tavlora.Core.Cloud;

/// <summary>An in-app survey record (current minimal form: its id, texts, priority and a display condition given in code).</summary>
public sealed class Survey
{
    public string id = "";
    public string? question;
    public List<string> options = [];
    public int priority;
    public bool oneTimeOnly;

    /// <summary>The display condition; none always holds.</summary>
    public Func<User?, Wallet?, bool>? condition;

    /// <summary>True when the survey's display condition holds for that user and wallet.</summary>
    public bool Check(User? user, Wallet? wallet) => condition?.Invoke(user, wallet) ?? true;
}
