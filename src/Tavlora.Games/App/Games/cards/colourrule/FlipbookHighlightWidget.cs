using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;

namespace Tavlora.Games.App.Games.Cards.ColourRule;

/// <summary>
/// A highlight frame that plays a flipbook (forward, or back and forth) while highlighted and shows a still frame
/// otherwise; the game graph turns it on and off.
/// </summary>
public class FlipbookHighlightWidget : WidgetPresenter
{
    /// <summary>The highlight's states.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The state names the game's definitions know.")]
    public enum State
    {
        enabled = 0,
        disabled = 1,
        frozen = 2,
        unfocused = 3,
    }

    public Image? frameHolder;
    public float frameRate = 1f;
    public bool pingPong;
    public Sprite? disabledFrame;
    public List<NestedList<Sprite>> frames = [];
    public int currentFrameList;
    public int currentFrame;
    public State state;

    /// <summary>The flipbook is running.</summary>
    public bool playing;

    private float _untilNext;

    /// <summary>Accepted for the binding; nothing shown depends on it.</summary>
    [VisualField]
    public RpcListener[] actionIds { get; set; } = [];

    public override bool listensToActions => true;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        frameHolder = null;
        playing = false;
        frames = [.. frames.Select(f => new NestedList<Sprite> { list = [.. f.list] })];
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (frameHolder == null)
            ColourRuleTemplates.BuildHighlight(this);
        StopFlipbook();
    }

    public override void ToggleHighlight(bool value)
    {
        base.ToggleHighlight(value);
        if (value && state != State.frozen)
            StartFlipbook();
        else if (!value)
            StopFlipbook();
    }

    [VisualAction]
    public void EnableHighlight()
    {
        state = State.enabled;
        ShowFirst(AppColorsEnum.white100);
        StartFlipbook();
    }

    [VisualAction]
    public void EnableHighlightWithoutAnimation()
    {
        state = State.frozen;
        StopFlipbook();
        ShowFirst(AppColorsEnum.white100);
    }

    [VisualAction]
    public void DisableHighlight(bool unfocused = false)
    {
        state = unfocused ? State.unfocused : State.disabled;
        StopFlipbook();
    }

    [VisualAction]
    public void SetFrameList(int frameList)
    {
        currentFrameList = frameList;
        StopFlipbook();
    }

    /// <summary>The list in use; none when the index names no list.</summary>
    private List<Sprite>? CurrentList => currentFrameList >= 0 && currentFrameList < frames.Count ? frames[currentFrameList].list : null;

    private void ShowFirst(AppColorsEnum colour)
    {
        if (frameHolder == null)
            return;
        frameHolder.Sprite = CurrentList is { Count: > 0 } list ? list[0] : disabledFrame;
        frameHolder.Color = new AppColor(colour).color;
    }

    /// <summary>Stops the flipbook: the disabled frame when disabled, else the list's first, in half white.</summary>
    public void StopFlipbook()
    {
        playing = false;
        if (frameHolder == null)
            return;
        frameHolder.Sprite = state == State.disabled ? disabledFrame : CurrentList is { Count: > 0 } list ? list[0] : disabledFrame;
        frameHolder.Color = new AppColor(AppColorsEnum.white50).color;
    }

    /// <summary>Starts the flipbook anew: full white, the next frame at once, then one every 1 / frame rate seconds.</summary>
    public void StartFlipbook()
    {
        playing = true;
        if (frameHolder != null)
            frameHolder.Color = new AppColor(AppColorsEnum.white100).color;
        NextFrame();
        _untilNext = FramePeriod;
    }

    private float FramePeriod => frameRate > 0f ? 1f / frameRate : float.PositiveInfinity;

    /// <summary>Shows frame <see cref="currentFrame"/> and moves on; at the wrap a ping-pong list turns round. An index past a shorter list wraps into it.</summary>
    public void NextFrame()
    {
        if (CurrentList is not { Count: > 0 } list)
        {
            if (frameHolder != null)
                frameHolder.Sprite = disabledFrame;
            return;
        }
        currentFrame = ((currentFrame % list.Count) + list.Count) % list.Count;
        if (frameHolder != null)
            frameHolder.Sprite = list[currentFrame];
        currentFrame = (currentFrame + 1) % list.Count;
        if (currentFrame == 0 && pingPong)
            list.Reverse();
    }

    /// <summary>Lets <paramref name="seconds"/> of game time pass for the flipbook.</summary>
    public void Advance(float seconds)
    {
        if (!playing)
            return;
        _untilNext -= seconds;
        while (playing && _untilNext <= 1e-6f)
        {
            NextFrame();
            _untilNext += FramePeriod;
        }
    }

    protected override void Update()
    {
        base.Update();
        if (!playing || MainLoop.Current is not { } loop)
            return;
        var shown = frameHolder?.Sprite;
        Advance(loop.Time.DeltaTime);
        // The highlight glows on while the table waits for its player: a slow look, which lets a waiting table idle.
        if (!ReferenceEquals(shown, frameHolder?.Sprite))
            loop.Time.NoteSlowChange();
    }

    protected override void OnDestroy()
    {
        state = State.disabled;
        StopFlipbook();
        base.OnDestroy();
    }
}
