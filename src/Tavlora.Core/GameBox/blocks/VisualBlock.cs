using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Blocks;

/// <summary>A block with views that act in play (current minimal form).</summary>
public class VisualBlock : ScopeBlock, IGameplayBlock
{
    /// <summary>The live presenters of the block in the running match.</summary>
    public List<IGameplayObject> gameplayObjects = new();

    /// <summary>The presenter class of the block's views.</summary>
    public Type? presenterType;

    public List<CreationRule> creationHistory = new();

    public Type? GameplayObjectType => presenterType;

    public Dictionary<string, System.Reflection.MethodInfo?> MethodInfos { get; } = new(StringComparer.Ordinal);

    public string GetTitle() => title;

    public virtual List<IGameplayObject> GetGameplayObjects(ContextData? contextData) => gameplayObjects;

    public virtual List<IGameplayObject> GetGameplayObjects(Dictionary<string, string> dictField) => gameplayObjects;

    public List<CreationRule> GetCreationHistory() => creationHistory;
}
