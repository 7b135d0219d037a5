using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Cards.TrickBluff;

/// <summary>
/// The trick-taking bluff game's popup whose options come from the definition: it takes over the widgets it is
/// handed (<see cref="Children"/>), lays them out in its holder, each in a unit square by its aspect, and shows
/// them with itself. A header shows the challenger and the defender in their team colours, and the subtitle then
/// names the challenger. The options send their own actions, under the popup's creation history.
/// </summary>
public class TrucDynamicPopupWidget : PopupWidgetPresenter
{
    /// <summary>The space between two options in the holder, in canvas units.</summary>
    public const float OptionSpacing = 8f;

    public TextComponent? titleLabel;
    public TextComponent? subTitleLabel;
    public RectTransform? textHolder;
    public RectTransform? childrenHolder;
    public SceneObject? header;
    public OwnerImageComponent? challenger;
    public OwnerImageComponent? defender;

    private string _title = string.Empty;
    private string _subTitle = string.Empty;
    private List<WidgetPresenter> _children = [];

    public override float contentAspect => 1f;

    [VisualField]
    public LocalizedString title
    {
        get => new(_title);
        set
        {
            _title = value?.value ?? string.Empty;
            UpdatePresenter();
        }
    }

    [VisualField]
    public LocalizedString subTitle
    {
        get => new(_subTitle);
        set
        {
            _subTitle = value?.value ?? string.Empty;
            UpdatePresenter();
        }
    }

    [VisualField]
    public string? ChallengerId
    {
        get => _challengerId;
        set
        {
            _challengerId = value;
            UpdatePresenter();
        }
    }

    private string? _challengerId;

    [VisualField]
    public string? DefenderId
    {
        get => _defenderId;
        set
        {
            _defenderId = value;
            UpdatePresenter();
        }
    }

    private string? _defenderId;

    /// <summary>The option widgets, taken over by the popup when set.</summary>
    [VisualField]
    public List<WidgetPresenter> Children
    {
        get => _children;
        set => TakeOver(value ?? []);
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        titleLabel = subTitleLabel = null;
        textHolder = childrenHolder = null;
        header = null;
        challenger = defender = null;
        _title = _subTitle = string.Empty;
        _challengerId = _defenderId = null;
        _children = [];
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (childrenHolder == null)
            TrickBluffTemplates.BuildDynamicPopup(this);
        // Options handed over before the popup had its parts go under the holder now.
        foreach (var widget in _children)
            Adopt(widget);
        RebuildHolder();
        UpdatePresenter();
    }

    private void TakeOver(List<WidgetPresenter> widgets)
    {
        foreach (var old in _children)
            children.Remove(old);
        _children = [.. widgets.Where(w => w != null)];
        foreach (var widget in _children)
        {
            if (!children.Contains(widget))
                children.Add(widget);
            widget.parent = this;
        }
        ClearHolder();
        foreach (var widget in _children)
        {
            Adopt(widget);
            widget.creationHistory = creationHistory.Copy();
            if (widget.block is { } child)
                child.SaveAndPropagateCreationHistory(new List<CreationRule>(block?.GetCreationHistory() ?? creationHistory.GetRules()));
        }
        RebuildHolder();
    }

    // Destroys what lies directly under the holder, but the texts and the options of the list being taken over.
    private void ClearHolder()
    {
        if (childrenHolder == null)
            return;
        string[] kept = [textHolder?.SceneObject.Name ?? "textHolder", titleLabel?.SceneObject.Name ?? "titleLabel", subTitleLabel?.SceneObject.Name ?? "subTitleLabel"];
        var options = new HashSet<SceneObject>(_children.Where(w => w.IsInScene).Select(w => w.SceneObject), ReferenceEqualityComparer.Instance);
        foreach (var child in childrenHolder.SceneObject.Children.ToList())
        {
            if (options.Contains(child) || kept.Contains(child.Name, StringComparer.Ordinal))
                continue;
            if (child.GetComponent<VisualPresenter>() is { } presenter)
            {
                children.Remove(presenter);
                presenter.parent = null;
            }
            child.Destroy();
        }
    }

    private void Adopt(WidgetPresenter widget)
    {
        if (childrenHolder == null || !widget.IsInScene)
            return;
        widget.SceneObject.SetParent(childrenHolder.SceneObject, worldPositionStays: false);
    }

    /// <summary>Sizes every option to its unit square (the holder's width on a side) and lays the holder out at once.</summary>
    public void RebuildHolder()
    {
        if (childrenHolder == null)
            return;
        var side = childrenHolder.Size.X;
        foreach (var widget in _children)
        {
            if (widget.Rect is not { } rect || GetChildTransformData(widget, null) is not { } data)
                continue;
            rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = data.size * side;
        }
        childrenHolder.SceneObject.GetComponent<LayoutGroup>()?.Arrange();
    }

    /// <summary>An option fits a unit square, its longer side spanning it; any other child gets the base layout.</summary>
    public override ContainerTransformData? GetChildTransformData(VisualPresenter child, ContainerTransformData? targetTransformData)
    {
        if (child is not WidgetPresenter widget || !_children.Contains(widget))
            return base.GetChildTransformData(child, targetTransformData);
        var a = widget.GetContentAspectRatio();
        var size = a < 1f ? new Vector2(a, 1f) : new Vector2(1f, 1f / a);
        return new ContainerTransformData { position = Vector3.Zero, size = size, rotation = Quaternion.Identity, anchorType = AnchorPosition.MiddleCenter };
    }

    [VisualAction]
    public void ShowPopupWithTitle(string? title)
    {
        if (title != null)
            this.title = new LocalizedString(title);
        ShowWithOptions();
    }

    [VisualAction]
    public void ShowWithSubTitle(string? subTitle)
    {
        if (subTitle != null)
            this.subTitle = new LocalizedString(subTitle);
        ShowWithOptions();
    }

    // The options are redrawn as they show: taken over by the popup, they may not have run a frame of their own since
    // their template styled them, and a fitted button's label keeps its one-line style only by its redraw.
    private void ShowWithOptions()
    {
        Show();
        foreach (var widget in _children)
        {
            widget.Show();
            widget.UpdatePresenter();
        }
        RebuildHolder();
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        if (header != null)
        {
            if (!string.IsNullOrEmpty(_challengerId))
            {
                if (Player(_challengerId) is not { } player)
                    return;
                SetUp(challenger, player);
                subTitleLabel?.SetTextNotLocalized((player.nickname ?? string.Empty) + " " + new LocalizedString(_subTitle).value);
            }
            if (!string.IsNullOrEmpty(_defenderId))
            {
                if (Player(_defenderId) is not { } player)
                    return;
                SetUp(defender, player);
            }
        }
        else
        {
            subTitleLabel?.SetText(new LocalizedString(_subTitle));
        }
        titleLabel?.SetText(new LocalizedString(_title));
    }

    private Core.Net.PlayerData? Player(string id)
    {
        var found = (block?.Controller ?? GameController.ActiveController)?.GetPlayer(id);
        if (found == null)
            Log.Warning("The bluff popup " + name + " names " + id + ", no player of the match");
        return found;
    }

    private void SetUp(OwnerImageComponent? image, Core.Net.PlayerData player)
    {
        if (image == null)
            return;
        var colour = TeamColour(block?.Controller ?? GameController.ActiveController, player);
        image.Setup(player.avatarImageName, player.nickname, new ColorSettings(BackgroundColor: colour), false);
        if (image.bgImage != null)
            image.bgImage.Color = colour;
    }

    /// <summary>A player's team colour; the game's neutral plate for a player of no team.</summary>
    public static Engine.Graphics.Color TeamColour(GameController? match, Core.Net.PlayerData player) =>
        match?.GetTeam(player.teamId)?.teamColor.color ?? TrickBluffTemplates.Plate;
}
