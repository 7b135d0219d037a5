/*
 * Runs one long scenario against a started app. It seeds a survey record and its picture, waits
 * for the popup to come up without the test opening it, checks the buttons, question and picture,
 * then taps an answer. The later steps open the popup directly with surveys built in the test, and
 * every outcome is read from the local user's surveyResponses, keyed by survey id. Order matters:
 * the last step reuses the id "fun" and needs the answer recorded by the first.
 */
using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Server.Content;
using Tavlora.Server.Records;

namespace Tavlora.Menu.Tests;

/// <summary>The survey popup, opened by the main screen's automatic popups and answered or closed by taps.</summary>
[Collection(MenuWindowCollection.Name)]
public sealed class SurveyPopupWindowTests
{
    /// <summary>
    /// Serves both as a file path below ContentPath, split on '/', and as the tail of the picture's
    /// address, so it has to keep forward slashes.
    /// </summary>
    private const string Picture = "prod/assets/survey-picture.png";

    [Fact]
    public async Task The_main_screen_asks_the_stored_survey_a_tapped_answer_is_recorded_and_a_close_without_answer_is_recorded_once_as_rejected()
    {
        string? pictureAddress = null;
        await using var run = await FirstRunWindowTests.FirstRun.Start(null, doneOnboarding: true, seed: services =>
        {
            // A 200 x 100 picture on the content service, and a survey whose texts carry a tag that must stay text.
            var path = Path.Combine([services.Settings.ContentPath!, .. Picture.Split('/')]);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // Four bytes per pixel, so 200 * 100 * 4 = 80,000 bytes, each 200.
            File.WriteAllBytes(path, AvatarPartPictures.EncodePng(200, 100, Enumerable.Repeat((byte)200, 200 * 100 * 4).ToArray()));
            pictureAddress = services.FunctionsAddress + "content/" + Picture;
            services.Records!.Put(SqliteRecordStore.SeedTable, new Survey
            {
                id = "fun",
                title = "Quick question",
                question = "Is it <b>fun</b>?",
                image = pictureAddress,
                awnsers = ["yes, a lot", "not yet"],
            }.GetJson());
        });

        var screen = run.Until(() => run.Device.Phone?.GetTopView() is SurveyPopup { screen: SurveyUIPopup { popupBackground: not null } s } ? s : null, "the survey popup");
        run.Until(() => screen.buttons.Count == 2 && screen.buttons.All(b => b.hasUpdatedOnce), "the answer buttons");
        // The buttons show the answers in capitals, while the response checked after the tap keeps
        // the record's own casing, "yes, a lot".
        Assert.Equal(["YES, A LOT", "NOT YET"], screen.buttons.Select(b => b.Q<LocalizedLabel>("button-label")!.Text));
        var question = screen.root.Q<LocalizedLabel>("question")!;
        Assert.Equal("Is it <b>fun</b>?", question.Text);
        Assert.False(question.enableRichText, "a tag in the record's text would be drawn as markup");
        var image = screen.image!;
        // The 200 x 100 picture is twice as wide as high, so a width of 300 must give a height
        // within 1 of 150.
        run.Until(() => image.Shown != null && image.Layout.Width > 0 && MathF.Abs(image.Layout.Height - image.Layout.Width / 2f) < 1f, "the picture at its proportions",
            () => "picture " + image.Shown + " " + image.Layout);

        run.Frames(30);
        run.Tap(run.Centre(screen.buttons[0]));
        run.Until(() => run.Device.Phone?.GetTopView() is MainView, "the popup closed");
        Assert.Equal("yes, a lot", AppLocal.Instance.LocalUser!.surveyResponses!["fun"]);

        // Closed without an answer: "REJECTED", once; a survey already answered keeps its answer.
        var unanswered = new Survey { id = "later", title = "Later", question = "Anything?", awnsers = [] };
        // The second pass closes a survey whose id already has a response, and the stored value
        // must still equal Rejected exactly.
        foreach (var _ in new[] { 1, 2 })
        {
            run.Device.Phone!.GoToView<SurveyPopup>(unanswered).LogAndForget();
            // The tap below aims at a fixed point, not at an element, so the blocker and a
            // laid-out root must exist first.
            var popup = run.Until(() => run.Device.Phone?.GetTopView() is SurveyPopup { screen: SurveyUIPopup { popupBackground: { Blocker: not null } } s } && s.root.Layout.Width > 0 ? s : null, "the second survey");
            Assert.Empty(popup.buttons);
            run.Frames(30);
            run.Tap(new Vector2(6, 6));
            run.Until(() => run.Device.Phone?.GetTopView() is MainView, "the second popup closed");
        }
        Assert.Equal(SurveySystem.Rejected, AppLocal.Instance.LocalUser!.surveyResponses!["later"]);
        // Same id as the answered survey, closed through GoBack instead of a tap; the earlier
        // answer must survive.
        run.Device.Phone!.GoToView<SurveyPopup>(new Survey { id = "fun", awnsers = [] }).LogAndForget();
        var again = run.Until(() => run.Device.Phone?.GetTopView() is SurveyPopup { screen: SurveyUIPopup s } ? s : null, "the answered survey again");
        run.Frames(30);
        again.GoBack();
        run.Until(() => run.Device.Phone?.GetTopView() is MainView, "the answered survey closed");
        Assert.Equal("yes, a lot", AppLocal.Instance.LocalUser!.surveyResponses!["fun"]);
    }
}
