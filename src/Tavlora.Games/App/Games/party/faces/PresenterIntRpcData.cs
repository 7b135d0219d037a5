using System.Globalization;
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Games.App.Games.Party.Faces;

/// <summary>A presenter's action carrying one integer (a face's index), which takes part in the action's identity.</summary>
[Serializable]
public class PresenterIntRpcData : PresenterRpcData
{
    public const string kValue = "int value";

    [ActionRpcInput(kValue)]
    public int value;

    public PresenterIntRpcData()
    {
    }

    public PresenterIntRpcData(string? playerId, string? presenterTitle, int value) : base(playerId, presenterTitle)
    {
        this.value = value;
    }

    /// <summary>The "int value" output.</summary>
    [ActionRpcOutput(kValue)]
    public int GetValue(BaseBlock? node) => value;

    /// <summary>The player, the title and the value: p1'Faces'7.</summary>
    public override string GetStringData() => base.GetStringData() + kSep + value.ToString(CultureInfo.InvariantCulture);
}

/// <summary>Puts the face-elimination game's payload record on the encoding's allow-list, under the name its streams carry.</summary>
public static class FacesTypes
{
    private static readonly Lazy<bool> Done = new(() =>
    {
        Tavlora.Core.GameBox.Model.Nrbf.NrbfTypeRegistry.RegisterStoredName<PresenterIntRpcData>(nameof(PresenterIntRpcData), "App");
        return true;
    });

    /// <summary>Registers once; safe to call from anywhere, any number of times.</summary>
    public static void Register() => _ = Done.Value;
}
