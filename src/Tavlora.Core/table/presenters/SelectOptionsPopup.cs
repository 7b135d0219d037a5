using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The popup in which a player picks one option (current minimal form): its title, layout, the options with
/// whether each can be tapped, and the tap that sends the choice as the action "SelectOptionAction".
/// </summary>
/// <remarks>The popup sends one choice; a second tap in the same wait is not sent (it would withdraw the first).</remarks>
public sealed class SelectOptionsPopup
{
    public const string kSelectOptionAction = "SelectOptionAction";

    private Action<SelectOptionInfo>? _onSelected;
    private GameController? _controller;

    public LocalizedString? label;
    public bool listFormat;
    public List<SelectOptionInfo> options = new();

    /// <summary>Whether each option, in order, can be tapped.</summary>
    public List<bool> enabled = new();

    /// <summary>The player the popup belongs to.</summary>
    public string? ownerId;

    public bool IsOpen { get; private set; }

    public bool Sent { get; private set; }

    /// <summary>Fills the popup: an option can be tapped when its condition yields true for the context and block.</summary>
    public void Setup(LocalizedString? label, bool listFormat, List<SelectOptionInfo> options, Action<SelectOptionInfo>? onSelected,
        ContextData context, BaseBlock block)
    {
        this.label = label;
        this.listFormat = listFormat;
        this.options = options.ToList();
        _onSelected = onSelected;
        _controller = block.Controller;
        ownerId = context.PlayerId;
        enabled = this.options.Select(o => o.condition?.GetValue(block, context) is true).ToList();
        IsOpen = true;
    }

    /// <summary>The owner taps option <paramref name="index"/>: an enabled option is sent as the owner's choice.</summary>
    public bool Tap(int index)
    {
        if (!IsOpen || Sent || index < 0 || index >= options.Count || !enabled[index])
            return false;
        Sent = true;
        var option = options[index];
        _onSelected?.Invoke(option);
        _controller?.rpcHandler?.SendPlayerAction(kSelectOptionAction, new StringValueRpcData(ownerId, null, option.text));
        return true;
    }

    /// <summary>Removes the options.</summary>
    public Task CleanUp()
    {
        IsOpen = false;
        options = new List<SelectOptionInfo>();
        enabled = new List<bool>();
        return Task.CompletedTask;
    }
}
