using Newtonsoft.Json.Linq;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

[Collection(WindowCollection.Name)]
public sealed class WindowFitTests
{
    private const int ScreenWidth = 1280;
    private const int ScreenHeight = 800;

    [Fact]
    public void F2_on_a_small_screen_refits_and_recentres_the_window_inside_the_screen_both_ways()
    {
        using var screen = DisplayServer.StartPrivate(ScreenWidth, ScreenHeight);
        Assert.True(screen != null, "no Xvfb to start a small screen");
        using var x = XScreen.Open(screen.Name);
        Assert.True(x != null, "the small screen or XTEST cannot be reached");
        var home = Path.Combine(Path.GetTempPath(), $"tavlora-fit-{Guid.NewGuid():N}");
        try
        {
            Directory.CreateDirectory(Path.Combine(home, "persistent"));
            File.WriteAllText(Path.Combine(home, "persistent", "settings.json"),
                new JObject { ["version"] = 1, ["values"] = new JObject { ["DoneOnboarding"] = "1" } }.ToString());
            using var app = AppProcess.Start(home, new Dictionary<string, string?> { ["DISPLAY"] = screen.Name }, "--frames", "100000");
            Assert.True(app.WaitForLine("State App started", TimeSpan.FromSeconds(90)), app.Output);

            var phoneOnly = WaitForWindow(x, w => w.Height > w.Width, app);
            AssertInside(phoneOnly, "the phone alone", app);

            // The key goes to the window under the pointer (there is no window manager to give it focus).
            x.MoveTo(phoneOnly.X + phoneOnly.Width / 2, phoneOnly.Y + phoneOnly.Height / 2);
            x.PressKey(XScreen.F2);
            var both = WaitForWindow(x, w => w.Width > w.Height, app);
            AssertInside(both, "the phone and the TV", app);
            Assert.True(both.Width > ScreenWidth / 2, $"the TV's window {both} does not use the screen's width");
            // Centred: the margins left and right differ by a pixel at most.
            Assert.InRange(both.X - (ScreenWidth - both.X - both.Width), -1, 1);

            x.MoveTo(both.X + both.Width / 2, both.Y + both.Height / 2);
            x.PressKey(XScreen.F2);
            AssertInside(WaitForWindow(x, w => w.Height > w.Width, app), "the phone alone again", app);
        }
        finally
        {
            try
            {
                Directory.Delete(home, true);
            }
            catch (IOException)
            {
            }
        }
    }

    /// <summary>The application's one shown window once it has the wanted shape and has stopped moving.</summary>
    private static (int X, int Y, int Width, int Height) WaitForWindow(XScreen x, Func<(int X, int Y, int Width, int Height), bool> wanted, AppProcess app)
    {
        (int X, int Y, int Width, int Height)? last = null;
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            var windows = x.Windows();
            if (windows.Count == 1 && wanted(windows[0]))
            {
                if (last == windows[0])
                    return windows[0];
                last = windows[0];
            }
            Thread.Sleep(200);
        }
        Assert.Fail($"no window of the wanted shape; shown: {string.Join(", ", x.Windows())}\n{app.Output}");
        return default;
    }

    private static void AssertInside((int X, int Y, int Width, int Height) window, string what, AppProcess app) =>
        Assert.True(window.X >= 0 && window.Y >= 0 && window.X + window.Width <= ScreenWidth && window.Y + window.Height <= ScreenHeight,
            $"{what}: the window {window} leaves the {ScreenWidth}x{ScreenHeight} screen\n{app.Output}");
}
