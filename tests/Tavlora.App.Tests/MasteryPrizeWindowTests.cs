using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Games.App.Games.Dice.FiveDice;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// A five-dice match the person wins completes the first level of the game's mastery: its prize's popup comes over the
/// results, and either of its buttons, tapped once, leaves the person on the results, drawn and readable, with no
/// further tap and no second popup.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MasteryPrizeWindowTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task One_tap_on_collect_or_close_leaves_the_person_on_the_results(bool collect)
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(FiveDiceGame.Id);
        var match = AppRoom.Instance.gameController!;
        var me = AppLocal.Instance.LocalPlayer!.id!;
        window.FramesUntil(() => PersonView.AtRest(match), "the match at rest", 3000);
        ResultsRankWindowTests.RigFiveDiceEnd(match, me, me);
        var phone = window.Displays.Phone;
        var centre = new System.Numerics.Vector2(phone.Width / 2f, phone.Height / 2f);
        var frames = 0;
        ReceiveMasteryRewardUIPopup? Popup() =>
            AppCore.Phone?.GetTopView() is ReceiveMasteryRewardPopup { view: ReceiveMasteryRewardUIPopup { collectButton.Panel: not null } popup }
            && popup.collectButton!.worldBound.Width > 0 ? popup : null;
        // The banner of the won match takes a tap; the results bring the prize's popup by themselves.
        window.FramesUntil(() =>
        {
            if (frames++ % 30 == 0 && AppCore.Phone?.GetTopView() is not GameResults and not ReceiveMasteryRewardPopup)
                window.Displays.Input.InjectTap(window.Displays.ToWindow(phone, centre));
            return Popup() != null;
        }, "the mastery prize's popup", 12000);
        window.Frames(30);
        var popup = Popup()!;
        window.TapOnPhone(collect ? popup.collectButton! : popup.closeButton!);
        var continueText = new LocalizedString("continue").value;
        if (collect)
        {
            // The prize's banner comes over the results, which stay in sight under its shade, and leaves at a tap.
            Generic_unlock? Banner() => phone.Layers.OfType<Tavlora.Engine.Canvas.Canvas>().Select(c => c.SceneObject.GetComponent<Generic_unlock>())
                .FirstOrDefault(b => b is { Text.Length: > 0 });
            window.FramesUntil(() => Banner() != null && ScreenFit.Walk(phone).Any(d => d.Text == Banner()!.Text), "the prize's banner", 3000);
            window.Frames(30);
            Assert.Contains(ScreenFit.Walk(phone), d => d.Text == continueText);
            AssertNotBlack(phone, "under the prize's banner");
            Assert.True(ScreenText.Holds(ReadText(phone, Banner()!.Text), Banner()!.Text), "the banner reads " + ReadText(phone, Banner()!.Text));
            frames = 0;
            window.FramesUntil(() =>
            {
                if (frames++ % 40 == 0 && Banner() != null)
                    window.Displays.Input.InjectTap(window.Displays.ToWindow(phone, centre));
                return Banner() == null;
            }, "the banner gone at a tap", 3000);
        }

        GameResultsLandscape? Results() => AppCore.Phone?.GetTopView() is GameResults { HasView: true, view: GameUIResults { Layout: { continueButton.Panel: not null } layout } }
            ? layout : null;
        window.FramesUntil(() => Results() != null && AppCore.Phone!.stack?.Any(v => v is ReceiveMasteryRewardPopup) != true, "the results without the popup", 3000,
            () => string.Join(",", AppCore.Phone!.stack!.Select(v => v.GetType().Name)));
        // The results stay, without the popup coming back, with their continue button and every text whole.
        window.Frames(60);
        Assert.DoesNotContain(AppCore.Phone!.stack!, v => v is ReceiveMasteryRewardPopup);
        var shown = ReadText(phone, continueText);
        Assert.True(ScreenText.Holds(shown, continueText), "the continue button shows \"" + shown + "\"");
        AssertNotBlack(phone, "on the results");
        Assert.Empty(ScreenFit.Faults(phone, () => window.Displays.DrawNow(phone)));
        // The collected prize moves the mastery on to its second level; a prize left for later keeps the first.
        window.FramesUntil(() => AppLocal.Instance.LocalProfile!.GetGameMastery(FiveDiceGame.Id).currentLevel == (collect ? 1 : 0), "the mastery's level", 3000);
    }

    // What the reader takes in the place where the phone draws a text.
    private static string ReadText(Tavlora.Engine.Displays.Display phone, string text)
    {
        var place = ScreenFit.Walk(phone).First(d => d.Text == text).Place;
        return ScreenText.Read(phone.ReadPixels(), new Tavlora.Engine.Graphics.Rect(place.X - 8, place.Y - 8, place.Width + 16, place.Height + 16), line: true);
    }

    private static void AssertNotBlack(Tavlora.Engine.Displays.Display phone, string where)
    {
        var pixels = phone.ReadPixels();
        var black = MatchWindow.Count(pixels, Tavlora.Engine.Graphics.Color.Black, 10);
        Assert.True(black < pixels.Width * pixels.Height / 16 / 2, "half the phone or more is black " + where);
    }
}
