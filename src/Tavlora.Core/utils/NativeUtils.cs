using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Utils;

/// <summary>
/// Alert dialogs of our own, drawn on the phone display: a one-button alert and a two-button dialog with a
/// cancel callback. The dialog is built on the main loop after the call returns.
/// </summary>
/// <remarks>
/// When a dialog cannot be shown the caller is still told: its failure callback runs, or, without one, the
/// alert's button callback (the dialog's cancel callback, else its second button), so no await waits forever.
/// </remarks>
public static class NativeUtils
{
    /// <summary>Raised on the main loop with every dialog shown.</summary>
    public static event Action<ModalDialog>? DialogShown
    {
        add => DialogEventsOf.DialogShown += value;
        remove => DialogEventsOf.DialogShown -= value;
    }

    /// <summary>Opens a one-button alert.</summary>
    public static void OpenAlert(string title, string message, string button1, Action? button1Callback, Action<Exception>? failureCallback = null) =>
        Show(title, message, button1, null, button1Callback, null, null, failureCallback ?? (_ => button1Callback?.Invoke()));

    /// <summary>Opens a two-button dialog; cancelling it (back key, tap outside) calls <paramref name="cancelCallback"/> when given.</summary>
    public static void OpenDialog(string title, string message, string button1, string button2, Action? button1Callback, Action? button2Callback,
        Action? cancelCallback, Action<Exception>? failureCallback = null) =>
        Show(title, message, button1, button2, button1Callback, button2Callback, cancelCallback,
            failureCallback ?? (_ => (cancelCallback ?? button2Callback)?.Invoke()));

    private static void Show(string title, string message, string button1, string? button2, Action? onButton1, Action? onButton2, Action? onCancel,
        Action<Exception> failed)
    {
        MainLoop loop;
        try
        {
            loop = MainLoop.Current ?? throw new InvalidOperationException("there is no main loop to show the dialog on");
            Log.Info("Current activity obtained.");
            loop.Post(() =>
            {
                try
                {
                    var display = DisplaySystem.Current?.Phone ?? throw new InvalidOperationException("there is no display to show the dialog on");
                    var dialog = ModalDialog.Show(display, title, message, button1, button2, onButton1, onButton2, onCancel);
                    Log.Info("Dialog should now be visible.");
                    DialogEventsOf.DialogShown?.Invoke(dialog);
                }
                catch (Exception e)
                {
                    Log.Error("Exception while creating dialog: " + e.Message);
                    Tell(failed, e);
                }
            });
        }
        catch (Exception e)
        {
            Log.Error("Exception in ShowDialog method: " + e.Message);
            Tell(failed, e);
        }
    }

    private static void Tell(Action<Exception> failed, Exception e)
    {
        try
        {
            failed(e);
        }
        catch (Exception callbackFailure)
        {
            Log.Exception(callbackFailure, "The callback of a dialog that could not be shown failed");
        }
    }

    /// <summary>The per-loop state behind the static fronts (one set outside every loop).</summary>
    private static DialogEvents DialogEventsOf => MainLoop.Current?.Item(static _ => new DialogEvents()) ?? DetachedItems.Current.Item(static () => new DialogEvents());

    private sealed class DialogEvents
    {
        public Action<ModalDialog>? DialogShown;
    }
}
