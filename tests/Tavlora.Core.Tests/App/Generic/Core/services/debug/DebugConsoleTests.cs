/*
 * Checks the log console at three levels: entries handed straight to HandleLog, the filters and
 * search that decide which are shown, and the subscription to the engine's log while its document
 * is on a panel. The buffer holds entries oldest first, while the drawn labels put the newest
 * message on top. Rows are rebuilt by UpdateElement, so the tests go through Shown to read them
 * after a change.
 */
using Tavlora.Core.App.Generic.Core.Services.Debug;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.Services.Debug;

/// <summary>The log console: its pieces, its cap, its filters and search, and the lines it takes while attached.</summary>
[Collection(ScreenCollection.Name)]
public sealed class DebugConsoleTests
{
    /// <summary>
    /// Rebuilds the rows before reading them, so a result reflects the current buffer, filters and
    /// search.
    /// </summary>
    private static List<string> Shown(DebugConsole console)
    {
        console.UpdateElement();
        return console.Container.Children.OfType<Label>().Select(l => l.Text).ToList();
    }

    [Fact]
    public void A_long_message_becomes_pieces_shown_first_piece_on_top_and_the_cap_drops_the_oldest()
    {
        var console = new DebugConsole();
        for (var i = 0; i < 49; i++)
            console.HandleLog("line " + i, "", "Log");
        console.HandleLog(new string('x', 10_000), "", "Error");
        Assert.Equal(DebugConsole.MaxEntries, console.logBuffer.Count);
        Assert.Contains("]: line 2<", console.logBuffer[0], StringComparison.Ordinal);
        var shown = Shown(console);
        Assert.Contains("[Error]", shown[0], StringComparison.Ordinal);
        Assert.StartsWith("<b><color=red>🔴</color> [Part 2] </b>", shown[1], StringComparison.Ordinal);
        Assert.StartsWith("<b><color=red>🔴</color> [Part 3] </b>", shown[2], StringComparison.Ordinal);
        // The first piece counts its header within the 4076 characters; the second reaches 4076
        // only without its part prefix, which comes on top of the cut text.
        Assert.Equal([4076, 4076], shown.Take(2).Select((s, i) => i == 0 ? s.Length : s.Length - "<b><color=red>🔴</color> [Part 2] </b>".Length));
    }

    [Fact]
    public void Filters_look_at_the_whole_entry_and_a_search_keeps_its_copy_through_a_clear()
    {
        var console = new DebugConsole();
        console.HandleLog("plain", "", "Log");
        console.HandleLog("quotes [Log] inside", "", "Error");
        console.HandleLog("careful", "", "Warning");
        console.HandleLog("boot [Engine] done", "", "Log");
        console.HandleLog("assert", "", "Assert");

        // Turning off Log hides "plain" and also the error, because its text contains [Log]. The
        // engine line stays although it was logged as Log, and goes only with its own toggle.
        console.HandleToggle(console.Q("log-toggle")!);
        var shown = Shown(console);
        Assert.Equal(3, shown.Count);
        Assert.DoesNotContain(shown, s => s.Contains("plain", StringComparison.Ordinal) || s.Contains("quotes", StringComparison.Ordinal));
        console.HandleToggle(console.Q("log-toggle")!);
        console.HandleToggle(console.Q("engine-toggle")!);
        Assert.DoesNotContain(Shown(console), s => s.Contains("boot", StringComparison.Ordinal));

        console.SearchFieldChanged("care");
        console.ClearClick();
        Assert.Empty(console.logBuffer);
        // The search result outlives the emptied buffer; an empty search then shows the buffer
        // again, which has nothing.
        Assert.Single(Shown(console));
        console.SearchFieldChanged("");
        Assert.Empty(Shown(console));
    }

    [Fact]
    public async Task While_attached_it_takes_the_lines_of_its_own_loop_only()
    {
        using var world = new ScreenWorld();
        world.LoadDevices();
        var console = new DebugConsole();
        var document = new Document("debug");
        document.Root.Add(console);
        world.Pump.Loop.Run(() => world.Phone.OverlayPanel!.Add(document));
        world.Pump.Loop.Run(() => Log.Info("from the loop"));
        // Task.Run moves the call to a thread pool thread, outside the pump's loop, so the console
        // must not take it.
        await Task.Run(() => Log.Info("from another thread"));
        Assert.Single(console.logBuffer, e => e.Contains("from the loop", StringComparison.Ordinal));
        Assert.DoesNotContain(console.logBuffer, e => e.Contains("another thread", StringComparison.Ordinal));

        world.Pump.Loop.Run(() => world.Phone.OverlayPanel!.Remove(document));
        // Counts what is held after the removal, so that the comparison covers only the line
        // logged next.
        var held = console.logBuffer.Count;
        world.Pump.Loop.Run(() => Log.Info("after detaching"));
        Assert.Equal(held, console.logBuffer.Count);
    }
}
