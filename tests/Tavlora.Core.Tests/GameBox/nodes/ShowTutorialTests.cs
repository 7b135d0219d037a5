/*
 * Tests which tutorial texts a `ShowTutorial` node puts on a phone and on a TV display. The main
 * test sets up three players and the shared-device services, optionally marks the tutorial as
 * seen, then executes the node by hand and reads the texts off both displays. The viewed marks go
 * through a `DeviceSettings` on a temporary file that belongs to the test instance.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Nodes.Show;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Engine.Device;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Nodes;

/// <summary>p1 is this device's player and p2 shares the device; p3 plays on another device.</summary>
public sealed class ShowTutorialTests : IsolatedTest
{
    /// <summary>
    /// xUnit creates a new instance for each case, and the random name gives each its own file, so
    /// a tutorial marked as seen in one case is not seen in the next.
    /// </summary>
    private readonly string _file = Path.Combine(Path.GetTempPath(), "tutorial-node-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly DeviceSettings _settings;

    public ShowTutorialTests() => _settings = new DeviceSettings(_file);

    /// <summary>
    /// The settings are disposed before their file is deleted. `File.Delete` does not throw when
    /// the file was never written.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        _settings.Dispose();
        File.Delete(_file);
        base.Dispose(disposing);
    }

    [Theory]
    [InlineData(ShowOnGameScreen.PlayerOnly, PlayerScreenRule.ContextPlayer, "p2", null, "p2:Roll", "")]
    [InlineData(ShowOnGameScreen.PlayerOnly, PlayerScreenRule.ContextPlayer, "p3", null, "", "")]
    [InlineData(ShowOnGameScreen.SpectatorOnly, PlayerScreenRule.ContextPlayer, "p1", null, "", "")]
    [InlineData(ShowOnGameScreen.BothScreens, PlayerScreenRule.AllPlayers, "p1", null, "p1:Roll p2:Roll", "p1:Watch")]
    [InlineData(ShowOnGameScreen.BothScreens, PlayerScreenRule.AllPlayers, "p1", "p2", "p1:Roll", "p1:Watch")]
    [InlineData(ShowOnGameScreen.SpectatorOnly, PlayerScreenRule.AllPlayers, "p2", "p2", "", "")]
    public async Task A_tutorial_reaches_the_players_on_this_device_who_have_not_seen_it_and_the_spectator_display_when_asked(
        ShowOnGameScreen screens, PlayerScreenRule players, string contextPlayer, string? seenBy, string onPhone, string onTv)
    {
        var game = new GameGraphsBuilder("tutorial");
        // The two texts differ so that the result shows which one a display got: "Roll" on the
        // phone, "Watch" on the TV. The duration of 3 comes back as the delay of the TV text.
        var block = game.Scope.AddBlock(new TutorialBlock
        {
            title = "Hint",
            text = new LocalizedString("Roll"),
            customizeTVText = true,
            tvText = new LocalizedString("Watch"),
            overrideTVTextDuration = 3,
            deviceSettings = _settings,
        });
        // The node is added but not chained into the flow, so it runs only through the `Execute`
        // call below, with the context player chosen by the case.
        var node = game.Flow.Add<ShowTutorial>("Show", s => { s.block = block; s.screenRule = screens; s.playerRule = players; });
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<RollStep>("Hold"));
        var match = await MatchHarness.Start(1, game.Build, "p1", "p2", "p3");
        var device = match[0];
        device.playerDatas[0].userId = "u1";
        // The shared id equal to p1's user id is what ties p2 to this device; p3 has a user id of
        // its own and gets no text here.
        device.playerDatas[1].sharedUserId = "u1";
        device.playerDatas[2].userId = "u3";
        var phone = new GameDisplayController { displayData = new DisplayData(375, 812, true) };
        var tv = new GameDisplayController { displayData = new DisplayData(1920, 1080, false) };
        device.gameDisplays = [phone, tv];
        AppLocal.Instance.LocalPlayer = device.playerDatas[0];
        SharedDeviceService.Instance.findPlayer = device.GetPlayer;

        using (device.Activate())
        {
            // Has to come before `Execute`. With p2 marked and all players addressed on both
            // screens, the phone shows "p1:Roll" instead of "p1:Roll p2:Roll".
            if (seenBy != null)
                block.MarkAsViewed(seenBy);
            node.Execute(new PlayerContextData(contextPlayer, device));
        }

        // Joins the texts in display order as "player:message"; an empty string means that the
        // display got none.
        static string Shown(GameDisplayController display) => string.Join(" ", display.tutorialTexts.Select(t => t.playerId + ":" + t.message));
        Assert.Equal(onPhone, Shown(phone));
        Assert.Equal(onTv, Shown(tv));
        // `Assert.All` passes on an empty list, so the delays are checked only in cases that show
        // a text.
        Assert.All(phone.tutorialTexts, t => Assert.Equal(0, t.delay));
        Assert.All(tv.tutorialTexts, t => Assert.Equal(3, t.delay));
    }

    /// <summary>
    /// A context that carries only a team is refused under the default player rule and accepted
    /// under `AllPlayers`, which needs no context player.
    /// </summary>
    [Fact]
    public void A_tutorial_node_without_a_block_is_invalid_and_a_context_player_rule_needs_a_player()
    {
        Assert.Equal("No tutorial block selected", new ShowTutorial().Validate().reason);
        Assert.False(new ShowTutorial().RequiredContextSignature(ContextField.TeamId));
        Assert.True(new ShowTutorial { playerRule = PlayerScreenRule.AllPlayers }.RequiredContextSignature(ContextField.TeamId));
    }
}
