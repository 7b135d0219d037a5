using System.Numerics;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// A person at the built application running in a process of its own, on an X screen of its own (its window alone
/// there, so that the pointer and the keys reach it): taps and typing reach it as X input only, and what happens is
/// read from its window's pixels and its log.
/// </summary>
internal sealed class ProcessSeat : IDisposable
{
    /// <summary>The phone's size in display pixels, as the application's default display settings have it.</summary>
    private const int PhoneWidth = 375;

    private const int PhoneHeight = 812;

    // Big enough for the phone at a scale of 1 once the room left for a title bar and a task bar is taken off.
    private const int ScreenWidth = 480;
    private const int ScreenHeight = 1000;

    private readonly DisplayServer.PrivateDisplay _screen;

    private ProcessSeat(string name, DisplayServer.PrivateDisplay screen, XScreen x, AppProcess app)
    {
        Name = name;
        _screen = screen;
        X = x;
        App = app;
    }

    public string Name { get; }

    public XScreen X { get; }

    public AppProcess App { get; }

    /// <summary>The application's window on its screen, once it is shown.</summary>
    public (int X, int Y, int Width, int Height) Window { get; private set; }

    /// <summary>
    /// Starts the application with its device folder <paramref name="home"/> on a screen of its own and waits until
    /// its window is up and its menu's state started.
    /// </summary>
    public static ProcessSeat Start(string name, string home, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var screen = DisplayServer.StartPrivate(ScreenWidth, ScreenHeight) ?? throw new InvalidOperationException("no Xvfb to start a screen for " + name);
        var x = XScreen.Open(screen.Name);
        if (x == null)
        {
            screen.Dispose();
            throw new InvalidOperationException("the screen of " + name + " or XTEST cannot be reached");
        }
        var env = new Dictionary<string, string?>(environment) { ["DISPLAY"] = screen.Name };
        var seat = new ProcessSeat(name, screen, x, AppProcess.Start(home, env, args));
        seat.WaitForLine("State App started", "the menu");
        seat.Window = seat.WaitForWindow();
        return seat;
    }

    /// <summary>The last lines the application printed, for a failure's message.</summary>
    public string Tail(int lines = 25) => string.Join('\n', App.Output.Split('\n').TakeLast(lines));

    public int CountLines(string text) => App.Output.Split('\n').Count(l => l.Contains(text, StringComparison.Ordinal));

    /// <summary>Waits until the application printed a line containing <paramref name="text"/>; fails saying which step and what it last printed.</summary>
    public void WaitForLine(string text, string what, double seconds = 90)
    {
        if (!App.WaitForLine(text, TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"{Name}: no \"{text}\" within {seconds} s ({what}); it last printed:\n{Tail()}");
    }

    /// <summary>Waits until the application printed <paramref name="count"/> lines containing <paramref name="text"/>.</summary>
    public void WaitForLines(string text, int count, string what, double seconds = 90)
    {
        if (!SpinWait.SpinUntil(() => CountLines(text) >= count, TimeSpan.FromSeconds(seconds)))
            throw new TimeoutException($"{Name}: {CountLines(text)} of {count} \"{text}\" lines within {seconds} s ({what}); it last printed:\n{Tail()}");
    }

    /// <summary>Taps the window where a phone pixel is shown.</summary>
    public void Tap(Vector2 phonePixel)
    {
        var scale = Window.Width / (float)PhoneWidth;
        X.Click(Window.X + (int)MathF.Round(phonePixel.X * scale), Window.Y + (int)MathF.Round(phonePixel.Y * scale));
    }

    /// <summary>What the window shows now.</summary>
    public int[] Capture() => X.Capture(Window.X, Window.Y, Window.Width, Window.Height)
        ?? throw new InvalidOperationException(Name + ": the window " + Window + " cannot be read");

    /// <summary>
    /// True when two captures (0xRRGGBB a pixel) show the same screen: no channel of a pixel differs by more than
    /// the menus' drifting background does (its discs change the ground by up to 42 a channel where nothing covers it).
    /// </summary>
    private static bool Alike(ReadOnlySpan<int> first, ReadOnlySpan<int> second)
    {
        if (first.Length != second.Length)
            return false;
        for (var i = 0; i < first.Length; i++)
        {
            int a = first[i], b = second[i];
            if (a == b)
                continue;
            if (Math.Abs(((a >> 16) & 0xFF) - ((b >> 16) & 0xFF)) > 48 || Math.Abs(((a >> 8) & 0xFF) - ((b >> 8) & 0xFF)) > 48
                || Math.Abs((a & 0xFF) - (b & 0xFF)) > 48)
                return false;
        }
        return true;
    }

    /// <summary>True when two captures of the window differ where the phone shows <paramref name="phonePixels"/>.</summary>
    public bool Differs(int[] first, int[] second, Tavlora.Engine.Graphics.Rect phonePixels)
    {
        var (left, top, right, bottom) = WindowRect(phonePixels);
        for (var y = top; y < bottom; y++)
        {
            if (!Alike(first.AsSpan(y * Window.Width + left, right - left), second.AsSpan(y * Window.Width + left, right - left)))
                return true;
        }
        return false;
    }

    /// <summary>The middle brightness (0-255) of a capture where the phone shows <paramref name="phonePixels"/>: the colour most of it has.</summary>
    public int MedianBrightness(int[] capture, Tavlora.Engine.Graphics.Rect phonePixels)
    {
        var (left, top, right, bottom) = WindowRect(phonePixels);
        var levels = new List<int>();
        for (var y = top; y < bottom; y++)
        {
            for (var x = left; x < right; x++)
            {
                var rgb = capture[y * Window.Width + x];
                levels.Add((((rgb >> 16) & 0xFF) + ((rgb >> 8) & 0xFF) + (rgb & 0xFF)) / 3);
            }
        }
        if (levels.Count == 0)
            throw new ArgumentOutOfRangeException(nameof(phonePixels), phonePixels + " lies outside the window of " + Name);
        levels.Sort();
        return levels[levels.Count / 2];
    }

    /// <summary>
    /// Waits until the window reads <paramref name="text"/> (a misread letter or two aside) as a line where the phone
    /// shows <paramref name="phonePixels"/>; fails with the step's name and the last read when it never does.
    /// </summary>
    public void WaitUntilReads(Tavlora.Engine.Graphics.Rect phonePixels, string text, string what, double seconds = 60)
    {
        var (left, top, right, bottom) = WindowRect(phonePixels);
        var area = new Tavlora.Engine.Graphics.Rect(left, top, right - left, bottom - top);
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        string read;
        int[] capture;
        while (!ScreenText.ReadsLine(Pixels(capture = Capture()), area, text, out read))
        {
            if (DateTime.UtcNow > deadline)
            {
                var path = SaveToTemp(capture);
                throw new TimeoutException($"{Name}: the window never read \"{text}\" within {seconds} s ({what}) in {area} of {path}; it last read \"{read}\" and printed:\n{Tail()}");
            }
            Thread.Sleep(300);
        }
    }

    /// <summary>The window's pixels (left, top, right, bottom) where the phone shows a rectangle, cut to the window.</summary>
    private (int Left, int Top, int Right, int Bottom) WindowRect(Tavlora.Engine.Graphics.Rect phonePixels)
    {
        var scale = Window.Width / (float)PhoneWidth;
        var left = Math.Clamp((int)(phonePixels.X * scale), 0, Window.Width);
        var right = Math.Clamp((int)MathF.Ceiling(phonePixels.Right * scale), left, Window.Width);
        var top = Math.Clamp((int)(phonePixels.Y * scale), 0, Window.Height);
        var bottom = Math.Clamp((int)MathF.Ceiling(phonePixels.Bottom * scale), top, Window.Height);
        return (left, top, right, bottom);
    }

    /// <summary>Saves a capture as a PNG in the temporary folder, named after the seat (a failure's picture); its path.</summary>
    public string SaveToTemp(int[] capture)
    {
        var path = Path.Combine(Path.GetTempPath(), "tavlora-" + Name.Replace(' ', '-').Replace("'", "", StringComparison.Ordinal) + "-" + Guid.NewGuid().ToString("N")[..6] + ".png");
        Pixels(capture).SavePng(path);
        return path;
    }

    /// <summary>A capture of the window as a picture.</summary>
    public Tavlora.Engine.Graphics.PixelBuffer Pixels(int[] capture)
    {
        var rgba = new byte[capture.Length * 4];
        for (var i = 0; i < capture.Length; i++)
        {
            rgba[i * 4] = (byte)(capture[i] >> 16);
            rgba[i * 4 + 1] = (byte)(capture[i] >> 8);
            rgba[i * 4 + 2] = (byte)capture[i];
            rgba[i * 4 + 3] = 255;
        }
        return new Tavlora.Engine.Graphics.PixelBuffer(Window.Width, Window.Height, rgba);
    }

    /// <summary>
    /// Waits until the window shows something other than <paramref name="before"/> (when given) and has then held
    /// still for a moment (a screen drawn, its animations over); fails with the step's name when it never does.
    /// </summary>
    public int[] WaitUntilSettled(int[]? before, string what, double seconds = 60)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        var last = Capture();
        var changed = before == null || !Alike(last, before);
        var still = 0;
        while (DateTime.UtcNow < deadline)
        {
            Thread.Sleep(150);
            var now = Capture();
            if (!changed)
            {
                changed = !Alike(now, before);
                last = now;
                continue;
            }
            still = Alike(now, last) ? still + 1 : 0;
            last = now;
            if (still >= 3)
                return now;
        }
        throw new TimeoutException($"{Name}: the window {(changed ? "never held still" : "did not change")} within {seconds} s ({what}); it last printed:\n{Tail()}");
    }

    /// <summary>Waits until the window has held still for <paramref name="stillSeconds"/> (what came and goes by itself, a notice, has gone).</summary>
    public void WaitUntilQuiet(double stillSeconds, string what, double seconds = 90)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        var last = Capture();
        var stillSince = DateTime.UtcNow;
        while (DateTime.UtcNow < deadline)
        {
            Thread.Sleep(200);
            var now = Capture();
            if (!Alike(now, last))
                stillSince = DateTime.UtcNow;
            last = now;
            if (DateTime.UtcNow - stillSince > TimeSpan.FromSeconds(stillSeconds))
                return;
        }
        throw new TimeoutException($"{Name}: the window never held still for {stillSeconds} s within {seconds} s ({what}); it last printed:\n{Tail()}");
    }

    /// <summary>The application's one shown window once it has stopped moving.</summary>
    private (int X, int Y, int Width, int Height) WaitForWindow()
    {
        (int X, int Y, int Width, int Height)? last = null;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            var windows = X.Windows();
            if (windows.Count == 1 && windows[0].Height > windows[0].Width)
            {
                if (last == windows[0])
                    return windows[0];
                last = windows[0];
            }
            Thread.Sleep(200);
        }
        throw new TimeoutException($"{Name}: no phone window; shown: {string.Join(", ", X.Windows())}\n{Tail()}");
    }

    /// <summary>The phone's aspect, to check that the window shows the phone alone.</summary>
    public bool ShowsThePhoneAlone => Math.Abs(Window.Width * PhoneHeight - Window.Height * PhoneWidth) <= PhoneHeight;

    public void Dispose()
    {
        App.Dispose();
        X.Dispose();
        _screen.Dispose();
    }
}
