using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Store;

namespace Tavlora.App.Tests;

/// <summary>
/// The screens of the phone a player reads between and beside matches, in every shipped language (Portuguese's and
/// Spanish's words run longer): the main screen's header, the Store, the settings, the join popup and the in-game
/// menu's settings tab show every text whole, none covered or broken inside a word, a popup's inner panel centred
/// across it and every switch inside its panel.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MenuScreensFitWindowTests
{
    [Theory]
    [InlineData(AppLanguage.English)]
    [InlineData(AppLanguage.Portuguese)]
    [InlineData(AppLanguage.Spanish)]
    public async Task The_header_the_store_the_settings_the_join_popup_and_the_in_game_settings_show_every_text_and_switch_whole(AppLanguage language)
    {
        await using var window = await MatchWindow.Open(tv: false);
        var phone = window.Displays.Phone;
        window.Window.Loop.Run(() => AppLocalization.SetLanguage(language));
        try
        {
            var faults = new List<string>();
            void Check(string screen, VisualElement panel)
            {
                Settle(window, panel);
                faults.AddRange(ScreenFit.Faults(phone, () => window.Displays.DrawNow(phone)).Select(f => screen + ": " + f));
                // A popup's inner panel spans it, centred; the switches keep inside the inner panel.
                var inner = panel.Q("popup-container") ?? panel;
                if (inner != panel && inner.Parent is { } card)
                {
                    var (i, c) = (inner.worldBound, card.worldBound);
                    if (MathF.Abs(i.X - c.X - (c.Right - i.Right)) > 2f || i.Width < 0.85f * c.Width)
                        faults.Add(screen + ": the inner panel " + i + " is not centred across its popup " + c);
                }
                var box = inner.worldBound;
                foreach (var track in panel.Query<VisualElement>().ToList().Where(e => e.ClassListContains("toggle-track") && e.ResolvedStyle.Display))
                {
                    var at = track.worldBound;
                    if (at.X < box.X - 1f || at.Right > box.Right + 1f)
                        faults.Add(screen + ": the switch at " + at + " sticks out of its panel " + box);
                }
            }

            // The main screen with its header (the store's button and the coin count), then the Store tab.
            var main = Screen<VisualElement>("main-root");
            window.FramesUntil(() => main.Q<HeaderElement>("header")?.userWallet is { hasUpdatedOnce: true } && !AppLoader.IsLoading, "the main screen", 3000);
            Check("main", main.Q<HeaderElement>("header")!);
            var store = main.Q<StoreTab>("store-tab")!;
            var storeFrames = 0;
            window.FramesUntil(() =>
            {
                if (storeFrames++ % 60 == 0 && !store.isOpen)
                    window.TapOnPhone(main.Q("store-button")!);
                return store is { isOpen: true, loadTask.IsCompleted: true } && !store.IsDirty();
            }, "the store tab", 3000);
            Check("store", store);
            await window.Until(async () => { await AppCore.Phone!.GoToView<SettingsView>(); return true; }, "the settings");
            Check("settings", Screen<VisualElement>("popup-background"));
            await window.Until(async () => { await AppCore.Phone!.CloseTopView(); return true; }, "the settings closed");
            await window.Until(async () => { await AppCore.Phone!.GoToView<JoinRoomPopup>(); return true; }, "the join popup");
            Check("join", Screen<VisualElement>("frame"));
            await window.Until(async () => { await AppCore.Phone!.CloseTopView(); return true; }, "the join popup closed");

            await window.StartMatch("hearts");
            // One seat is a person's who dropped out of the match: the settings tab offers it over the players' rows.
            var dropped = "";
            window.Window.Loop.Run(() =>
            {
                var seat = window.State!.GameController!.playerDatas.First(p => p.isBot);
                (seat.isBot, seat.isOutOfGame) = (false, true);
                dropped = seat.id;
            });
            var menu = window.OpenMenuByTaps();
            var settings = menu.tabsDocument!.Root.Q("settings-button")!;
            var frames = 0;
            window.FramesUntil(() =>
            {
                if (frames++ % 40 == 0 && menu.settingsTab is not { isOpen: true })
                    window.TapOnPhone(settings);
                return menu.settingsTab is { isOpen: true, hasLoaded: true } tab && tab.disconnectedHolder?.Q<MenuDisconnectElement>() is { disconnectedPlayer.id: var id } && id == dropped;
            }, "the in-game settings tab with the dropped seat", 3000);
            // The players' rows fade in one after another once the tab has come in.
            window.FramesUntil(() => menu.settingsTab!.statsTable!.Query<VisualElement>().ToList().All(e => !e.ClassListContains("hidden") && e.ResolvedStyle.Opacity >= 1f),
                "the players' rows faded in", 3000);
            Check("in-game settings", menu.settingsTab!);
            // Beside the card the players' table still shows its header and a first row whole, the rest a scroll away.
            var table = menu.settingsTab!.statsTable!;
            var view = menu.settingsTab.Q<ScrollView>("stats")!.contentViewport.worldBound;
            foreach (var row in new VisualElement[] { table.header!, table.lines.Values.First() })
            {
                var at = row.worldBound;
                if (at.Height <= 0f || at.Y < view.Y - 1f || at.Bottom > view.Bottom + 1f)
                    faults.Add("in-game settings: the players' row at " + at + " does not show whole in the table's view " + view);
            }
            Assert.True(faults.Count == 0, language + ":\n" + string.Join("\n", faults));
        }
        finally
        {
            window.Window.Loop.Run(() => AppLocalization.SetLanguage(AppLanguage.English));
        }
    }

    // An element of the phone's top screen, once that screen shows.
    private static T Screen<T>(string name)
        where T : VisualElement =>
        (AppCore.Phone!.GetTopView()?.view as UIScreen)?.root.Q<T>(name) ?? throw new InvalidOperationException("no " + name + " on the phone's top screen");

    // Runs frames until the panel has come in: shown, and in the same place for ten frames running.
    private static void Settle(MatchWindow window, VisualElement panel)
    {
        var (last, still) = (default(Rect), 0);
        window.FramesUntil(() =>
        {
            var now = panel.worldBound;
            still = panel.ResolvedStyle.Display && now.Width > 0f && now == last ? still + 1 : 0;
            last = now;
            return still >= 10;
        }, "the panel at rest", 3000);
    }
}
