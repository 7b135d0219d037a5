/*
 * Plays a small two-player match on two application devices joined through an in-process relay and
 * checks that one tap reaches both of them. PassGame builds the rules: a table with a pass button
 * for each player and two steps in a row that wait for the same action. The test starts the match,
 * waits until both buttons exist, taps the guest's, and then compares the number of actions
 * applied on each device and the state of the host's button.
 */
using Tavlora.App.Tests;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Gameplay.Tests.Controls;

/// <summary>Stock controls in a match of two application devices over the in-process relay on loopback.</summary>
[Collection(ScreensCollection.Name)]
public sealed class ControlsOverRelayTests
{
    private const string GameId = "controlsgame";

    /// <summary>A table per player holding a pass button (enabled while its player is awaited) and two passes to make.</summary>
    private static GameGraphs PassGame()
    {
        var game = new GameGraphsBuilder(GameId);
        // With autoDisable the button is active only while its player is awaited, which lets the
        // test read the state of the rules from the button.
        var pass = game.Scope.AddBlock(new WidgetBlock { title = "Pass", template = new TemplateComponent<WidgetPresenter>(new ButtonWidget { autoDisable = true }) });
        var holder = game.Scope.AddBlock(new ContainerBlock { title = "PassHolder", visualBlock = pass });
        holder.SetStatePosition(new StateData { stateName = "Default", transformData = new ContainerTransformData(0f, 0f, 0f, 0.4f, 0.1f, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter) });
        // One board for each player means each device holds several pass buttons, so the Pass
        // helper has to pick by owner.
        var board = game.Scope.AddBlock(new TableBlock { title = "Board", creationRule = CreationRule.OnePerPlayer, containers = [holder] });
        var shared = game.Scope.AddBlock(new TableBlock { title = "Shared", creationRule = CreationRule.Neutral });
        game.Scope.AddBlock(new GameActorBlock { title = "Phone", tableBlocks = [board] });
        game.Scope.AddBlock(new GameSpectatorBlock { title = "Tv", tableBlocks = [shared] });
        game.Scope.statsBlock = game.Scope.AddBlock(new GameStatsBlock { title = "Stats", scoreType = GameScoreType.Scoreboard });
        // Both steps listen for the same action id. If one tap satisfied both, the flow would run
        // on to End and no button would be awaited any more.
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<TapStep>("First", t => t.actionId = "Pass#OnClick"),
            game.Flow.Add<TapStep>("Second", t => t.actionId = "Pass#OnClick"), game.Flow.Add<EndNode>("End"));
        return game.Build();
    }

    /// <summary>The device's own pass button: the one made for its local player.</summary>
    private static ButtonWidget? Pass(ShellDevice device) => device.On(() =>
        AppCore.State?.GameController?.gameGraphs?.scopeEngine?.baseBlocks.OfType<WidgetBlock>().FirstOrDefault(b => b.title == "Pass")?
            .presenters.Values.OfType<ButtonWidget>().FirstOrDefault(b => b.OwnerId == AppLocal.Instance.LocalPlayer?.id && b.IsInScene));

    /// <summary>
    /// Gives -1 while there is no handler yet, so a wait for a count simply goes on instead of
    /// failing on a missing object.
    /// </summary>
    private static int Applied(ShellDevice device) => device.On(() => AppRoom.Instance.gameRPCHandler?.RpcCount ?? -1);

    [Fact]
    public async Task A_tap_on_one_device_sends_both_actions_the_rules_take_one_on_both_devices()
    {
        await using var shell = await ShellDevices.Start();
        var host = shell.Add("host", PassGame);
        var guest = shell.Add("guest", PassGame);
        shell.MeetInRoom(host, guest);
        var matchId = shell.StartMatch(host, guest, GameId);
        // The buttons' inner parts must exist on both devices and the host's rules must have
        // reached their waiting point; a tap before that could find nothing waiting for it.
        shell.StepUntil(() => Pass(host) is { button: not null } && Pass(guest) is { button: not null }
            && host.On(() => AppCore.State?.GameController?.turingMachine?.arrivedOnAlapOnce == true), "the pass buttons on both tables");

        var button = Pass(guest)!;
        Assert.Equal(guest.PlayerId, button.OwnerId);
        // The click is triggered inside the guest's own harness, so it is handled as that device's
        // player and not as the host.
        guest.Harness.Run(() => button.button!.OnClicked.Trigger());
        shell.StepUntil(() => Applied(host) >= 2 && Applied(guest) >= 2, "the guest's two actions on both devices");

        // The wait above accepts two or more, so these exact checks are what would catch an action
        // applied twice.
        Assert.Equal(2, Applied(host));
        Assert.Equal(2, Applied(guest));
        // The first waiting node took the guest's "OnClick"; the second still waits, with the host's button enabled.
        var hostButton = Pass(host)!;
        // The button's state follows the rules some frames after the action is applied, so it is
        // awaited rather than read at once.
        shell.StepUntil(() => host.On(() => hostButton.button!.State) == Core.App.Generic.Core.Components.ComponentState.Active, "the host's button enabled");
    }
}
