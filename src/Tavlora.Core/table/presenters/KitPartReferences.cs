using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>The first component of a composed template's instance: it gives the references among the instance's parts before any of them awakes.</summary>
public sealed class KitPartReferences : Component
{
    /// <summary>The template the instance is of.</summary>
    public KitPart? part;

    protected override void Awake() => part?.GiveReferences(SceneObject);
}
