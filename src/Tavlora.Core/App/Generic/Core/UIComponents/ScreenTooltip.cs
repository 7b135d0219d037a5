using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>The action tooltip widget a host passes its requests to.</summary>
public interface IActionTooltip
{
    void SetupElement(ActionTooltipData data);
}

/// <summary>The text tooltip widget a host passes its requests to.</summary>
public interface ITextTooltip
{
    void SetTextToShow(TextTooltipData data);
}

/// <summary>The tutorial (teacher) widget a host passes its requests to.</summary>
public interface IScreenTeacher
{
    void SetTargetTutorial(TutorialTooltipData data);
}

/// <summary>
/// The tooltip host of one display: it holds the action, text and tutorial widgets, and passes a request on only
/// when it is for its own display and that display is in use. Bound, it is listed among this device's hosts once;
/// unbound, it leaves the list.
/// </summary>
public class ScreenTooltip : RuntimeVisualElement
{
    private IActionTooltip? actionTooltip;
    private ITextTooltip? textTooltip;
    private IScreenTeacher? screenTeacherElement;
    private BaseDevice? hostDevice;

    public override string? MarkupPath => "App/Generic/Core/Tooltips/ScreenTooltip";

    public override bool canUpdateWhenHidden => true;

    public override bool canUpdate => base.canUpdate && hostDevice != null;

    /// <summary>The display this host serves.</summary>
    public BaseDevice? HostDevice => hostDevice;

    /// <summary>This device's bound tooltip hosts, in registration order.</summary>
    public static IReadOnlyList<ScreenTooltip> Hosts => AppDevice.Current.Scoped<HostList>().Items;

    /// <summary>Lists <paramref name="host"/> once among this device's hosts; the game's reminders then reach them.</summary>
    public static void Register(ScreenTooltip host)
    {
        var hosts = AppDevice.Current.Scoped<HostList>().Items;
        if (!hosts.Contains(host))
            hosts.Add(host);
        GameTooltips.TextTooltips = ShowTextTooltipOnHosts;
    }

    /// <summary>Passes a text hint to every host, unless its id was seen; a host's failure ends the pass.</summary>
    public static void ShowTextTooltipOnHosts(TextTooltipData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.id != null && PlayerPrefsService.HasSeenTutorial(data.id))
            return;
        foreach (var host in Hosts.ToArray())
            host.ShowTextTooltip(data);
    }

    public void Setup(BaseDevice device)
    {
        hostDevice = device;
        SetAsDirty();
    }

    public void ShowTutorialTooltip(TutorialTooltipData data)
    {
        if (Serves(data.displayNumber))
            screenTeacherElement?.SetTargetTutorial(data);
    }

    public void ShowTextTooltip(TextTooltipData data)
    {
        if (Serves(data.displayNumber))
            textTooltip?.SetTextToShow(data);
    }

    public void ShowActionTooltip(ActionTooltipData data)
    {
        if (Serves(data.displayNumber))
            actionTooltip?.SetupElement(data);
    }

    protected override void BindFields()
    {
        base.BindFields();
        actionTooltip = Q("action-tooltip") as IActionTooltip;
        textTooltip = Q("text-tooltip") as ITextTooltip;
        screenTeacherElement = Q("screen-teacher") as IScreenTeacher;
        Register(this);
    }

    protected override void UnbindFields()
    {
        AppDevice.Current.Scoped<HostList>().Items.Remove(this);
        base.UnbindFields();
    }

    private bool Serves(int displayNumber) => hostDevice is { isActive: true } device && device.DisplayNumber == displayNumber;

    private sealed class HostList
    {
        public List<ScreenTooltip> Items { get; } = [];
    }
}
