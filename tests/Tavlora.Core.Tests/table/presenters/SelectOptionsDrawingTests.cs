/*
 * Plays a one-player match in a real 375 by 812 window and judges the option popup by the pixels
 * it draws and by a tap on it. Popup finds the popup in the match's flow, Draw renders it, and
 * Rows turns the picture into option rows from top to bottom. The test taps the middle of the
 * third row and reads the device's trace to see which option was played. Window, displays and
 * match run on one thread, whose current loop is set before the match starts.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.GameBox.Nodes;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>The option choice of a match drawn on the phone in a real window, chosen by a tap.</summary>
[Collection(ScreenCollection.Name)]
public sealed class SelectOptionsDrawingTests
{
    [Fact]
    public async Task The_popup_draws_its_options_greying_the_one_that_cannot_be_chosen_and_a_tap_on_one_plays_it()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = "options" });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = false }, host);
        host.Loop.MakeCurrentForThread();
        var match = await MatchHarness.StartWith(1, SelectOptionsNodeTests.Game, c =>
        {
            c.screens = displays;
            c.phoneDisplay = new DisplayData(375, 812, true);
            c.gameAssets = new GameAssetsData();
        }, "p1");
        var device = match[0];
        // The match's screen hands its popup area over as the screen holder, as the in-game screen does.
        var display = device.gameDisplays.Single(d => d.displayData.mainDisplay);
        display.SetupFromPresenter(null, null, display.popupsArea, null, null);
        match.Settle();
        var popup = Popup(device)!;
        Assert.True(popup.IsInScene);
        Assert.Same(display.ScreenHolder, popup.parent);

        var drawn = Draw(host, displays);
        var rows = Rows(drawn);
        Assert.Equal(3, rows.Count);
        Assert.Equal([true, false, true], rows.Select(r => r.Chooseable));

        // The tap lands in the third row, so the trace must name Green. ToWindow converts from
        // phone pixels, the space Rows measures in, to window coordinates.
        displays.Input.InjectTap(displays.ToWindow(displays.Phone, new Vector2(300, rows[2].Middle)));
        for (var i = 0; i < 4; i++)
            host.RunFrame();
        // Checked before the match settles, so a tap that missed fails here with its own message
        // and not later as a wrong trace.
        Assert.True(popup.Sent, "the tap chose nothing");
        match.Settle();
        Assert.Equal(["Chosen=Green@p1", "Done"], Trace.Of(device));
        Assert.False(popup.IsOpen);
    }

    /// <summary>
    /// Activates the device and selects its first thread before reading the node. Single throws
    /// unless the flow holds exactly one SelectOptionsNode.
    /// </summary>
    private static SelectOptionsPopup? Popup(GameController device)
    {
        using var _ = device.Activate();
        device.CurrentThread = GameTuringMachine.kFirstThread;
        return device.gameGraphs!.flow!.baseBlocks.OfType<SelectOptionsNode>().Single().Popup;
    }

    private static PixelBuffer Draw(WindowHost host, DisplaySystem displays)
    {
        for (var i = 0; i < 3; i++)
            host.RunFrame();
        return displays.Phone.ReadPixels();
    }

    // The option rows down the middle of the screen: runs of the option colour or of the disabled grey.
    private static List<(int Middle, bool Chooseable)> Rows(PixelBuffer pixels)
    {
        var disabled = new Color(0.5f, 0.5f, 0.5f, 1f);
        var rows = new List<(int Start, int End, bool Chooseable)>();
        for (var y = 0; y < 812; y++)
        {
            // Samples one column, x = 315, with a tolerance of 10; any other colour counts as a
            // gap and ends the current run.
            var kind = pixels.IsNear(315, y, SelectOptionsPopup.OptionColor, 10) ? 1 : pixels.IsNear(315, y, disabled, 10) ? 2 : 0;
            if (kind == 0)
                continue;
            // A run grows only while the pixels touch and keep their kind, so an option right
            // against a greyed one still gives two rows.
            if (rows.Count > 0 && rows[^1].End == y - 1 && rows[^1].Chooseable == (kind == 1))
                rows[^1] = (rows[^1].Start, y, kind == 1);
            else
                rows.Add((y, y, kind == 1));
        }
        // Drops thin runs: 100 to 110 differs by 10 and goes, 100 to 111 stays with its middle at
        // 105.
        return rows.Where(r => r.End - r.Start > 10).Select(r => ((r.Start + r.End) / 2, r.Chooseable)).ToList();
    }
}
