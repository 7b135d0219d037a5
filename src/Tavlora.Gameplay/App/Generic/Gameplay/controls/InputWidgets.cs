/*
 * Holds three widgets: a text entry with a send button, a bar that eases toward a value, and a
 * container whose visibility follows a flag. The first two build their parts when they enter a
 * scene without them, and keep their bound colours in fields so these can be set earlier. Clearing
 * the part references on instantiation is what makes the next scene entry build again. Typed text
 * flows from the input's events into currentText; a tap or submit triggers an action whose payload
 * reads it back. The third widget makes its holder only when its child property is set.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Controls;

/// <summary>A text input with a send button: the typed text goes out as "OnClick"; the input rises above the on-screen keyboard.</summary>
public class InputTextWidget : WidgetPresenter
{
    public const string kOnClick = "OnClick";
    public const string SendKey = "button_send";

    public ClickableComponent? sendButton;
    public InputComponent? input;
    public TextComponent? sendLabel;
    public AppImage? sendImage;
    public RectTransform? inputContainer;
    public SceneObject? inputHolder;
    public bool customButtonText;
    public bool hasTitle;
    public TextComponent? titleText;
    public AppImage? titleBackground;

    public string? currentText;
    public bool keyboardActive;

    private Color _sendColor;
    /// <summary>
    /// True from Attach until destruction or a new instantiation, so entering a scene again does
    /// not subscribe the handlers twice, which would send one tap as two actions.
    /// </summary>
    private bool _attached;

    [VisualField]
    public Color SendButtonColor
    {
        get => _sendColor;
        set
        {
            _sendColor = value;
            UpdateImmediately();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        sendButton = null;
        input = null;
        sendLabel = null;
        sendImage = null;
        inputContainer = null;
        inputHolder = null;
        titleText = null;
        titleBackground = null;
        currentText = null;
        _attached = false;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // A null input marks parts not yet built. Building comes before Attach, which skips any
        // part that is still null.
        if (input == null)
            BuildParts();
        Attach();
    }

    private void BuildParts()
    {
        var container = ControlParts.Box(SceneObject, "InputContainer");
        inputContainer = (RectTransform)container.Transform;
        inputHolder = ControlParts.Box(container, "InputHolder");
        // The text takes the left three quarters of the container and the send button the last
        // quarter, so both 0.75 anchors must change together.
        var fieldText = ControlParts.Child<CanvasText>(inputHolder, "Text", null, Vector2.Zero, new Vector2(0.75f, 1f));
        var field = fieldText.SceneObject.AddComponent<InputField>(f => f.textComponent = fieldText);
        input = inputHolder.AddComponent<InputComponent>(i =>
        {
            i.InputField = field;
            i.inputFieldText = fieldText;
            i.isLocalized = false;
        });
        sendImage = ControlParts.Image(container, "SendButton", new Vector2(0.75f, 0f), Vector2.One);
        sendLabel = ControlParts.Label(sendImage.SceneObject, "SendText");
        if (sendLabel.textMesh is { } mesh)
            mesh.FontSize = 20f;
        sendButton = sendImage.SceneObject.AddComponent<ClickableComponent>();
    }

    private void Attach()
    {
        if (_attached)
            return;
        _attached = true;
        if (sendButton != null)
            sendButton.OnClicked.subscribe += OnClicked;
        if (input != null)
        {
            input.OnChange.subscribe += OnChanged;
            input.OnSubmit.subscribe += OnSubmitted;
            input.OnKeyboardStateChanged.subscribe += OnKeyboardState;
            input.OnOffsetFromKeyboard.subscribe += OnKeyboardOffset;
        }
        if (!customButtonText)
            sendLabel?.SetText(new LocalizedString(SendKey));
    }

    private void OnChanged(string text) => currentText = text;

    private void OnSubmitted(string text)
    {
        // Stored before OnClicked, which reads currentText and not an argument; an empty submit
        // therefore sends nothing.
        currentText = text;
        OnClicked();
    }

    /// <summary>Sends the text when there is one; the text stays for the rules to clean.</summary>
    public virtual void OnClicked()
    {
        // Only null or empty text is held back; a single space still goes out.
        if (string.IsNullOrEmpty(currentText))
            return;
        this.TriggerActionRpc(kOnClick);
    }

    /// <summary>
    /// Builds the payload of the action OnClicked triggers, tied to it by the shared kOnClick name.
    /// It reads currentText when called, so the text must still be there then.
    /// </summary>
    [PlayerAction(kOnClick)]
    public GameRpcData GetTextData() => new StringValueRpcData(ClickableWidget.FirstIdOf(creationHistory, CreationRule.OnePerPlayer), block?.title, currentText);

    private void OnKeyboardState(bool shown)
    {
        keyboardActive = shown;
        // Only hiding moves the container here; while the keyboard is up, its height comes from
        // OnKeyboardOffset.
        if (!shown && inputContainer != null)
            inputContainer.LocalPosition = Vector3.Zero;
    }

    /// <summary>Raises the input by half the keyboard's offset in pixels, from its resting place.</summary>
    private void OnKeyboardOffset(float offset)
    {
        if (inputContainer == null)
            return;
        inputContainer.LocalPosition = Vector3.Zero;
        // Turns pixels into canvas units. A missing canvas or a factor of zero or less counts as
        // 1, which avoids a division by zero. With an offset of 600 and a factor of 2, the
        // container rises 600 * 0.5 / 2 = 150. The result is set, not added, so repeated offsets
        // do not pile up.
        var scale = inputContainer.Canvas?.ScaleFactor is > 0f and var factor ? factor : 1f;
        inputContainer.LocalPosition = new Vector3(0f, offset * 0.5f / scale, 0f);
    }

    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        // The colour can be bound before the button exists; it then waits in _sendColor until an
        // update finds the image.
        if (sendImage == null)
            return;
        sendImage.SetImageColor(_sendColor);
        sendImage.UpdateImmediately();
    }

    [VisualAction]
    public void CleanText() => input?.SetValue(string.Empty);

    [VisualAction]
    public void SetTitle(string title)
    {
        if (!hasTitle || string.IsNullOrEmpty(title))
            return;
        titleText?.SetText(new LocalizedString(title));
    }

    [VisualAction]
    public void SetTitleAndColor(string title, AppColor background)
    {
        // An empty title stops the whole call, so the background keeps its colour as well as the
        // label its text.
        if (!hasTitle || string.IsNullOrEmpty(title))
            return;
        titleText?.SetText(new LocalizedString(title));
        titleBackground?.SetImageColor(background);
    }

    protected override void OnDestroy()
    {
        // Mirrors Attach: a handler subscribed there needs its removal here.
        if (_attached)
        {
            if (sendButton != null)
                sendButton.OnClicked.subscribe -= OnClicked;
            if (input != null)
            {
                input.OnChange.subscribe -= OnChanged;
                input.OnSubmit.subscribe -= OnSubmitted;
                input.OnKeyboardStateChanged.subscribe -= OnKeyboardState;
                input.OnOffsetFromKeyboard.subscribe -= OnKeyboardOffset;
            }
        }
        _attached = false;
        base.OnDestroy();
    }
}

/// <summary>A bar that closes a tenth of the gap to its value every frame.</summary>
public class ProgressBarWidget : WidgetPresenter
{
    public Image? fill;
    public Image? background;
    private Color _background;
    private Color _fill;

    [VisualField]
    public Color backgroundColor
    {
        get => _background;
        set
        {
            // Kept even without an image, since OnEnteredScene paints the new background from this
            // field.
            _background = value;
            if (background != null)
                background.Color = value;
        }
    }

    [VisualField]
    public Color fillColor
    {
        get => _fill;
        set
        {
            _fill = value;
            if (fill != null)
                fill.Color = value;
        }
    }

    /// <summary>
    /// The setter only stores; Update reads the value and both limits anew each time, so they can
    /// be set in any order.
    /// </summary>
    [VisualField]
    public float currentValue { get; set; }

    [VisualField]
    public float minValue { get; set; }

    [VisualField]
    public float maxValue { get; set; }

    /// <summary>Where the bar heads: the value's share of the range; a range of nothing is full from its top on, else empty.</summary>
    public static float Fraction(float current, float min, float max) =>
        max == min ? (current >= max ? 1f : 0f) : (current - min) / (max - min);

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        fill = null;
        background = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (fill != null)
            return;
        background = ControlParts.Child<Image>(SceneObject, "Background", b => b.Color = _background);
        fill = ControlParts.Child<Image>(SceneObject, "Fill", f =>
        {
            // A horizontal fill starting at 0 makes a newly built bar grow from empty to its value
            // instead of appearing there.
            f.Type = ImageType.Filled;
            f.FillMethod = FillMethod.Horizontal;
            f.FillAmount = 0f;
            f.Color = _fill;
        });
    }

    protected override void Update()
    {
        base.Update();
        if (fill == null)
            return;
        // For a value of 5 in 0 to 10 the target is 0.5, and an empty bar goes to 0.05, then
        // 0.095. A value outside the range gives a target beyond the ends: 15 gives 1.5, and the
        // clamp stops the bar at 1.
        var target = Fraction(currentValue, minValue, maxValue);
        fill.FillAmount = Math.Clamp(fill.FillAmount + (target - fill.FillAmount) * 0.1f, 0f, 1f);
    }
}

/// <summary>Shows or hides itself and its child from a bound flag, after the first value.</summary>
public class ShowHideWidget : WidgetPresenter
{
    public VisualPresenter? childHolder;
    /// <summary>
    /// True until ShowIf is first set; that first value is stored without touching visibility, so
    /// it does not override InitialState.
    /// </summary>
    public bool setupPending = true;
    private bool _showIf;
    private WidgetPresenter? _child;

    [VisualField]
    public bool ShowIf
    {
        get => _showIf;
        set
        {
            _showIf = value;
            if (setupPending)
            {
                setupPending = false;
                return;
            }
            // IsFalse inverts the flag: ShowIf true with IsFalse true hides. It is read only when
            // ShowIf is set, so changing IsFalse alone shows or hides nothing.
            var shown = value != IsFalse;
            if (shown)
            {
                Show();
                _child?.Show();
            }
            else
            {
                Hide();
                _child?.Hide();
            }
        }
    }

    [VisualField]
    public bool IsFalse { get; set; }

    /// <summary>
    /// Acts on this widget alone, whereas ShowIf also passes the change to the child.
    /// </summary>
    [VisualField]
    public bool InitialState
    {
        get => !hidden;
        set
        {
            if (value)
                Show();
            else
                Hide();
        }
    }

    [VisualField]
    public WidgetPresenter? child
    {
        get => _child;
        set => SetChild(value);
    }

    public override IEnumerable<VisualPresenter> GetChildren() => _child == null ? [] : [_child];

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        childHolder = null;
        setupPending = true;
        _child = null;
    }

    private void SetChild(WidgetPresenter? value)
    {
        _child = value;
        childHolder ??= CreateObject("ChildHolder", this);
        // Loops over a copy, because destroying a child may alter the list. The widget being
        // assigned is spared, so setting the same child again does not destroy it.
        foreach (var old in childHolder.children.ToArray())
        {
            if (!ReferenceEquals(old, value))
                old.DestroyObject();
        }
        if (value == null || ReferenceEquals(value.parent, childHolder))
            return;
        // The local position is saved and put back, so the child has the same offset in the holder
        // as it had under its former parent.
        var keep = value.localPosition;
        value.SetParent(childHolder);
        value.localPosition = keep;
    }
}
