using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// A subtitle under a full-screen animation, a scene component made by the match's subtitle pool from the game
/// assets' template: it keeps its localisation key, waits collapsed (no height) until opened, then shows for
/// <see cref="kShowSeconds"/> of loop time and goes back to its pool.
/// </summary>
public class SubtitlesComponent : Behaviour, IPoolingObject
{
    /// <summary>How long an opened subtitle shows, in seconds.</summary>
    public const float kShowSeconds = 4f;

    private int _openings;

    /// <summary>The localisation key of the text shown.</summary>
    public string? localizationKey;

    /// <summary>The object it lies under.</summary>
    public VisualPresenter? parent;

    public bool isCollapsed = true;
    public bool isOpen;

    /// <summary>Puts the subtitle under a parent (in its scene object when it has one); the world position is not kept.</summary>
    public void SetParent(VisualPresenter? newParent, bool worldPositionStays)
    {
        parent = newParent;
        if (newParent is { IsInScene: true })
            SceneObject.SetParent(newParent.SceneObject, worldPositionStays);
    }

    /// <summary>Shows the localisation key's text once opened; collapsed until then.</summary>
    public void Setup(string localizationKey)
    {
        this.localizationKey = localizationKey;
        Collapse();
    }

    /// <summary>Shows the subtitle for <see cref="kShowSeconds"/> of loop time, after which <see cref="Close"/> returns it to its pool.</summary>
    public void Open()
    {
        isCollapsed = false;
        isOpen = true;
        var scale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(scale.X, 1f, scale.Z);
        CloseLater(++_openings).LogAndForget();
    }

    /// <summary>Hides the subtitle and returns it to its pool.</summary>
    public void Close()
    {
        _openings++;
        Collapse();
        if (GetComponent<PoolingObjectEvents>() is { } pool)
            pool.Release();
    }

    private async Task CloseLater(int opening)
    {
        await Awaitables.Delay(kShowSeconds, loop: Loop);
        if (opening == _openings && !IsDestroyed && isOpen)
            Close();
    }

    private void Collapse()
    {
        isOpen = false;
        isCollapsed = true;
        var scale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(scale.X, 0f, scale.Z);
    }

    public void OnPoolCreate()
    {
    }

    public void OnPoolGet()
    {
    }

    public void OnPoolRelease() => parent = null;

    public void OnPoolDestroy()
    {
    }
}
