using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Gems;
using Tavlora.Testing;
using static Tavlora.App.Tests.FiveDiceTableWindowTests;
using static Tavlora.App.Tests.MatchQueries;

namespace Tavlora.App.Tests;

/// <summary>
/// The shipped gem-mining game as a person plays a steal against a bot, by taps on what the phone shows: the mine
/// button, the kept steal card, the steal popup read (its title, its gem and its take button) and a gem taken.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class GemsStealWindowTests
{
    [Fact]
    public async Task A_person_mines_two_steal_cards_keeps_one_reads_the_steal_popup_and_takes_the_bots_gem_by_taps()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(GemsGame.Id);
        var match = window.State!.GameController!;
        var me = AppLocal.Instance.LocalPlayer!.id!;
        var phone = window.Displays.Phone;
        string Describe() => "phase " + Neutral(match, GemsGame.kPhase) + ", current " + Neutral(match, GemsGame.kCurrent) + ", running " + match.GameRunning;
        window.FramesUntil(() => Equals(Neutral(match, GemsGame.kCurrent), me) && Equals(Neutral(match, GemsGame.kPhase), GemsGame.kPhaseTurn) && Resting(match),
            "the person's turn", 60 * 120, Describe);

        // The state the test plays: the mine's next two cards are steals, and the bot holds a topaz gem to be robbed.
        var bot = match.playerDatas.First(p => p.id != me).id!;
        using (match.Activate())
        {
            var mine = Pool(match, GemsGame.kMine, PoolBlock.kNeutralOwner);
            var steals = mine.GetPieces().Where(c => Equals(c.GetCustomValue(GemsGame.kKind), GemsGame.kSteal)).Take(2).ToList();
            var gem = mine.GetPieces().First(c => Equals(c.GetCustomValue(GemsGame.kKind), GemsGame.kGem) && Equals(c.GetCustomValue(GemsGame.kScoreField), 7));
            _ = mine.SendPieceToPool(gem, Pool(match, GemsGame.kCollection, bot));
            foreach (var card in steals)
            {
                mine.RemovePiece(card);
                _ = mine.AddPiece(card);
            }
        }
        window.Frames(20);
        // The turn's two buttons say what they do.
        var turn = phone.ReadPixels();
        foreach (var (block, key) in new[] { (GemsGame.kMineButton, "quartz_mine"), (GemsGame.kStoreButton, "quartz_store") })
        {
            var place = PixelRect(match, phone, true, OwnWidget<ButtonWidget>(match, block, me).SceneObject);
            var word = ScreenText.ReadLine(turn, place, grey: true);
            Assert.True(ScreenText.Holds(word, new LocalizedString(key).value), $"the {block} at {place} reads \"{word}\"");
        }

        TapOn(window, match, OwnWidget<ButtonWidget>(match, GemsGame.kMineButton, me).SceneObject);
        var choice = OwnWidget<Quartz_MayIHelpPopup>(match, GemsGame.kChoicePopup, me);
        window.FramesUntil(() => choice.IsVisible && choice.cardB != null && Resting(match), "the choice popup", 60 * 30, Describe);
        window.Frames(30);
        TapOn(window, match, choice.clickableComponentA!.SceneObject);

        var steal = OwnWidget<QuartzStealPopup>(match, GemsGame.kStealPopup, me);
        window.FramesUntil(() => steal.IsVisible && Equals(Neutral(match, GemsGame.kPhase), GemsGame.kPhaseSteal) && Resting(match), "the steal popup", 60 * 30, Describe);
        window.Frames(60);
        var pixels = phone.ReadPixels();
        // The popup says what to do in words on its banner.
        var title = ScreenText.ReadLine(pixels, PixelRect(match, phone, true, steal.titleComponent!.SceneObject), grey: true);
        Assert.True(ScreenText.Holds(title, new LocalizedString("quartz_steal_popup").value), "the steal popup's title reads \"" + title + "\"");

        // The bot's one gem shows; a tap on it chooses it and the take button says what it does.
        var column = steal.collumns.Single(c => c.SceneObject.ActiveInHierarchy);
        TapOn(window, match, column.mainButton!.SceneObject);
        window.FramesUntil(() => steal.firstGem != null && steal.contextualButton!.SceneObject.ActiveInHierarchy, "the gem chosen", 600, Describe);
        window.Frames(30);
        pixels = phone.ReadPixels();
        var take = ScreenText.ReadLine(pixels, PixelRect(match, phone, true, steal.contextualButton!.SceneObject), grey: true);
        Assert.True(ScreenText.Holds(take, new LocalizedString("quartz_take").value), "the take button reads \"" + take + "\"");
        TapOn(window, match, steal.contextualButton!.SceneObject);
        window.FramesUntil(() => !Equals(Neutral(match, GemsGame.kPhase), GemsGame.kPhaseSteal), "the gem taken", 600, Describe);
        using (match.Activate())
            Assert.Contains(Pool(match, GemsGame.kCollection, me).GetPieces(), c => Equals(c.GetCustomValue(GemsGame.kScoreField), 7));
    }

    private static void TapOn(MatchWindow window, GameController match, SceneObject part) =>
        Tap(window, window.Displays.Phone, Centre(PixelRect(match, window.Displays.Phone, true, part)));
}
