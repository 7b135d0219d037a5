namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// A subtitle under a full-screen animation (current minimal form: it keeps its localisation key, opens
/// collapsed-to-shown and goes back to its pool when closed).
/// </summary>
public class SubtitlesComponent
{
    /// <summary>How long an opened subtitle shows, in seconds.</summary>
    public const float kShowSeconds = 4f;

    private SubtitlePool? _pool;

    /// <summary>The localisation key of the text shown.</summary>
    public string? localizationKey;

    /// <summary>The object it lies under.</summary>
    public VisualPresenter? parent;

    public bool isCollapsed = true;
    public bool isOpen;

    internal void SetPool(SubtitlePool pool) => _pool = pool;

    /// <summary>Puts the subtitle under a parent; the world position is not kept.</summary>
    public void SetParent(VisualPresenter? newParent, bool worldPositionStays) => parent = newParent;

    /// <summary>Shows the localisation key's text once opened; collapsed until then.</summary>
    public void Setup(string localizationKey)
    {
        this.localizationKey = localizationKey;
        isCollapsed = true;
        isOpen = false;
    }

    /// <summary>Shows the subtitle for <see cref="kShowSeconds"/>, after which <see cref="Close"/> returns it to its pool.</summary>
    public void Open()
    {
        isCollapsed = false;
        isOpen = true;
    }

    /// <summary>Hides the subtitle and returns it to its pool.</summary>
    public void Close()
    {
        isOpen = false;
        isCollapsed = true;
        _pool?.Release(this);
    }
}

/// <summary>A pool of subtitle components kept under the match's controller object.</summary>
public class SubtitlePool
{
    private readonly List<SubtitlesComponent> _idle = new();

    /// <summary>The subtitles handed out and not yet returned.</summary>
    public readonly List<SubtitlesComponent> active = new();

    /// <summary>An idle subtitle, or a new one when none is idle.</summary>
    public SubtitlesComponent Get()
    {
        SubtitlesComponent subtitle;
        if (_idle.Count > 0)
        {
            subtitle = _idle[^1];
            _idle.RemoveAt(_idle.Count - 1);
        }
        else
        {
            subtitle = new SubtitlesComponent();
            subtitle.SetPool(this);
        }
        active.Add(subtitle);
        return subtitle;
    }

    public void Release(SubtitlesComponent subtitle)
    {
        if (active.Remove(subtitle))
            _idle.Add(subtitle);
    }
}
