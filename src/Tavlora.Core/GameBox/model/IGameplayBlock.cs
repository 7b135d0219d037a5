using System.Reflection;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Core.GameBox.Model;

/// <summary>A block whose presenters take part in play and declare its player actions.</summary>
public interface IGameplayBlock
{
    /// <summary>The running match.</summary>
    GameController? Controller { get; }

    string GetTitle();

    /// <summary>The presenter class of the block's views; may be missing.</summary>
    Type? GameplayObjectType { get; }

    /// <summary>The block's live presenters that belong to a rules context.</summary>
    List<IGameplayObject> GetGameplayObjects(ContextData? contextData);

    /// <summary>The chain of owners under which the block's views are created.</summary>
    List<CreationRule> GetCreationHistory();

    /// <summary>The presenters chosen by a map of context-field names to values.</summary>
    List<IGameplayObject> GetGameplayObjects(Dictionary<string, string> dictField);

    /// <summary>The block's own cache of presenter methods by name.</summary>
    Dictionary<string, MethodInfo?> MethodInfos { get; }
}
