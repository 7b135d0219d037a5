using Newtonsoft.Json;
using Tavlora.Core.Account;
using Tavlora.Core.Economy;

namespace Tavlora.Core.Cloud;

/// <summary>An in-app survey record (current minimal form: its id, texts and priority; the display condition is given in code).</summary>
public sealed class Survey : BaseDb<Survey>
{
    [JsonProperty]
    public string id = "";

    [JsonProperty]
    public string? question;

    [JsonProperty]
    public List<string> options = [];

    [JsonProperty]
    public int priority;

    [JsonProperty]
    public bool oneTimeOnly;

    /// <summary>The display condition; none always holds.</summary>
    public Func<User?, Wallet?, bool>? condition;

    public override string? Id
    {
        get => id;
        set => id = value ?? "";
    }

    protected override string PkPrefix => "surveys";

    protected override string? SkPrefix => null;

    protected override string? PkValue => null;

    protected override string? SkValue => id;

    protected override (string? PkValue, string? SkValue) GetDynamoKeys(string? id) => (null, id);

    public override List<string?> GetAllPath() => ["surveys"];

    /// <summary>True when the survey's display condition holds for that user and wallet.</summary>
    public bool Check(User? user, Wallet? wallet) => condition?.Invoke(user, wallet) ?? true;
}
