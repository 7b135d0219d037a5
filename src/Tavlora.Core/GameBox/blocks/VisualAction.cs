namespace Tavlora.Core.GameBox.Blocks;

/// <summary>A method the rules can invoke on a block's presenters: its name and its parameters' names.</summary>
public sealed record VisualAction(string name, string[] parameters);
