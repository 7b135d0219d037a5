using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Controls;

/// <summary>
/// The base of the stock widgets whose tap becomes player actions: every click of its clickable component sends
/// "OnClick" and then "OnClickWithLastId" through the match's action queue, where a waiting node may take one.
/// </summary>
public abstract class ClickableWidget : WidgetPresenter
{
    public const string kOnClick = "OnClick";
    public const string kOnClickWithLastId = "OnClickWithLastId";

    private ClickableComponent? _subscribed;

    /// <summary>The player chosen on a shared device for the tap being sent; it replaces the owner for that tap only.</summary>
    public string specificPlayerId = string.Empty;

    /// <summary>The component whose click the widget listens to.</summary>
    public abstract ClickableComponent? clickableComponent { get; }

    /// <summary>The first id recorded under one-per-player in the creation history; empty for a widget not made per player.</summary>
    public string OwnerId => FirstIdOf(creationHistory, CreationRule.OnePerPlayer);

    /// <summary>The first id of a rule in a history; empty when the rule is not in it.</summary>
    public static string FirstIdOf(CreationHistory history, CreationRule rule)
    {
        ArgumentNullException.ThrowIfNull(history);
        var at = history.rules.IndexOf(rule);
        return at >= 0 && at < history.ids.Count ? history.ids[at] ?? string.Empty : string.Empty;
    }

    /// <summary>The turn listener waits, for the owner, for one of these actions of the widget.</summary>
    public bool IsWaitingForOwner(params string[] actionNames)
    {
        if (turnListener is not { } listener)
            return false;
        var owner = OwnerId;
        return actionNames.Any(a => listener.IsWaitingForActionAndPlayer(this.GetActionRpcId(a), owner));
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        _subscribed = null;
        specificPlayerId = string.Empty;
        ForgetParts();
    }

    /// <summary>A copy of a template shares no parts with it; kinds clear the parts they make.</summary>
    protected virtual void ForgetParts()
    {
    }

    /// <summary>Makes the kind's least template under the widget's object.</summary>
    protected virtual void BuildParts()
    {
    }

    /// <summary>Whether the parts exist already (given by a template or made before).</summary>
    protected virtual bool HasParts => clickableComponent != null;

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!HasParts)
            BuildParts();
        AttachParts();
    }

    /// <summary>The creation step: subscribes to the clickable's click.</summary>
    protected virtual void AttachParts()
    {
        if (clickableComponent is not { } clickable || ReferenceEquals(clickable, _subscribed))
            return;
        if (_subscribed != null)
            _subscribed.OnClicked.subscribe -= OnClicked;
        _subscribed = clickable;
        clickable.OnClicked.subscribe += OnClicked;
    }

    /// <summary>The tap: sends both actions; the chosen shared-device player acts for this tap only.</summary>
    public virtual void OnClicked()
    {
        try
        {
            this.TriggerActionRpc(kOnClick);
            this.TriggerActionRpc(kOnClickWithLastId);
        }
        finally
        {
            specificPlayerId = string.Empty;
        }
    }

    private string ActingPlayer => string.IsNullOrEmpty(specificPlayerId) ? OwnerId : specificPlayerId;

    [PlayerAction(kOnClick)]
    public GameRpcData GetClickData() => new PresenterRpcData(ActingPlayer, block?.title);

    /// <summary>The tap with the innermost id of the creation history (declared as such, so the rules can read the id).</summary>
    [PlayerAction(kOnClickWithLastId)]
    public PresenterWithLastIdRpcData GetClickDataWithLastId() => new(ActingPlayer, block?.title, GetLastId());

    protected override void OnDestroy()
    {
        if (_subscribed != null)
            _subscribed.OnClicked.subscribe -= OnClicked;
        _subscribed = null;
        base.OnDestroy();
    }
}
