namespace Tavlora.Core.GameBox.Blocks;

/// <summary>A method the rules can invoke on a block's presenters: its name and its parameters' names.</summary>
public sealed record VisualAction(string name, string[] parameters);

/// <summary>Where a designer property of a screen takes its value from.</summary>
public enum VisualDataOrigin
{
    Editor = 0,
    NeutralData = 1,
    TeamData = 2,
    PlayerData = 3,
    TeamStatic = 4,
    PlayerStatic = 5,
    GameBox = 6,
    PlayerList = 7,
    TeamList = 8,
}

/// <summary>One designer property of a screen: its origin, its encoded editor value and the field it reads.</summary>
[Serializable]
public sealed record VisualProp(VisualDataOrigin origin, byte[]? editorValue, string? fieldName);

/// <summary>A screen's designer properties by name (not read by the match).</summary>
[Serializable]
public sealed class VisualDictionary : Tavlora.Core.Utils.SerializableDictionary<string, VisualProp>
{
}
