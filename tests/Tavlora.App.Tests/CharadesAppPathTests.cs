/*
 * Boots one test device, starts charades from the visible catalogue with bots, and follows the
 * match into its first marked word. Frames advance through StepUntil, and each stage waits for the
 * state the next one reads. Match state is read inside device.On through Match, which activates
 * the room's controller; Neutral, Used and Own then look up values, pools and widgets by name in
 * that controller.
 */
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Charades;

namespace Tavlora.App.Tests;

/// <summary>The shipped charades from the catalogue: boot, the record picked into a room, bots in the other seats, the first turn's marks and clock.</summary>
[Collection(AppStartCollection.Name)]
public sealed class CharadesAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_charades_fills_bots_and_the_first_actor_marks_a_word_while_the_clock_runs()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == CharadesGame.Id)), "charades is in the visible catalogue");

        shell.PlayCatalogueGameWithBots(device, CharadesGame.Id);

        var me = device.PlayerId;
        // The actor, teams and secret word are read only after this wait, so they belong to an
        // open turn. The pattern `is true` also treats a missing or non-boolean value as not yet
        // open.
        shell.StepUntil(() => device.On(() => Match(c => Neutral(c, CharadesGame.kMarking) is true)), "the first turn's marks open", 120);
        var (players, bots, teams, actor) = device.On(() => Match(c => (c.playerDatas.Count, c.playerDatas.Count(p => p.isBot),
            c.teamDatas.Count(t => !t.isSpectator && t.playerIds.Count == 2), Convert.ToString(Neutral(c, CharadesGame.kActor), System.Globalization.CultureInfo.InvariantCulture)!)));
        Assert.Equal(CharadesGame.Id, device.On(() => AppRoom.Instance.gameSetup.gameId));
        Assert.Equal((4, 3, 2), (players, bots, teams));
        // Only the actor holds the word.
        Assert.Equal(device.On(() => Match(c => Neutral(c, CharadesGame.kWord))), device.On(() => Match(c => c.GetPlayer(actor)!.GetValue(CharadesGame.kSecret))));

        // The first actor's team scores a mark: the person's tap when it acts, else its bot's.
        var team = device.On(() => Match(c => c.GetTeamIdFromPlayerId(actor)!));
        if (actor == me)
        {
            device.On(() => Match(c =>
            {
                Own<ButtonWidget>(c, CharadesGame.kGuessed, me).OnClicked();
                return true;
            }));
        }
        // One point plus one used piece makes 2 and ends the wait; either alone makes 1 and keeps
        // stepping.
        shell.StepUntil(() => device.On(() => Match(c => DataUtils.ToInt(c.GetTeam(team)!.GetValue(CharadesGame.kPoints)))) + device.On(() => Match(c => Used(c))) > 1, "a word marked", 120);
        // The person's clock counts the turn down from a minute.
        shell.StepUntil(() => device.On(() => Match(c => Own<ClockTimerWidget>(c, CharadesGame.kClockWidget, me).currentValue)) < CharadesGame.TurnSeconds, "the clock running", 120);
    }

    private static object? Neutral(Tavlora.Core.GameBox.Runtime.GameController c, string name) =>
        c.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);

    /// <summary>
    /// A pool that does not exist yet counts as 0, but Single throws unless exactly one block has
    /// this title.
    /// </summary>
    private static int Used(Tavlora.Core.GameBox.Runtime.GameController c) =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == CharadesGame.kUsed).GetPool(PoolBlock.kNeutralOwner)?.GetPieces().Count ?? 0;

    /// <summary>
    /// The block holds presenters for several players, so the one wanted is found by the player id
    /// recorded under the OnePerPlayer rule when it was created. First throws if that player has
    /// none.
    /// </summary>
    private static T Own<T>(Tavlora.Core.GameBox.Runtime.GameController c, string block, string me) where T : VisualPresenter =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(b => b.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == me);

    /// <summary>
    /// The activation ends when this returns, so the callback must finish its reading inside:
    /// return counts or values, not a lazy query over match state.
    /// </summary>
    private static T Match<T>(Func<Tavlora.Core.GameBox.Runtime.GameController, T> read)
    {
        var controller = AppRoom.Instance.gameController!;
        using var _ = controller.Activate();
        return read(controller);
    }
}
