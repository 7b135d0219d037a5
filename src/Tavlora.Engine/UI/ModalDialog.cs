using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Text;

namespace Tavlora.Engine.UI;

/// <summary>
/// A modal dialog drawn by us on a display: a dimmed backdrop, a title, a message and one or two buttons.
/// Pressing a button closes it and calls that button's callback; a tap on the backdrop or the back key cancels
/// a two-button dialog. Dialogs are made and answered on the main loop; each loop (each device) has its own
/// dialogs on screen.
/// </summary>
public sealed class ModalDialog
{
    /// <summary>The sort order of the dialogs' panel: above every canvas and panel of the application.</summary>
    public const int PanelSortOrder = 100_000;

    private readonly List<ModalDialog> _openDialogs;
    private readonly Action? _onButton1;
    private readonly Action? _onButton2;
    private readonly Action? _onCancel;
    private readonly Panel _panel;
    private readonly DisplaySystem? _system;

    private ModalDialog(Display display, string title, string message, string button1, string? button2,
        Action? onButton1, Action? onButton2, Action? onCancel)
    {
        Display = display;
        Title = title;
        Message = message;
        _onButton1 = onButton1;
        _onButton2 = onButton2;
        _onCancel = onCancel;
        _openDialogs = OpenDialogs;
        _panel = new Panel(display, new PanelSettings(), PanelSortOrder + _openDialogs.Count, "dialog");
        var document = new Document("dialog");
        var backdrop = new VisualElement("backdrop");
        backdrop.Style.FlexGrow = 1f;
        backdrop.Style.Height = Length.Percent(100);
        backdrop.Style.BackgroundColor = new Color(0f, 0f, 0f, 0.6f);
        backdrop.Style.JustifyContent = Align.Center;
        backdrop.Style.AlignItems = Align.Center;
        backdrop.PointerUp += target =>
        {
            if (target == backdrop && button2 != null)
                Cancel();
        };
        var box = new VisualElement("box");
        box.Style.Width = Length.Percent(80);
        box.Style.Padding = 16f;
        box.Style.BorderRadius = 12f;
        box.Style.BackgroundColor = Color.White;
        var titleLabel = new Label(title, "title");
        titleLabel.Style.Color = Color.Black;
        titleLabel.Style.FontSize = 20f;
        titleLabel.Font = Fonts.Bold;
        var messageLabel = new Label(message, "message");
        messageLabel.Style.Color = new Color(0.2f, 0.2f, 0.2f);
        messageLabel.Style.Margin = 4f;
        var buttons = new VisualElement("buttons");
        buttons.Style.FlexDirection = FlexDirection.Row;
        buttons.Style.JustifyContent = Align.End;
        Button1 = MakeButton(button1, "button1", () => Close(_onButton1));
        buttons.Add(Button1);
        if (button2 != null)
        {
            Button2 = MakeButton(button2, "button2", () => Close(_onButton2));
            buttons.Add(Button2);
        }
        box.Add(titleLabel);
        box.Add(messageLabel);
        box.Add(buttons);
        backdrop.Add(box);
        document.Root.Add(backdrop);
        _panel.Add(document);
        _system = DisplaySystem.Current;
        if (_system != null)
            _system.Back += OnBack;
    }

    /// <summary>The dialogs on screen of the current loop (the detached set outside every loop).</summary>
    private static List<ModalDialog> OpenDialogs =>
        (MainLoop.Current is { } loop ? loop.Item(static _ => new OpenSet()) : DetachedItems.Current.Item(static () => new OpenSet())).Dialogs;

    /// <summary>The dialogs on screen, oldest first.</summary>
    public static IReadOnlyList<ModalDialog> Open => OpenDialogs;

    /// <summary>True while a dialog is on screen (the back key then belongs to it).</summary>
    public static bool IsAnyOpen => OpenDialogs.Count > 0;

    public Display Display { get; }

    public string Title { get; }

    public string Message { get; }

    public ButtonElement Button1 { get; }

    /// <summary>The second button, or null for an alert.</summary>
    public ButtonElement? Button2 { get; }

    public bool IsOpen { get; private set; } = true;

    /// <summary>Shows a dialog on <paramref name="display"/>; <paramref name="button2"/> null makes a one-button alert.</summary>
    public static ModalDialog Show(Display display, string title, string message, string button1, string? button2 = null,
        Action? onButton1 = null, Action? onButton2 = null, Action? onCancel = null)
    {
        ArgumentNullException.ThrowIfNull(display);
        var dialog = new ModalDialog(display, title ?? "", message ?? "", button1 ?? "", button2, onButton1, onButton2, onCancel);
        dialog._openDialogs.Add(dialog);
        return dialog;
    }

    /// <summary>Takes every dialog off its display without calling a callback (the application's restart).</summary>
    public static void CloseAll()
    {
        foreach (var dialog in OpenDialogs.ToArray())
            dialog.Close(null);
    }

    /// <summary>Presses button 1 or 2 as the user would.</summary>
    public void Press(int button)
    {
        if (button == 1)
            Close(_onButton1);
        else if (button == 2 && Button2 != null)
            Close(_onButton2);
    }

    /// <summary>Cancels the dialog (back key, tap outside): only a two-button dialog reports it.</summary>
    public void Cancel() => Close(_onCancel);

    private void OnBack()
    {
        if (_openDialogs.Count > 0 && _openDialogs[^1] == this && Button2 != null)
            Cancel();
    }

    private static ButtonElement MakeButton(string text, string name, Action pressed)
    {
        var button = new ButtonElement(text, name);
        button.Style.Color = new Color(0.1f, 0.35f, 0.9f);
        button.Style.Margin = 4f;
        button.Font = Fonts.Bold;
        button.Pressed += pressed;
        return button;
    }

    private void Close(Action? callback)
    {
        if (!IsOpen)
            return;
        IsOpen = false;
        _openDialogs.Remove(this);
        if (_system != null)
            _system.Back -= OnBack;
        _panel.Close();
        try
        {
            callback?.Invoke();
        }
        catch (Exception exception)
        {
            Log.Exception(exception, $"the callback of dialog \"{Title}\" failed");
        }
    }

    private sealed class OpenSet
    {
        public List<ModalDialog> Dialogs { get; } = [];
    }
}
