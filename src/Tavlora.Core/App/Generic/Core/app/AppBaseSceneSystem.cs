namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// A system that lives in the start scene under the loading contract (current minimal form: the owner calls
/// <see cref="Update"/> once per frame).
/// </summary>
public abstract class AppBaseSceneSystem : AppBaseSystem
{
    /// <summary>The per-frame step, given the frame's duration in seconds.</summary>
    public virtual void Update(float deltaTime)
    {
    }
}
