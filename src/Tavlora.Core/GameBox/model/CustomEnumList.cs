namespace Tavlora.Core.GameBox.Model;

/// <summary>The JSON form of an enumeration's values: one object with the member "enums".</summary>
[Serializable]
public sealed class CustomEnumList
{
    public List<string>? enums;
}
