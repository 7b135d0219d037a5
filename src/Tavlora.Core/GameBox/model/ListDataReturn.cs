namespace Tavlora.Core.GameBox.Model;

/// <summary>What a list source gives: the list, its count or its name.</summary>
public enum ListDataReturn
{
    List = 0,
    Count = 1,
    Name = 2,
}
