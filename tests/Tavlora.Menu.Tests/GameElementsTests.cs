/*
 * Places small menu elements under the main screen's root of a started application and compares
 * what they draw with tables of expected values. Each table row takes the same path: build the
 * element, add it to the tree, set it up, step frames until it has updated and is no longer dirty,
 * assert, and remove it again. Clicks are sent as events, and lists filled by the callbacks show
 * what each element reported. Each test starts and disposes its own application.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Engine.UI;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Feed;

namespace Tavlora.Menu.Tests;

/// <summary>The status tag, the game thumbnail and the reference chip, placed on the running application's main screen.</summary>
[Collection(MenuAppCollection.Name)]
public sealed class GameElementsTests
{
    /// <summary>
    /// Hands back the element it was given, so that building and adding fit in one expression. The
    /// application must be started, since its Main is dereferenced here.
    /// </summary>
    private static T Place<T>(MenuApp app, T element)
        where T : VisualElement
    {
        app.Main!.root.Add(element);
        return element;
    }

    [Fact]
    public async Task The_status_tag_shows_each_production_status_by_its_key_and_colour_and_hides_for_live_games()
    {
        // An unknown status is expected to look just like Private. Live still carries a key and a
        // colour although its tag is hidden, so those are compared for it as well.
        await using var app = MenuApp.Start(new MenuSetup());
        (string Status, bool Shown, string Key, AppColorsEnum Colour)[] cases =
        [
            ("Private", true, "private_game_tag", AppColorsEnum.red),
            ("ComingSoon", true, "coming_soon", AppColorsEnum.blue),
            ("Beta", true, "beta_tag", AppColorsEnum.blue),
            ("Live", false, "play_now_tag", AppColorsEnum.green),
            ("Maintenance", true, "game_under_maintenance_tag", AppColorsEnum.red),
            ("not-a-status", true, "private_game_tag", AppColorsEnum.red),
        ];
        foreach (var (status, shown, key, colour) in cases)
        {
            var tag = Place(app, new GameStatusElement());
            tag.Setup(new GameInfo { id = "g", productionStatus = status });
            app.StepUntil(() => tag.hasUpdatedOnce && !tag.IsDirty(), "the tag of " + status);
            // The status is compared with itself only so that a failing tuple names its case.
            Assert.Equal((status, shown, key, AppColor.GetColor(colour)), (status, tag.ResolvedStyle.Display, tag.ShownKey, tag.Q("game-status-bg")!.ResolvedStyle.BackgroundColor));
            tag.RemoveFromHierarchy();
        }
    }

    [Fact]
    public async Task A_thumbnail_takes_its_size_from_its_form_shows_the_tag_and_veil_by_status_and_hands_its_game_to_a_click()
    {
        await using var app = MenuApp.Start(new MenuSetup());
        // Added but never set up: even after ten frames it must not have updated.
        var idle = Place(app, new MiniThumbElement());
        app.Frames(10);
        Assert.False(idle.hasUpdatedOnce, "a thumbnail without a game drew");

        // Form: big, onboarding, searching -> width share, top space, title size.
        (bool Big, bool Onbo, bool Search, int Width, bool SpaceTop, string Font)[] forms =
        [
            (false, false, false, 50, false, "font-size-big"),
            (true, false, false, 100, true, "font-size-huge"),
            (true, true, false, 90, false, "font-size-huge"),
            (true, false, true, 50, false, "font-size-big"),
            (true, true, true, 50, false, "font-size-big"),
        ];
        var game = AppGames.GetGameById("tictactoe")!;
        foreach (var (big, onbo, search, width, spaceTop, font) in forms)
        {
            // Searching overrides the other two flags: big with onboarding gives 90 percent, but
            // the same pair while searching falls back to 50 and the smaller title. The onboarding
            // class goes on before the element joins the tree.
            var thumb = new MiniThumbElement();
            thumb.EnableInClassList(MiniThumbElement.OnboGameClass, onbo);
            Place(app, thumb);
            var clicked = new List<GameInfo>();
            thumb.Setup(big, game, clicked.Add);
            thumb.SetOnSeach(search);
            app.StepUntil(() => thumb.hasUpdatedOnce && !thumb.IsDirty(), "the thumbnail");
            var scaling = thumb.Q<ScreenScalingElement>("screen-scaling")!;
            var title = thumb.Q<LocalizedLabel>("title")!;
            // The fixed part of the width is -4 in all five forms; only the percentage varies.
            Assert.Equal((big, onbo, search, width, -4, spaceTop, true), (big, onbo, search, scaling.widthPercent, scaling.widthAddFixed, thumb.ClassListContains("space-top"), title.ClassListContains(font)));
            thumb.SendEvent(new ClickEvent());
            Assert.Equal([game], clicked);
            thumb.RemoveFromHierarchy();
        }

        // Status: the tag for every game not live, the veil for one that cannot be played.
        foreach (var (status, tag, veil) in new[] { ("Beta", true, false), ("ComingSoon", true, true), ("Maintenance", true, true), ("Live", false, false) })
        {
            var thumb = Place(app, new MiniThumbElement());
            // No click is sent in this loop, so the callback can be null.
            thumb.Setup(false, new GameInfo { id = "status-" + status, productionStatus = status }, null);
            app.StepUntil(() => thumb.hasUpdatedOnce && !thumb.IsDirty(), "the thumbnail of " + status);
            Assert.Equal((status, tag, veil), (status, thumb.Q("game-status")!.ResolvedStyle.Display, thumb.Q("blocker")!.ResolvedStyle.Display));
            thumb.RemoveFromHierarchy();
        }

        // The chip toggles on each click and reports it.
        var chip = Place(app, new GameRefElement());
        var seen = new List<(string, bool)>();
        // The callback gets the state after the click, so two clicks report true and then false
        // for the same id.
        chip.Setup("ref_chess", (id, selected) => seen.Add((id, selected)));
        app.StepUntil(() => chip.hasUpdatedOnce, "the chip");
        Assert.Equal("Chess", chip.Q<LocalizedLabel>("title")!.Text);
        chip.SendEvent(new ClickEvent());
        app.Frames(2);
        Assert.True(chip.ClassListContains("selected"));
        chip.SendEvent(new ClickEvent());
        app.Frames(2);
        Assert.Equal([("ref_chess", true), ("ref_chess", false)], seen);
        Assert.False(chip.ClassListContains("selected"));
        // The menu's factories must yield the same element types that were tested above.
        Assert.IsType<MiniThumbElement>(MenuSeams.CreateGameThumbnail());
        Assert.IsType<GameRefElement>(MenuSeams.CreateGameRefChip());
        // The local services draw pictures for every game the application carries.
        Assert.Subset(Tavlora.Server.Content.GamePictures.BuiltInGames.ToHashSet(), Tavlora.Games.App.Games.Kit.CodeGameDefinitions.CatalogueRecords().Select(r => r.id!).ToHashSet());
    }
}
