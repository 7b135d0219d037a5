namespace Tavlora.Core.GameBox.Runtime;

/// <summary>The kind of a rules thread.</summary>
public enum GameThreadType
{
    FlowThread = 0,
    BotThread = 1,
}
