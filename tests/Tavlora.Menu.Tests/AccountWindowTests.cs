/*
 * Drives the menu application through real window input: a test finds an element, turns its layout
 * position into window coordinates, injects a tap, then steps frames until the state it expects
 * appears. Local functions close over the running app and chain into each other, from the header's
 * avatar to the profile popup to an account screen. Screens must be loaded and laid out before a
 * tap, so the waits come first. The longer test is one sequence in which the account id taken
 * after creation is the reference for the later stages. The other runs against shared services and
 * reads the resulting notice from a screenshot by OCR.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Social;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;
using Tavlora.Testing;
using Xunit.Abstractions;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The application in a window, driven only by injected touches and typed keys from the header's avatar through the
/// profile's account button: an account made on the sign-in screen, the account screen naming the e-mail method, the
/// log-out back to the sign-in screen, a sign-in through the local social provider's page and out again, a sign-in
/// again, and the deletion refused once and then confirmed.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class AccountWindowTests(ITestOutputHelper output)
{
    /// <summary>
    /// The creation, the second sign-in and the final refused sign-in use the same pair, which is
    /// what makes the id comparisons between those stages meaningful.
    /// </summary>
    private const string Email = "window-tester@example.org";
    private const string Password = "tavlora 2027";

    [Fact]
    public async Task Touches_make_an_account_show_it_log_out_sign_in_again_and_delete_it_after_a_refusal()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup { OwnSession = true }, window: true);
        // Both lists gather keys for the whole run and are not cleared between stages, so an empty
        // errors list covers everything done up to that check.
        var notices = new List<string>();
        var errors = new List<string>();
        AppNotifications.NotificationShown += n => notices.Add(n.key);
        AppNotifications.ErrorShown += e => errors.Add(e.key);
        var phone = AppCore.Phone!;
        // Converts panel layout units to phone pixels. With a phone 1080 pixels wide and a layout
        // 360 units wide the scale is 3, so an element centred at (100, 50) is tapped at phone
        // pixel (300, 150), which ToWindow then maps into the window.
        var scale = app.Displays.Phone.Width / phone.ScreenPanel!.Root.Layout.Width;
        void TapOn(VisualElement element)
        {
            app.Displays.Input.InjectTap(app.Displays.ToWindow(app.Displays.Phone, element.worldBound.Center * scale));
            app.Frames(4);
        }
        // Focus is awaited before the text is injected because keys carry no target of their own.
        // The last wait compares the complete value, so anything else left in the field would keep
        // it from passing.
        void Type(InputElement input, string text)
        {
            TapOn(input.Field!);
            app.StepUntil(() => ReferenceEquals(input.Field!.Panel?.FocusedElement, input.Field), "the field's focus");
            app.Displays.Input.InjectText(text);
            app.Frames(2);
            app.Displays.Input.InjectKeyPress(Tavlora.Engine.Input.Key.Enter);
            app.StepUntil(() => input.Value == text, "the typed text");
        }
        // Needs the main screen in front, since it starts from the header's avatar. The loaded
        // state is awaited because a sign-in or log-out makes the application load again.
        ProfileUIPopup OpenProfile()
        {
            app.StepUntil(() => app.Main is { } m && AppCore.State is { IsLoaded: true } && m.root.Q<HeaderElement>("header")?.userAvatarElement is { hasUpdatedOnce: true }, "the header's avatar");
            app.Frames(10);
            TapOn(app.Main!.root.Q<HeaderElement>("header")!.userAvatarElement!);
            // A dirty element may still move, and TapOn reads the position once, so the popup's
            // background and button must both be settled before anyone taps.
            app.StepUntil(() => app.Top is ProfileUIPopup { accountsButton.hasUpdatedOnce: true } p && !p.popupBackground!.IsDirty() && !p.accountsButton!.IsDirty(), "the profile popup");
            app.Frames(20);
            return (ProfileUIPopup)app.Top!;
        }
        // The same button leads to ConnectAccountUIScreen for an anonymous user and to
        // MyAccountUIScreen for a signed-in one. T states which is expected; the wait does not
        // pass on the other screen.
        T OpenAccount<T>(string what) where T : UIScreen
        {
            TapOn(OpenProfile().accountsButton!);
            app.StepUntil(() => app.Top is T t && t.root.Q<PopupBackground>() is { } f && !f.IsDirty(), what);
            app.Frames(20);
            return (T)app.Top!;
        }
        // With existing false the screen must already be in its create-account mode, because
        // nothing here switches it; with true the toggle is tapped first. The screen returned is
        // the one passed in, closed by then.
        ConnectAccountUIScreen SignIn(ConnectAccountUIScreen screen, bool existing)
        {
            if (existing)
            {
                TapOn(screen.loginSignLabel!);
                app.StepUntil(() => screen.loginMode && screen.loginEmailHeader!.Text == "Sign in with e-mail", "the sign-in mode");
            }
            Type(screen.emailField!, Email);
            Type(screen.passwordField!, Password);
            // The password shows masked.
            Assert.DoesNotContain(Password, screen.passwordField!.Field!.Text, StringComparison.Ordinal);
            // Times the span from the tap until the stored method is e-mail and the state is
            // loaded. The figure goes to the test output and no limit is asserted on it.
            var clock = System.Diagnostics.Stopwatch.StartNew();
            TapOn(screen.emailButton!);
            app.StepUntil(() => notices.Contains("email_login_success"), "the signed-in notice");
            Assert.Empty(errors);
            app.StepUntil(() => !ReferenceEquals(app.Top, screen), "the sign-in screen closed");
            app.StepUntil(() => AppLocal.Instance.LocalUser?.loggedMethod == "Email" && AppCore.State is { IsLoaded: true }, "the e-mail method stored");
            output.WriteLine($"From the submit to the signed-in profile: {clock.ElapsedMilliseconds} ms");
            return screen;
        }

        // The avatar, the account button, the mode toggle there and back, and the account made.
        var connect = OpenAccount<ConnectAccountUIScreen>("the sign-in screen");
        Assert.Equal("Create account", connect.loginEmailHeader!.Text);
        TapOn(connect.loginSignLabel!);
        app.StepUntil(() => connect.loginEmailHeader!.Text == "Sign in with e-mail", "the sign-in mode");
        // Toggling back matters beyond the check itself: the SignIn call that follows expects the
        // create-account mode.
        TapOn(connect.loginSignLabel!);
        app.StepUntil(() => connect.loginEmailHeader!.Text == "Create account", "the create-account mode");
        SignIn(connect, existing: false);
        var accountId = AppAuth.UserId;

        // The account button now opens the account screen, which names the e-mail method.
        var account = OpenAccount<MyAccountUIScreen>("the account screen");
        Assert.Equal(LoggedMethod.Email, account.loggedMethod);
        Assert.Equal("Signed in with e-mail", account.loggedLabel!.Text);

        // Log out: the sign-in screen in its create-account mode, the stored method anonymous.
        TapOn(account.logoutButton!);
        app.StepUntil(() => notices.Contains("logged_out_message"), "the signed-out notice");
        // A loaded state alone could still be the one from before the log-out, so both the
        // session's id and the stored user's id must also differ from the old account's.
        app.StepUntil(() => AppCore.State is { IsLoaded: true } && AppAuth.UserId != accountId
            && AppLocal.Instance.LocalUser is { loggedMethod: "Annonymous" } u && u.id != accountId, "the fresh anonymous user after the log-out");
        app.StepUntil(() => app.Top is ConnectAccountUIScreen { loginMode: false }, "the sign-in screen after the log-out");

        // The social button opens the local provider's page; once it is confirmed there, the app signs in through it.
        var opened = new List<string>();
        // Subscribed before the button is tapped, since the page's address reaches the test
        // through this event and is needed to answer the page.
        app.Loop.Run(() => Tavlora.Engine.Device.WebPages.Opened += opened.Add);
        var afterLogOut = (ConnectAccountUIScreen)app.Top!;
        app.Frames(20);
        TapOn(afterLogOut.facebookButton!);
        app.StepUntil(() => opened.Count == 1, "the social sign-in page");
        // The test plays the browser's part, confirming the captured page under a chosen name; the
        // application then finishes the sign-in by itself.
        Assert.True(app.Await(AccountScreensTests.AnswerSocialPage(opened[0], "confirm", "Window Tester"), "the page confirmed"));
        app.StepUntil(() => notices.Contains("facebook_login_success"), "the social sign-in's notice");
        app.StepUntil(() => AppLocal.Instance.LocalUser?.loggedMethod == "Facebook" && AppCore.State is { IsLoaded: true }, "the social method stored");
        var socialId = AppAuth.UserId;
        Assert.NotEqual(accountId, socialId);
        var social = OpenAccount<MyAccountUIScreen>("the account screen of the social account");
        Assert.Equal(LoggedMethod.Facebook, social.loggedMethod);
        TapOn(social.logoutButton!);
        app.StepUntil(() => AppCore.State is { IsLoaded: true } && AppAuth.UserId != socialId && app.Top is ConnectAccountUIScreen { loginMode: false }
            && AppLocal.Instance.LocalUser is { loggedMethod: "Annonymous" }, "the sign-in screen after the social log-out");
        Assert.Empty(errors);
        ((ConnectAccountUIScreen)app.Top!).GoBack();
        // OpenAccount begins at the avatar in the main screen's header, so the sign-in screen left
        // by the log-out has to be gone first.
        app.StepUntil(() => app.Top is MainUIScreen, "the main screen");

        // Signing in again to the same account.
        SignIn(OpenAccount<ConnectAccountUIScreen>("the sign-in screen again"), existing: true);
        // An equal id shows that the sign-in reached the account made earlier rather than creating
        // another.
        Assert.Equal(accountId, AppAuth.UserId);

        // The deletion refused deletes nothing; confirmed, it deletes the account.
        account = OpenAccount<MyAccountUIScreen>("the account screen again");
        // Expects exactly one open dialog, so an earlier one must have closed before this is
        // called again; the wait on refused.IsOpen below ensures that.
        ModalDialog Dialog()
        {
            app.StepUntil(() => ModalDialog.Open.Count == 1, "the confirmation");
            app.Frames(10);
            return ModalDialog.Open[0];
        }
        TapOn(account.deleteAccountButton!);
        var refused = Dialog();
        Assert.Equal("Delete account", refused.Title);
        TapOn(refused.Button2!);
        app.StepUntil(() => !refused.IsOpen, "the refusal");
        // The checks that follow are for things that must not happen, so 30 frames pass first to
        // let a deletion show itself if one had started.
        app.Frames(30);
        Assert.Same(account, app.Top);
        Assert.Equal(accountId, AppAuth.UserId);
        Assert.DoesNotContain("deleted_account_message", notices);

        TapOn(account.deleteAccountButton!);
        TapOn(Dialog().Button1);
        app.StepUntil(() => notices.Contains("deleted_account_message") && app.Top is not MyAccountUIScreen, "the deletion");
        app.StepUntil(() => AppCore.State is { IsLoaded: true } && AppLocal.Instance.LocalUser is { } u && u.id != accountId, "a fresh user");
        // Calls the sign-in directly instead of through the screen: the deleted account's
        // credentials must give false, and the next check expects no error notice from it either.
        Assert.False(app.Await(AppAuth.Instance.SignInWithEmailAndPassword(Email, Password), "the refused sign-in"));
        Assert.Empty(errors);
    }

    [Fact]
    public async Task On_a_server_that_other_machines_reach_the_facebook_button_says_it_is_not_offered()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var (services, folder) = await AccountScreensTests.StartSharedServicesAsync();
        try
        {
            // Declared inside the try, so the application is disposed before the finally block
            // stops the services it uses.
            await using var app = MenuApp.Start(new MenuSetup { OwnSession = true, Services = services }, window: true);
            var errors = new List<string>();
            AppNotifications.ErrorShown += e => errors.Add(e.key);
            var opened = new List<string>();
            app.Loop.Run(() => Tavlora.Engine.Device.WebPages.Opened += opened.Add);
            var phone = AppCore.Phone!;
            var scale = app.Displays.Phone.Width / phone.ScreenPanel!.Root.Layout.Width;
            void TapOn(VisualElement element)
            {
                app.Displays.Input.InjectTap(app.Displays.ToWindow(app.Displays.Phone, element.worldBound.Center * scale));
                app.Frames(4);
            }

            // The avatar, the account button, then the Facebook button of the sign-in screen.
            app.StepUntil(() => app.Main is { } m && AppCore.State is { IsLoaded: true } && m.root.Q<HeaderElement>("header")?.userAvatarElement is { hasUpdatedOnce: true }, "the header's avatar");
            app.Frames(10);
            TapOn(app.Main!.root.Q<HeaderElement>("header")!.userAvatarElement!);
            app.StepUntil(() => app.Top is ProfileUIPopup { accountsButton.hasUpdatedOnce: true } p && !p.popupBackground!.IsDirty() && !p.accountsButton!.IsDirty(), "the profile popup");
            app.Frames(20);
            TapOn(((ProfileUIPopup)app.Top!).accountsButton!);
            app.StepUntil(() => app.Top is ConnectAccountUIScreen s && s.root.Q<PopupBackground>() is { } f && !f.IsDirty(), "the sign-in screen");
            app.Frames(20);
            TapOn(((ConnectAccountUIScreen)app.Top!).facebookButton!);
            app.StepUntil(() => errors.Count > 0, "the social sign-in's notice");
            // Comparing the whole list requires this key and no second error, while the empty
            // opened list shows that no provider page was launched.
            Assert.Equal(["facebook_login_not_offered"], errors);
            Assert.Empty(opened);

            // The notice, as the player reads it on the phone.
            var words = "";
            // The notice may not be readable at once, so up to 20 readings are made 5 frames
            // apart, 100 frames at most, stopping at the first match. The last text read is kept
            // for the assertion's message.
            for (var attempt = 0; attempt < 20 && !words.Contains("does not offer", StringComparison.Ordinal); attempt++)
            {
                app.Frames(5);
                words = ReadWords(app.Displays.Phone, folder);
            }
            Assert.Contains("does not offer", words, StringComparison.Ordinal);
        }
        finally
        {
            await AccountScreensTests.StopSharedServicesAsync(services, folder);
        }
    }

    /// <summary>The words tesseract reads on the display now, on one line.</summary>
    private static string ReadWords(Tavlora.Engine.Displays.Display display, string folder)
    {
        var shot = Path.Combine(folder, "phone.png");
        display.SaveScreenshot(shot);
        // Requires tesseract to be installed and on the path. Given "stdout" as its output name,
        // it prints the recognised text instead of writing a file, and redirection needs
        // UseShellExecute off.
        var info = new System.Diagnostics.ProcessStartInfo("tesseract") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in new[] { shot, "stdout" })
            info.ArgumentList.Add(argument);
        using var process = System.Diagnostics.Process.Start(info)!;
        var text = process.StandardOutput.ReadToEnd();
        process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "tesseract did not finish");
        // Collapses line breaks and repeated spaces, so a phrase wrapped on the phone still
        // matches: "does not", a line break and "offer" become "does not offer".
        return string.Join(' ', text.Split((char[])['\n', '\r', ' '], StringSplitOptions.RemoveEmptyEntries));
    }
}
