using System.Collections.Concurrent;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The handles, instances and game definition filed under one group id.</summary>
public sealed class LoadedGroupData
{
    internal LoadedGroupData(string groupId) => this.groupId = groupId;

    public string groupId { get; }

    /// <summary>The bulk loads started for the group.</summary>
    public List<AssetHandle<IReadOnlyList<object>>> handles { get; } = [];

    /// <summary>Single loads keyed by the asset's path.</summary>
    public ConcurrentDictionary<string, AssetHandle<object>> handlesByPath { get; } = new(StringComparer.Ordinal);

    /// <summary>Single loads keyed by the reference object.</summary>
    public ConcurrentDictionary<AssetReference, AssetHandle<object>> handlesByReference { get; } = new(ReferenceEqualityComparer.Instance);

    /// <summary>One reference object per asset id, so loads by one id share a key.</summary>
    public ConcurrentDictionary<string, AssetReference> referenceFromGuid { get; } = new(StringComparer.Ordinal);

    /// <summary>Objects instantiated into the group and not yet destroyed.</summary>
    public List<SceneObject> loadedObjects { get; } = [];

    /// <summary>The game definition a game group's bulk load delivered.</summary>
    public GameGraphs? loadedGraph { get; set; }

    internal ConcurrentDictionary<SceneObject, AssetHandle<Template>> instanceHandles { get; } = new(ReferenceEqualityComparer.Instance);
}
