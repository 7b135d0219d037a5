using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Utils;

/// <summary>Tells listeners when its scene object is destroyed, with the group id it was given.</summary>
public sealed class NotifyOnDestroy : Component
{
    /// <summary>The group the object was instantiated for; null until <see cref="SetupGroup"/>.</summary>
    public string? groupId;

    /// <summary>Raised with the object and <see cref="groupId"/> when the object is destroyed.</summary>
    public event Action<SceneObject, string?>? Destroyed;

    /// <summary>Stores the group id reported on destruction.</summary>
    public void SetupGroup(string groupId) => this.groupId = groupId;

    protected override void OnDestroy() => Destroyed?.Invoke(SceneObject, groupId);
}
