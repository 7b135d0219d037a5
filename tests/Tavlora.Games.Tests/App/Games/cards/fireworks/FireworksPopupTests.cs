using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.Fireworks.FireworksRulesTests;

namespace Tavlora.Games.Tests.App.Games.Cards.Fireworks;

/// <summary>The hint and give-up popups of a three-person match in the window, tapped as a person taps them.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class FireworksPopupTests
{
    private static readonly string[] People = ["me", "p2", "p3"];

    [Fact]
    public void The_hint_popup_lists_the_others_walks_its_sections_and_sends_the_button_position_as_the_hint()
    {
        using var window = CodeGameWindow.Start(FireworksGame.Definition, 5, People, [], null);
        var popup = Popup<HanabiHintPopup>(window, FireworksGame.kHintPopup, "me");
        Assert.Equal(["p2", "p3"], window.On(() => popup.playerButtons.Select(b => b.Id).ToList()));

        // The person on turn opens the popup with the hint button and walks to the numbers, then back.
        window.TapOn(ButtonOf(window, FireworksGame.kHintButton, "me"));
        window.FramesUntil(() => window.On(() => popup.IsVisible), "the popup shown by the rules");
        Assert.Equal((0, "hanabi_hint_section_01", false), Section(window, popup));
        window.TapOn(window.On(() => popup.playerButtons[1].SceneObject));
        Assert.Equal((1, "hanabi_hint_section_02", true), Section(window, popup));
        window.TapOn(window.On(() => popup.numberHintButton!.SceneObject));
        Assert.Equal((3, "hanabi_hint_section_04", true), Section(window, popup));
        window.TapOn(window.On(() => popup.returnButton!.SceneObject));
        Assert.Equal((1, "hanabi_hint_section_02", true), Section(window, popup));
        window.TapOn(window.On(() => popup.returnButton!.SceneObject));
        Assert.Equal((0, "hanabi_hint_section_01", false), Section(window, popup));

        // The first number button is the sixth of the list: it sends 6 for the chosen receiver, from the giver.
        window.TapOn(window.On(() => popup.playerButtons[1].SceneObject));
        window.TapOn(window.On(() => popup.numberHintButton!.SceneObject));
        window.TapOn(window.On(() => popup.hintButtons[5].SceneObject));
        window.FramesUntil(() => window.On(() => !popup.IsVisible), "the popup hidden by the rules");
        var sent = window.On(() => window.Controller.rpcHandler!.GetHistory().Last(a => a!.actionId == "HintPopup#SendHint")!.data as ValueAndLabelRpcData);
        Assert.Equal(("me", 6, "p3"), (sent!.playerId, sent.number, sent.label));
        Assert.All(window.On(() => Hand(window.Controller, "p3")), c => Assert.Equal(Card(c).Value == 1, c.GetCustomValue(nameof(HanabiCardPresenter.valueHint)) is true));

        // The turn passed: the giver is p2 now, and the same two buttons of the person's popup show the person and p3.
        Assert.Equal("p2", window.On(() => (string?)Neutral(window.Controller, FireworksGame.kCurrent)));
        var buttons = window.On(() => popup.playerButtons.ToList());
        Assert.Equal(["me", "p3"], window.On(() => popup.playerButtons.Select(b => b.Id).ToList()));
        Assert.Equal(2, buttons.Count);
    }

    [Fact]
    public void With_a_bot_at_the_table_every_person_s_yes_alone_ends_the_match()
    {
        using var window = CodeGameWindow.Start(FireworksGame.Definition, 6, ["me", "p2"], ["bot"], null);
        window.TapOn(ButtonOf(window, FireworksGame.kGiveUpButton, "me"));
        var mine = Popup<HanabiGiveUpPopup>(window, FireworksGame.kGiveUpPopup, "me");
        window.FramesUntil(() => window.On(() => mine.IsVisible && mine.setupIsReady), "the vote shown");
        foreach (var person in new[] { "me", "p2" })
        {
            var popup = Popup<HanabiGiveUpPopup>(window, FireworksGame.kGiveUpPopup, person);
            window.On(() =>
            {
                popup.selfComponent!.SetVote(true);
                return true;
            });
            window.Settle();
        }
        Assert.True(window.On(() => Neutral(window.Controller, FireworksGame.kGaveUp) is true));
        window.FramesUntil(() => window.On(() => !window.Controller.GameRunning), "the match's end");
    }

    [Fact]
    public void A_give_up_vote_shows_each_vote_in_its_row_a_no_keeps_the_game_and_every_yes_ends_it()
    {
        using var window = CodeGameWindow.Start(FireworksGame.Definition, 6, People, [], null);
        var mine = Popup<HanabiGiveUpPopup>(window, FireworksGame.kGiveUpPopup, "me");
        var theirs = Popup<HanabiGiveUpPopup>(window, FireworksGame.kGiveUpPopup, "p2");

        window.TapOn(ButtonOf(window, FireworksGame.kGiveUpButton, "me"));
        window.FramesUntil(() => window.On(() => mine.IsVisible && mine.setupIsReady), "the vote shown to everyone");
        Assert.Equal(["p2", "p3"], window.On(() => mine.components.Keys.ToList()));

        // The person votes yes: the own row shows the yes at once and the vote leaves as "OnClick".
        window.TapOn(window.On(() => mine.selfComponent!.voteYes!.SceneObject));
        window.Frames(5);
        var pixels = window.Draw();
        var row = window.On(() => mine.selfComponent!);
        Assert.True(window.On(() => row.voteResultIcon!.SceneObject.ActiveSelf && !row.voteYes!.SceneObject.ActiveSelf && row.voteResultIcon.Sprite == row.affimativeIcon));
        CodeGameWindow.AssertColour(pixels, window.CanvasPixel(row.background!.SceneObject)!.Value + new Vector2(-60f, 0f), row.affimativeColor, "the person's row after a yes", 30);
        window.Settle();
        var vote = window.On(() => window.Controller.rpcHandler!.GetHistory().Last(a => a!.actionId == "GiveUpPopup#OnClick")!.data as BoolRpcData);
        Assert.Equal(("me", true), (vote!.playerId, vote.value));
        // The others' popups show the person's vote; the person's own popup has no row of the person.
        Assert.True(window.On(() => theirs.components["me"].voteResultIcon!.SceneObject.ActiveSelf));
        Assert.False(window.On(() => mine.components["p2"].voteResultIcon!.SceneObject.ActiveSelf));

        // p2 says no: its row shows it, the vote is over and the game goes on.
        window.On(() =>
        {
            theirs.selfComponent!.SetVote(false);
            return true;
        });
        window.Settle();
        Assert.Equal(row.negativeColor, window.On(() => mine.components["p2"].background!.Color));
        Assert.False(window.On(() => mine.IsVisible));
        Assert.True(window.On(() => window.Controller.GameRunning));

        // A second vote, asked by p3 (whose table is not shown), every person yes: the match ends given up, the rows built once.
        window.On(() =>
        {
            Popup<ClickableWidget>(window, FireworksGame.kGiveUpButton, "p3").OnClicked();
            return true;
        });
        window.FramesUntil(() => window.On(() => mine.IsVisible), "the second vote");
        Assert.Equal(2, window.On(() => mine.otherPlayersHolder!.SceneObject.ChildCount));
        foreach (var person in People)
        {
            var popup = Popup<HanabiGiveUpPopup>(window, FireworksGame.kGiveUpPopup, person);
            window.On(() =>
            {
                popup.selfComponent!.SetVote(true);
                return true;
            });
            window.Settle();
        }
        Assert.True(window.On(() => Neutral(window.Controller, FireworksGame.kGaveUp) is true));
        window.FramesUntil(() => window.On(() => !window.Controller.GameRunning), "the match's end");
    }

    [Fact]
    public void A_vote_not_every_person_answers_lapses_after_its_time_and_the_player_on_turn_plays_on()
    {
        using var window = CodeGameWindow.Start(FireworksGame.Definition, 7, People, [], null);
        // The match's clock runs a second a frame.
        var start = DateTime.UtcNow;
        window.On(() =>
        {
            window.Controller.serverNow = () => start.AddSeconds(Tavlora.Engine.Loop.MainLoop.Current?.Time.FrameCount ?? 0);
            return true;
        });
        var mine = Popup<HanabiGiveUpPopup>(window, FireworksGame.kGiveUpPopup, "me");
        window.TapOn(ButtonOf(window, FireworksGame.kGiveUpButton, "me"));
        window.FramesUntil(() => window.On(() => mine.IsVisible && mine.setupIsReady), "the vote shown");
        window.On(() =>
        {
            mine.selfComponent!.SetVote(true);
            return true;
        });
        var asked = window.On(() => Tavlora.Engine.Loop.MainLoop.Current!.Time.FrameCount);
        // The others never answer: the vote lapses after its time, not before, and nobody gave up.
        window.FramesUntil(() => window.On(() => Neutral(window.Controller, FireworksGame.kVoting) is not true), "the vote lapsed", 60 * 10);
        Assert.True(window.On(() => Tavlora.Engine.Loop.MainLoop.Current!.Time.FrameCount) - asked >= FireworksGame.VoteSeconds - 2, "the vote lapsed early");
        window.Settle();
        Assert.Equal((false, false, true), window.On(() => (mine.IsVisible, Neutral(window.Controller, FireworksGame.kGaveUp) is true, window.Controller.GameRunning)));
        // The player on turn plays on: its hint button opens the hint popup again.
        var hint = Popup<HanabiHintPopup>(window, FireworksGame.kHintPopup, "me");
        window.TapOn(ButtonOf(window, FireworksGame.kHintButton, "me"));
        window.FramesUntil(() => window.On(() => hint.IsVisible), "the hint popup after the vote");
    }

    private static (int Index, string? Title, bool Return) Section(CodeGameWindow window, HanabiHintPopup popup) =>
        window.On(() => (popup.sectionIndex, popup.sectionTitle!.localizedText?.key, popup.returnButton!.SceneObject.ActiveSelf));

    private static T Popup<T>(CodeGameWindow window, string block, string player) where T : VisualPresenter => window.On(() =>
        window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .Single(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player));

    private static Tavlora.Engine.Scenes.SceneObject ButtonOf(CodeGameWindow window, string block, string player) =>
        Popup<ClickableWidget>(window, block, player).clickableComponent!.SceneObject;
}
