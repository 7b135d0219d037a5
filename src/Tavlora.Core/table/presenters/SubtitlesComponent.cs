using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Utils;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// A subtitle under a full-screen animation, kept in the match's subtitle pool: it waits collapsed (no height)
/// until opened, then grows in 0.1 s, holds until 4 s, shrinks in 0.1 s and goes back to its pool.
/// </summary>
public class SubtitlesComponent : Behaviour, IPoolingObject
{
    /// <summary>When an opened subtitle starts to close, in seconds; it is back in its pool 0.1 s later.</summary>
    public const float kShowSeconds = 4f;

    public const float kGrowSeconds = 0.1f;

    /// <summary>The label the text is shown on; optional.</summary>
    public TextComponent? label;

    /// <summary>The running sequence, or none.</summary>
    public Sequence? tween;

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

    /// <summary>Shows the text on the label and collapses the bubble at once.</summary>
    public void Setup(LocalizedString text)
    {
        localizationKey = text.key;
        label?.SetText(text);
        CleanTween();
        SetHeight(0f);
        isOpen = false;
        isCollapsed = true;
    }

    /// <summary>Opens the subtitle; it goes back to the pool it came from.</summary>
    public void Open() => OpenSubtitle(GetComponent<PoolingObjectEvents>() is { } pool ? pool.Release : null);

    /// <summary>Opens, holds and closes the bubble, then hands it to <paramref name="release"/>; an earlier opening is dropped.</summary>
    public void OpenSubtitle(Action? release)
    {
        CleanTween();
        isCollapsed = false;
        isOpen = true;
        var sequence = new Sequence();
        sequence.Append(Height(1f));
        sequence.Insert(kShowSeconds, Height(0f));
        sequence.OnComplete(() =>
        {
            tween = null;
            isOpen = false;
            isCollapsed = true;
            release?.Invoke();
        });
        tween = TweenRunner.For(Loop).Play(sequence);
    }

    /// <summary>Kills the running sequence without completing it.</summary>
    public void CleanTween()
    {
        tween?.Kill();
        tween = null;
    }

    private ValueTween<float> Height(float end) =>
        new(() => Transform.LocalScale.Y, SetHeight, end, kGrowSeconds, float.Lerp);

    private void SetHeight(float height)
    {
        var scale = Transform.LocalScale;
        Transform.LocalScale = new Vector3(scale.X, height, scale.Z);
    }

    public void OnPoolCreate()
    {
    }

    public void OnPoolGet()
    {
    }

    public void OnPoolRelease()
    {
        CleanTween();
        isOpen = false;
        isCollapsed = true;
        parent = null;
    }

    public void OnPoolDestroy() => CleanTween();
}
