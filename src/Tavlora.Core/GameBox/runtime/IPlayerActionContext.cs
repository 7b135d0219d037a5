namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Marks the context node that waits for players' actions, so graphs can list those nodes.</summary>
public interface IPlayerActionContext;
