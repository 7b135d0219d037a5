using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Tweens;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Controls;

/// <summary>
/// A popup whose body is a title over a column of other widgets of the definition (typically buttons). A widget
/// builder in the column offers its options at run time: one row per child it shows when the popup opens (a child
/// hidden by its binding leaves the column), so the options can be the players of the match.
/// </summary>
public class ChoicesPopupWidget : PopupWidgetPresenter
{
    public const float RowHeight = 100f;

    public TextComponent? titleLabel;
    public LayoutContainer? buttonsHolder;
    private string _title = string.Empty;
    private List<WidgetPresenter>? _buttons;

    [VisualField]
    public string title
    {
        get => _title;
        set
        {
            _title = value ?? string.Empty;
            ShowTitle();
        }
    }

    [VisualField]
    public List<WidgetPresenter>? buttons
    {
        get => _buttons;
        set
        {
            _buttons = value;
            RebuildColumn();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        titleLabel = null;
        buttonsHolder = null;
        _buttons = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (titleLabel != null)
            return;
        BuildParts();
        ShowTitle();
        RebuildColumn();
    }

    // A definition names its title by a text key, read in the player's language; any other title shows as it is.
    private void ShowTitle()
    {
        if (AppLocalization.IsKnownKey(_title))
            titleLabel?.SetText(new LocalizedString(_title));
        else
            titleLabel?.SetTextNotLocalized(_title);
    }

    /// <summary>The least template: a plate, a title on top and the column below.</summary>
    protected virtual void BuildParts()
    {
        ControlParts.Child<Image>(SceneObject, "Background", i => { i.Color = AppColor.GetColor(AppColorsEnum.white100); i.CornerRadius = 16f; });
        titleLabel = ControlParts.Label(SceneObject, "Title", new Vector2(0f, 0.85f), Vector2.One);
        if (titleLabel.textMesh is { } mesh)
            mesh.FontSize = 24f;
        // A longer title (a language's longer words) keeps to one line at a smaller size instead of running onto the buttons.
        (titleLabel.textStyle.overrideWrapping, titleLabel.textStyle.o_wrapping, titleLabel.textStyle.reduceSizeIfNeeded) = (true, TextWrapRule.SingleLine, true);
        EnsureHolder();
    }

    private LayoutContainer EnsureHolder()
    {
        if (buttonsHolder != null)
            return buttonsHolder;
        buttonsHolder = new LayoutContainer { name = "Buttons", group = new VerticalLayoutGroup { Spacing = 10f, ChildControlHeight = false, ChildForceExpandWidth = true } };
        buttonsHolder.SetParent(this);
        if (buttonsHolder.Rect is { } rect)
            rect.AnchorMax = new Vector2(1f, 0.85f);
        return buttonsHolder;
    }

    /// <summary>
    /// Puts the listed widgets, in order, in the column, each 100 units high; what else lay there is destroyed
    /// (a widget listed again stays).
    /// </summary>
    public void RebuildColumn()
    {
        var holder = EnsureHolder();
        var keep = new HashSet<VisualPresenter>(ReferenceEqualityComparer.Instance);
        foreach (var widget in _buttons ?? [])
        {
            if (widget != null)
                keep.Add(widget);
        }
        foreach (var old in holder.children.ToArray())
        {
            if (!keep.Contains(old))
            {
                holder.children.Remove(old);
                old.parent = null;
                if (old.IsInScene)
                    old.SceneObject.Destroy();
                else
                    old.DestroyObject();
            }
        }
        foreach (var widget in _buttons ?? [])
        {
            if (widget == null)
                continue;
            widget.SetParent(holder);
            if (widget.Rect is { } rect)
                rect.SetSize(new Vector2(rect.Size.X, RowHeight));
        }
        LayOutRunTimeOptions();
    }

    /// <summary>
    /// Each widget builder of the column parks the children it does not show and takes one row per child it shows;
    /// then the column is laid out again.
    /// </summary>
    public void LayOutRunTimeOptions()
    {
        var holder = EnsureHolder();
        var spacing = (holder.group as HorizontalOrVerticalLayoutGroup)?.Spacing ?? 0f;
        foreach (var builder in (_buttons ?? []).OfType<WidgetBuilderPresenter>())
        {
            // A builder in the column is placed by it (the whole of its row), which places its children.
            if (builder.transformData == null)
                builder.SetTransformData(new ContainerTransformData { position = Vector3.Zero, size = Vector2.One });
            else
                builder.UpdateTransformState();
            var rows = builder.childrenDict.Values.Count(c => c != null && !c.hidden && !c.hiddenFieldOverride);
            if (builder.Rect is { } rect)
                rect.SetSize(new Vector2(rect.Size.X, rows * RowHeight + Math.Max(0, rows - 1) * spacing));
            (builder.layoutGroup as LayoutContainer)?.Rebuild();
        }
        holder.Rebuild();
    }

    /// <summary>Opens the popup with its run-time options as they stand now.</summary>
    public override void Show()
    {
        base.Show();
        LayOutRunTimeOptions();
    }

    [VisualAction]
    public void ShowPopupWithTitle(string? newTitle)
    {
        if (newTitle != null)
            title = newTitle;
        Show();
    }
}

/// <summary>A popup with a title, a subtitle and an image over a column of other widgets.</summary>
public class PopupWithActionsWidget : ChoicesPopupWidget
{
    public TextComponent? subTitleLabel;
    public AppImage? imageDisplay;
    private string _subTitle = string.Empty;
    private Sprite? _image;

    public override float contentAspect => -1f;

    [VisualField]
    public string subTitle
    {
        get => _subTitle;
        set
        {
            _subTitle = value ?? string.Empty;
            subTitleLabel?.SetTextNotLocalized(_subTitle);
        }
    }

    [VisualField]
    public Sprite? image
    {
        get => _image;
        set
        {
            _image = value;
            imageDisplay?.SetSprite(value);
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        subTitleLabel = null;
        imageDisplay = null;
    }

    protected override void BuildParts()
    {
        base.BuildParts();
        subTitleLabel = ControlParts.Label(SceneObject, "SubTitle", new Vector2(0f, 0.75f), new Vector2(1f, 0.85f));
        imageDisplay = ControlParts.Image(SceneObject, "Image", new Vector2(0.3f, 0.5f), new Vector2(0.7f, 0.75f));
        subTitleLabel.SetTextNotLocalized(_subTitle);
        imageDisplay.SetSprite(_image);
    }

    [VisualAction]
    public void ShowPopupWithTitle(string? newTitle, string? newSubTitle, Sprite? newImage)
    {
        if (newTitle != null)
            title = newTitle;
        if (newSubTitle != null)
            subTitle = newSubTitle;
        if (newImage != null)
        {
            image = newImage;
            imageDisplay?.SetPreserveAspect(true);
        }
        Show();
    }
}

/// <summary>A popup that pops a line of text in (and out), its pop-ins queued one after another.</summary>
public class PopupTextWidget : PopupWidgetPresenter
{
    public TextComponent? textLabel;
    public AnimatedComponent? animated;

    private bool Replaying => block?.Controller?.RunningInFastForward == true;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        textLabel = null;
        animated = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        textLabel ??= ControlParts.Label(SceneObject, "Text");
        TakeAnimatedComponent();
    }

    public override void SetupRequiredComponents()
    {
        base.SetupRequiredComponents();
        TakeAnimatedComponent();
    }

    private void TakeAnimatedComponent()
    {
        if (animated != null || !IsInScene)
            return;
        animated = SceneObject.GetComponent<AnimatedComponent>() ?? SceneObject.AddComponent<AnimatedComponent>();
        animated.AddCalbackWhenEmptyOfAnims(Hide);
    }

    [VisualAction]
    public void ShowWithText(string text)
    {
        if (Replaying)
            return;
        Queue(PopIn(text, fadeOut: false, actionId: null));
    }

    [VisualAction]
    public void ShowAndHideWithText(string text)
    {
        if (Replaying)
            return;
        var actionId = GetActionId();
        Queue(PopIn(text, fadeOut: true, actionId));
    }

    private void Queue(Sequence? sequence)
    {
        if (sequence != null)
            animated?.ApendAnimation(sequence);
    }

    private Sequence? PopIn(string text, bool fadeOut, string? actionId)
    {
        if (animated == null || textLabel?.textMesh is not { } mesh)
            return null;
        var runner = TweenRunner.For(Loop);
        var popup = Transform;
        var sequence = new Sequence();
        sequence.InsertCallback(0f, () =>
        {
            Show();
            textLabel.SetTextNotLocalized(text ?? string.Empty);
            mesh.Color = mesh.Color with { A = 0f };
            popup.LocalScale = new Vector3(0.5f);
        });
        sequence.Append(runner.To(() => mesh.Color.A, a => mesh.Color = mesh.Color with { A = a }, 1f, 0.5f).SetEase(Ease.OutBack));
        if (fadeOut)
            sequence.Append(runner.To(() => mesh.Color.A, a => mesh.Color = mesh.Color with { A = a }, 0f, 1f).SetEase(Ease.InCubic));
        sequence.Insert(0.1f, runner.To(() => popup.LocalScale, s => popup.LocalScale = s, Vector3.One, 0.5f).SetEase(Ease.OutBack));
        if (fadeOut)
        {
            sequence.AppendCallback(() =>
            {
                Hide();
                if (actionId != null)
                    InvokeEndOfAction(actionId);
            });
        }
        return sequence;
    }

    /// <summary>With close-on-click: a queued animation is skipped to the next; only an idle popup closes.</summary>
    public override void OnClicked()
    {
        if (!closeOnClick)
            return;
        if (animated?.PlayNextAnim() == true)
            return;
        base.OnClicked();
    }
}
