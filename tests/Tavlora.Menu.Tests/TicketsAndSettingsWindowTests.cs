using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The application in a window with match tickets and a day pass in its wallet, driven only by injected touches: the
/// wallet area opens the inventory, the day pass's row its ticket popup, using it closes the popup and the header shows
/// the pass's countdown; the settings button opens settings, where Portuguese redraws the screen at once and closing
/// reloads the main screen in it, and Low warns once.
/// </summary>
[Collection(MenuWindowLastCollection.Name)]
public sealed class TicketsAndSettingsWindowTests
{
    private static readonly Color RowColour = Color.FromBytes(60, 200, 230);

    [Fact]
    public async Task Touches_use_a_day_pass_from_the_inventory_and_change_the_language_and_quality_in_settings()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        var now = DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture);
        string Entry(string id, int maxUses) => $$"""{"itemId":"{{id}}","aquiredAt":"{{now}}","uses":0,"maxUses":{{maxUses}}}""";
        await using var app = MenuApp.Start(new MenuSetup
        {
            WalletItems = [Entry("ticket#match", 1), Entry("ticket#match", 1), Entry("ticket#match", 1), Entry("ticket#dailyPass", 0)],
        }, window: true);
        var main = app.Main!;
        var header = main.root.Q<HeaderElement>("header")!;
        var wallet = header.userWallet!;
        var phone = AppCore.Phone!;
        // The blocker above the popup's body: a tap there closes the popup.
        void TapOutside(PopupBackground frame) => app.Tap(new Vector2(app.Displays.Phone.Width / 2f, (frame.Q("bg-container")!.worldBound.Y * app.Scale) / 2f));

        // The wallet area tells of tickets; once the loading screen no longer covers it, a tap opens the inventory with
        // one row per kind of ticket.
        app.StepUntil(() => wallet.hasUpdatedOnce && wallet.container!.Style.Display && wallet.ticketLabel!.Text == "Tickets available" && app.Reachable(wallet), "the wallet area");
        app.TapOn(wallet);
        app.StepUntil(() => app.Top is InventoryUIPopup { ticketsContainer.currentElements.Count: 2 }, "the inventory");
        var inventory = (InventoryUIPopup)app.Top!;
        var rows = inventory.ticketsContainer!.currentElements.Cast<TicketElement>().ToList();
        app.StepUntil(() => rows.All(r => r.hasUpdatedOnce) && !inventory.popupBackground!.IsDirty(), "the rows");
        app.Frames(25);
        var pass = rows.Single(r => r.ticketNames[0].Text == "Day pass");
        Assert.Equal("Owned: 3", rows.Single(r => r != pass).amountLabel!.Text);
        Assert.False(pass.activeHolder!.Style.Display);
        var (x, y) = ((int)app.At(pass).X, (int)(pass.worldBound.Y * app.Scale) + 4);
        Assert.True(app.Displays.Phone.ReadPixels().IsNear(x, y, RowColour, 12), app.Failure("the day pass's row"));

        // Its row opens the ticket popup; using it closes the popup, the row shows it active and the header its countdown.
        app.TapOn(pass);
        app.StepUntil(() => app.Top is TicketInfoUIPopup { useButton: not null } t && !t.popupBackground!.IsDirty() && t.useButton.hasUpdatedOnce, "the ticket popup");
        var ticket = (TicketInfoUIPopup)app.Top!;
        app.Frames(25);
        Assert.Equal("Play every game for 24 hours.", ticket.ticketDescription!.Text);
        app.TapOn(ticket.useButton!);
        app.StepUntil(() => app.Top is InventoryUIPopup, "the ticket popup to close");
        Assert.NotNull(pass.walletItem!.activationEndsAt);
        app.StepUntil(() => pass.activeHolder!.Style.Display, "the row to show the pass active");
        app.StepUntil(() => wallet.timerLabel!.Text.Length > 0 && wallet.ticketLabel!.Text == "Unlimited access", "the header's countdown");
        Assert.Matches("^2[34]h[0-5][0-9]m$", wallet.timerLabel!.Text);
        Assert.True(Wallet.Local!.HasTicketActive());

        // A tap beside the popup closes the inventory.
        TapOutside(inventory.popupBackground!);
        app.StepUntil(() => app.Top is MainUIScreen && app.Reachable(header.settingsButton!), "the inventory to close");

        // The settings button opens settings; Portuguese redraws its labels before it closes.
        app.TapOn(header.settingsButton!);
        app.StepUntil(() => app.Top is SettingsUIScreen { languageField: not null } s && !s.popupBackground!.IsDirty() && s.languageField.hasUpdatedOnce
            && s.qualityField!.hasUpdatedOnce, "the settings");
        var settings = (SettingsUIScreen)app.Top!;
        app.Frames(25);
        var musicTitle = settings.musicField!.Q<LocalizedLabel>()!;
        Assert.Equal("Music", musicTitle.Text);
        Assert.Equal("v" + Tavlora.Core.App.Generic.Core.Services.AppVersion.Version, settings.version!.Text);
        Assert.Equal("User ID: " + MenuApp.UserId, settings.userIDLabel!.Text);
        Assert.False(settings.rateUsButton!.Style.Display);
        // No address is set on this device: the feedback button and the social icons stay hidden.
        Assert.False(settings.feedbackButton!.Style.Display);
        Assert.False(settings.faceIcon!.Style.Display);
        // The arrows beside Language and Graphics quality show their chevrons: white strokes on their plates.
        var drawn = app.Displays.Phone.ReadPixels();
        foreach (var arrow in new[] { settings.languageField!, settings.qualityField! }.SelectMany(f => new[] { f.Q("left-button")!, f.Q("right-button")! }))
        {
            var box = new Rect(arrow.worldBound.X * app.Scale, arrow.worldBound.Y * app.Scale, arrow.worldBound.Width * app.Scale, arrow.worldBound.Height * app.Scale);
            Assert.True(drawn.Count(box, Color.White, 60) >= 8, "the settings' " + arrow.Name + " at " + box + " draws no chevron");
            Assert.True(drawn.Count(box, arrow.ResolvedStyle.BackgroundColor, 16) > box.Width * box.Height / 3, "the settings' " + arrow.Name + " at " + box + " draws no plate");
        }
        app.TapOn(settings.languageField!.Q("right-button")!);
        app.StepUntil(() => AppSounds.LocalSettings!.appLanguage == AppLanguage.Portuguese, "the language change");
        Assert.Equal("Música", musicTitle.Text);
        Assert.Equal("ID de usuário: " + MenuApp.UserId, settings.userIDLabel.Text);

        // Low quality warns once in this opening.
        var dialogs = 0;
        Tavlora.Core.Utils.NativeUtils.DialogShown += _ => dialogs++;
        var left = settings.qualityField!.Q("left-button")!;
        while (AppSounds.LocalSettings!.renderQuality != QualityEnum.Low)
            app.TapOn(left);
        app.StepUntil(() => ModalDialog.IsAnyOpen, "the low-quality warning");
        var alert = ModalDialog.Open[0];
        app.Frames(3);
        Assert.Equal("Qualidade gráfica baixa", alert.Title);
        app.Tap(alert.Button1.worldBound.Center * (app.Displays.Phone.Width / alert.Button1.Panel!.Root.Layout.Width));
        app.StepUntil(() => !alert.IsOpen, "the warning to close");
        app.TapOn(settings.qualityField.Q("right-button")!);
        Assert.Equal(QualityEnum.Medium, AppSounds.LocalSettings.renderQuality);
        app.TapOn(left);
        Assert.Equal(QualityEnum.Low, AppSounds.LocalSettings.renderQuality);
        app.Frames(10);
        Assert.Equal(1, dialogs);
        Assert.False(ModalDialog.IsAnyOpen);

        // Closing reloads the main screen below, so its tab buttons and header show Portuguese.
        var games = main.root.Q<Tavlora.Core.App.Generic.Core.Widgets.Tabs.SimpleTabButton>("games-button")!.Q<LocalizedLabel>("button-label")!;
        var reloads = 0;
        phone.OnScreenOpens.subscribe += v => reloads += v is MainView ? 1 : 0;
        TapOutside(settings.popupBackground!);
        app.StepUntil(() => app.Top is MainUIScreen, "the settings to close");
        app.StepUntil(() => reloads > 0, "the main screen to reload");
        app.StepUntil(() => games.Text == "JOGOS", "the main screen in Portuguese");
        app.StepUntil(() => wallet.ticketLabel!.Text == "Acesso ilimitado", "the header in Portuguese");
    }
}
