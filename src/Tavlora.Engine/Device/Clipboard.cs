using Rl = Raylib_cs.Raylib;

namespace Tavlora.Engine.Device;

/// <summary>The system clipboard while a window is open; a clipboard of the process otherwise.</summary>
public static class Clipboard
{
    private static string _local = "";

    /// <summary>The clipboard's text.</summary>
    public static string Text
    {
        get
        {
            if (!Rl.IsWindowReady())
                return _local;
            return Rl.GetClipboardText_() ?? _local;
        }
        set
        {
            _local = value ?? "";
            if (Rl.IsWindowReady())
                Rl.SetClipboardText(_local);
        }
    }
}
