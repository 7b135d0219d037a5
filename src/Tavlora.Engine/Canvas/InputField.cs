using Tavlora.Engine.Displays;
using Tavlora.Engine.Input;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;

namespace Tavlora.Engine.Canvas;

/// <summary>What an input field takes: any text, or a password it masks.</summary>
public enum InputContentType
{
    Standard = 0,
    Password = 1,
}

/// <summary>
/// A one-line text input on the canvas: a press gives it the focus (one field of a device has it at a time), then
/// typed characters go in at the caret, Backspace and Delete remove, the arrows, Home and End move the caret, Enter
/// submits and ends the editing, Escape ends it. It raises a value change, an end of editing, select, deselect and
/// submit; while focused it asks the device for its on-screen keyboard.
/// </summary>
public sealed class InputField : Behaviour, IPointerClickHandler
{
    private readonly TextEditCore _core = new();

    /// <summary>The text object that shows what is typed.</summary>
    public CanvasText? textComponent { get; set; }

    /// <summary>The graphic shown while the field is empty.</summary>
    public Graphic? placeholder { get; set; }

    public InputContentType contentType { get; set; }

    public char asteriskChar { get; set; } = '*';

    public int characterLimit
    {
        get => _core.MaxLength;
        set => _core.MaxLength = value;
    }

    public event Action<string>? onValueChanged;
    public event Action<string>? onEndEdit;
    public event Action<string>? onSelect;
    public event Action<string>? onDeselect;
    public event Action<string>? onSubmit;

    /// <summary>The text; writing it raises a value change when it differs.</summary>
    public string text
    {
        get => _core.Text;
        set
        {
            var before = _core.Text;
            _core.Text = value ?? "";
            _core.MoveCaretToEnd();
            Refresh();
            if (!string.Equals(before, _core.Text, StringComparison.Ordinal))
                onValueChanged?.Invoke(_core.Text);
        }
    }

    public int caretPosition => _core.Caret;

    /// <summary>True while the field takes typing.</summary>
    public bool isFocused { get; private set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        eventData.Use();
        ActivateInputField();
    }

    /// <summary>Gives the field the focus (taking it from the device's other field) and asks for the keyboard.</summary>
    public void ActivateInputField()
    {
        if (isFocused)
            return;
        var focus = Focus.Of(Loop);
        if (focus.Field is { } other && other != this)
            other.DeactivateInputField();
        focus.Field = this;
        isFocused = true;
        _core.MoveCaretToEnd();
        Device.OnScreenKeyboard.For(Loop).Request();
        onSelect?.Invoke(_core.Text);
    }

    /// <summary>Takes the focus away; the text stays.</summary>
    public void DeactivateInputField()
    {
        if (!isFocused)
            return;
        isFocused = false;
        var focus = Focus.Of(Loop);
        if (focus.Field == this)
            focus.Field = null;
        Device.OnScreenKeyboard.For(Loop).Release();
        onEndEdit?.Invoke(_core.Text);
        onDeselect?.Invoke(_core.Text);
    }

    /// <summary>Handles one frame of typing; the engine calls it for the focused field, tests may too.</summary>
    public void Feed(string typed, Func<Key, bool> pressed)
    {
        var changed = _core.Insert(typed);
        if (pressed(Key.Backspace))
            changed |= _core.Backspace();
        if (pressed(Key.Delete))
            changed |= _core.Delete();
        if (pressed(Key.Left))
            _core.MoveCaret(-1);
        if (pressed(Key.Right))
            _core.MoveCaret(1);
        if (pressed(Key.Home))
            _core.MoveCaretToStart();
        if (pressed(Key.End))
            _core.MoveCaretToEnd();
        if (changed)
        {
            Refresh();
            onValueChanged?.Invoke(_core.Text);
        }
        if (pressed(Key.Enter))
        {
            onSubmit?.Invoke(_core.Text);
            DeactivateInputField();
        }
        else if (pressed(Key.Escape))
        {
            DeactivateInputField();
        }
    }

    protected override void Awake() => Refresh();

    protected override void Update()
    {
        if (isFocused && DisplaySystem.Current?.Input is { } input)
            Feed(input.TypedText, input.WasKeyPressed);
    }

    protected override void OnDisable() => DeactivateInputField();

    private void Refresh()
    {
        if (textComponent != null)
            textComponent.Text = _core.Shown(contentType == InputContentType.Password, asteriskChar);
        if (placeholder != null)
            placeholder.Enabled = _core.Text.Length == 0;
    }

    // The field of a device that has the focus.
    private sealed class Focus
    {
        public InputField? Field;

        public static Focus Of(Loop.MainLoop loop) => loop.Item(static _ => new Focus());
    }
}
