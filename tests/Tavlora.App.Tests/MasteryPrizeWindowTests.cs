using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Cloud;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Games.App.Games.Dice.FiveDice;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Testing;

namespace Tavlora.App.Tests;

/// <summary>
/// A five-dice match the person wins completes the first level of the game's mastery: its prize's popup comes over the
/// results, and either of its buttons, tapped once, leaves the person on the results, drawn and readable, with no
/// further tap and no second popup. Tic-tac-toe's first prize, the mohawk, is drawn on the mannequin in the popup and
/// on the banner of the delivered item.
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
            Generic_unlock? Banner() => PrizeBanner(phone);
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

    [Fact]
    public async Task After_the_first_run_won_tictactoes_next_results_bring_its_prize_popup_with_the_mohawk_drawn_and_its_words_read()
    {
        await using var window = await MatchWindow.Open();
        // The first run's tic-tac-toe, won, leaves its mastery one match played and won, the first level's experience gathered.
        var mastery = AppLocal.Instance.LocalProfile!.GetGameMastery(CodeGameDefinitions.TictactoeId);
        (mastery.totalMatchesPlayed, mastery.totalMatchesWon, mastery.currentExp) = (1, 1, 2 * GameMastery.kPointsForPlaying);
        await window.StartMatch(CodeGameDefinitions.TictactoeId);
        // The person's seat goes to a bot too: the match plays itself to its end, and the banner takes the person's tap.
        AppCore.Connection!.SendLobbyRPC(LobbyEventType.ChangePlayerControl, new ChangePlayerControlData { playerTarget = AppLocal.Instance.LocalPlayer!.id!, isBot = true }.Serialize());
        var phone = window.Displays.Phone;
        var centre = new System.Numerics.Vector2(phone.Width / 2f, phone.Height / 2f);
        var frames = 0;
        ReceiveMasteryRewardUIPopup? Popup() =>
            AppCore.Phone?.GetTopView() is ReceiveMasteryRewardPopup { view: ReceiveMasteryRewardUIPopup { collectButton.Panel: not null, icon: { } icon } popup }
            && popup.collectButton!.worldBound.Width > 0 && icon.Q<Tavlora.Engine.UI.ImageElement>() is { Sprite: not null } ? popup : null;
        window.FramesUntil(() =>
        {
            if (frames++ % 30 == 0 && AppCore.Phone?.GetTopView() is not GameResults and not ReceiveMasteryRewardPopup)
                window.Displays.Input.InjectTap(window.Displays.ToWindow(phone, centre));
            return Popup() != null;
        }, "the mastery prize's popup", 12000);

        // Once the popup has come in and rests, its picture is the mohawk on the mannequin's grey head, and it reads
        // the level completed and its collect button.
        var popup = Popup()!;
        var picture = popup.icon!.Q<Tavlora.Engine.UI.ImageElement>()!;
        var (completed, collect) = (new LocalizedString("conclude_mastery", new LocalizedString("id_level", "1").value).value, new LocalizedString("collect").value);
        var (words, button) = ("", "");
        CrestAtRest(window, () => window.OnPhone(picture), () =>
        {
            words = window.ReadOnPhone(popup.description!, line: false);
            button = window.ReadOnPhone(popup.collectButton!);
            return ScreenText.Holds(words, completed) && ScreenText.Holds(button, collect);
        }, "the popup's picture and words", () => "the words read \"" + words + "\", the button \"" + button + "\"");
        Assert.Equal(completed, popup.ShownDescription);
        // Collect delivers the mohawk: the banner of the new item shows it so too, and goes at a tap.
        window.TapOnPhone(popup.collectButton!);
        CrestAtRest(window, () => PrizeBanner(phone)?.Picture is { Enabled: true } shown
            ? shown.SceneObject.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()!.PixelRect((Tavlora.Engine.Canvas.RectTransform)shown.Transform) : null,
            () => true, "the mohawk on the new item's banner", () => "");
        frames = 0;
        window.FramesUntil(() =>
        {
            if (++frames % 40 == 0 && PrizeBanner(phone) != null)
                window.Displays.Input.InjectTap(window.Displays.ToWindow(phone, centre));
            return AppLocal.Instance.LocalProfile!.GetGameMastery(CodeGameDefinitions.TictactoeId).currentLevel == 1;
        }, "the mohawk collected", 3000, () => "top " + AppCore.Phone?.GetTopView()?.GetType().Name + " collecting " + popup.Collector?.Collecting + " exp " + AppLocal.Instance.LocalProfile!.GetGameMastery(CodeGameDefinitions.TictactoeId).currentExp);
    }

    /// <summary>
    /// Runs frames until the hair prize's picture at <paramref name="place"/> (none while it is not shown) has come to
    /// rest and is a crest of hair on a grey head, and <paramref name="alsoReads"/> holds at the same look; read every
    /// 20 frames, while it still moves in on a loaded machine.
    /// </summary>
    private static void CrestAtRest(MatchWindow window, Func<Tavlora.Engine.Graphics.Rect?> place, Func<bool> alsoReads, string what, Func<string> describe)
    {
        var (frames, read, resting, crest) = (0, false, (Tavlora.Engine.Graphics.Rect?)null, (HairCrest?)null);
        window.FramesUntil(() =>
        {
            if (read || frames++ % 20 != 0 || place() is not { } at)
                return read;
            if (resting != at)
            {
                resting = at;
                return false;
            }
            crest = HairCrest.Read(window.Displays.Phone.ReadPixels(), at);
            return read = crest.Fault() == null && alsoReads();
        }, what, 3000, () => "the picture: " + (crest?.Fault() ?? "a crest") + "; " + describe());
    }

    /// <summary>The banner of a delivered prize over the phone, or none.</summary>
    private static Generic_unlock? PrizeBanner(Tavlora.Engine.Displays.Display phone) =>
        phone.Layers.OfType<Tavlora.Engine.Canvas.Canvas>().Select(c => c.SceneObject.GetComponent<Generic_unlock>()).FirstOrDefault(b => b is { Text.Length: > 0 });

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
