namespace Tavlora.Core.GameBox.Runtime;

/// <summary>One player-action node's publication: its title and the players allowed per action id.</summary>
public readonly record struct ActionListenerStruct(string title, IDictionary<string, List<string>> playersPerAction);
