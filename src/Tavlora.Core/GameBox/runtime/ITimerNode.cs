namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Marks the timer node, so graphs can list their timers.</summary>
public interface ITimerNode;
