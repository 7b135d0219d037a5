using Tavlora.Core.Table.Presenters;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Table.Presenters;

// The tooltip requests any part of the application may make, whatever it is built on.

/// <summary>A request to show a tutorial bubble with a highlighted area.</summary>
public sealed class TutorialTooltipData
{
    public enum TeacherEnum
    {
        MiniDog = 0,
        MiniCat = 1,
        BigDog = 2,
        BigCat = 3,
    }

    public string? id { get; set; }
    public int displayNumber { get; set; }
    public VisualElement? openArea { get; set; }
    public LocalizedString? bigText { get; set; }
    public LocalizedString? text { get; set; }
    public Func<bool>? canShow { get; set; }
    public Func<Task>? onShow { get; set; }
    public Func<Task>? onHide { get; set; }
    public TeacherEnum type { get; set; }

    /// <summary>No tutorial: no area or no id.</summary>
    public bool IsNull => openArea == null || id == null;
}

/// <summary>A request to show a text bubble following a scene object or a canvas rectangle in a camera's view.</summary>
public sealed class TextTooltipData
{
    public string? id { get; set; }
    public int displayNumber { get; set; }
    public LocalizedString? text { get; set; }
    public bool autoHide { get; set; }
    public Transform? target { get; set; }
    public Camera? camera { get; set; }
    public Func<bool>? canShow { get; set; }
    public Action? onShow { get; set; }
    public Action? onHide { get; set; }
}

/// <summary>A request to show a row of buttons next to a target.</summary>
public sealed class ActionTooltipData
{
    public int displayNumber { get; set; }
    public IReadOnlyDictionary<string, Action> callbacks { get; set; } = new Dictionary<string, Action>(StringComparer.Ordinal);
    public Rect targetBounds { get; set; }
}
