using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.UI;
using Tavlora.Games.App.Games.Cards.ColourRule;
using Tavlora.Testing;
using static Tavlora.App.Tests.MatchQueries;

namespace Tavlora.App.Tests;

/// <summary>
/// The shipped colour-rule game against the bot in the window with its TV: the done button that would put the
/// person out, and so end the match, asks first in words; cancelled, the turn goes on; confirmed, the match ends.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class ColourRuleDoneWindowTests
{
    [Fact]
    public async Task Done_while_another_leads_asks_first_in_words_cancel_keeps_the_turn_and_confirm_ends_the_match()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(ColourRuleGame.Id);
        var match = window.State!.GameController!;
        var me = AppLocal.Instance.LocalPlayer!.id!;
        var phone = window.Displays.Phone;
        string Text(string name) => Convert.ToString(Neutral(match, name), System.Globalization.CultureInfo.InvariantCulture) ?? "";
        bool Out() => match.GetPlayer(me)!.GetValue<bool>(ColourRuleGame.kOut);
        // On the person's turn another player leads under the rule (the one before it did, or the deal's leader).
        window.FramesUntil(() => Text(ColourRuleGame.kCurrent) == me && Resting(match) && Text(ColourRuleGame.kLeader) is { Length: > 0 } leader && leader != me,
            "the person's turn with another in the lead", 60 * 120);
        var done = OwnWidget<ColourRuleDoneButton>(match, ColourRuleGame.kDone, me);
        window.FramesUntil(() => done.HasSceneObject && done.SceneObject.ActiveInHierarchy, "the done button shown");
        window.Frames(30);
        var title = new LocalizedString(ColourRuleDoneButton.kConfirmTitle).value;
        ModalDialog Ask()
        {
            window.TapOnPhone(done.button!.SceneObject);
            var read = "";
            var (frames, worded) = (0, false);
            window.FramesUntil(() =>
            {
                if (worded)
                    return true;
                if (ModalDialog.Open.FirstOrDefault(d => d.Display == phone) is not { Button2: { } confirm } dialog || frames++ % 20 != 0)
                    return false;
                read = ScreenText.Read(phone.ReadPixels(), new Tavlora.Engine.Graphics.Rect(0, 0, phone.Width, phone.Height))
                    + " | " + window.ReadOnPhone(dialog.Button1) + " | " + window.ReadOnPhone(confirm);
                return worded = ScreenText.Holds(read, title) && ScreenText.Holds(read, new LocalizedString(ColourRuleDoneButton.kConfirmMessage).value)
                    && ScreenText.Holds(read, new LocalizedString("button_cancel").value) && ScreenText.Holds(read, new LocalizedString("button_confirm").value);
            }, "the question on the phone", 600, () => "the phone reads \"" + read + "\"");
            return ModalDialog.Open.First(d => d.Display == phone);
        }

        // Cancelled: nothing was sent, the person is still in and on turn.
        var first = Ask();
        window.TapOnPhone(first.Button1);
        window.FramesUntil(() => !first.IsOpen, "the question closed");
        window.Frames(60);
        Assert.True(match.GameRunning && !Out() && Text(ColourRuleGame.kCurrent) == me, "a cancelled done ended the turn");

        // Confirmed: the person is out, which leaves the bot alone in the round and ends the match.
        var second = Ask();
        window.TapOnPhone(second.Button2!);
        window.FramesUntil(() => Out() && !match.GameRunning, "the person out and the match over", 60 * 30);
        Assert.Equal(match.playerDatas.Single(p => p.id != me).id, Text(ColourRuleGame.kWinner));
    }
}
