/*
 * Checks game content through the running menu application, in two tests that each start their own
 * MenuApp and dispose it at the end. The first walks a fixed list of ids through the catalogue and
 * each game's definition, gathers the prize ids on the way, and looks these up as wallet items
 * only after the walk. The second needs a display: it starts the application in a window with a
 * link, then alternates waits and taps, because the page's texts and layout can be asserted only
 * once loading and drawing have finished.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.UI;
using Tavlora.Games.App.Games;
using Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>
/// The shipped games as the application's own catalogue has them: every game's play time, mastery levels with
/// prizes that can be delivered, and rules in every shipped language; one game's page opened by its link shows
/// them to touches.
/// </summary>
[Collection(MenuAppCollection.Name)]
public sealed class ShippedGamePagesTests
{
    /// <summary>
    /// The ids the first test walks. A game in the catalogue but not listed here passes unchecked,
    /// so a new game needs its id added.
    /// </summary>
    private static readonly string[] ShippedIds =
    [
        "tictactoe", "connectfour", "ludo", "catano", "polypoly", "hearts", "shedding", "bluff", "climbing", "trickbluff", "fireworks", "sushi",
        "gems", "duel", "colourrule", "doublecall", "accusation", "blender", "burger", "charades", "couples", "election", "faces", "partycards", "wordguess", "fivedice",
    ];

    [Fact]
    public async Task Every_shipped_game_has_a_play_time_mastery_levels_with_deliverable_prizes_rules_in_every_language_and_music_at_its_table()
    {
        await using var app = MenuApp.Start(new MenuSetup());
        var games = AppGames.VisibleGames;
        // Except leaves the listed ids that no visible game has, so a missing game fails and an
        // extra one does not.
        Assert.Empty(ShippedIds.Except(games.Select(g => g.id!), StringComparer.Ordinal));
        // The first run's games are all in the catalogue.
        Assert.Empty(AppCore.DefaultOnboardingGames.Except(games.Select(g => g.id!), StringComparer.Ordinal));
        // Used as a set: only the keys are read, so a prize shared by several games is looked up
        // once.
        var templates = new Dictionary<string, bool>(StringComparer.Ordinal);
        foreach (var id in ShippedIds)
        {
            // Equal shortest and longest times pass, but zero does not. Coin and title prizes are
            // kept out of the wallet lookup below; they need only an id and a positive amount.
            var game = AppGames.GetGameById(id)!;
            Assert.True(game.minTimeExpected > 0 && game.maxTimeExpected >= game.minTimeExpected, id + " has no play time");
            Assert.NotEmpty(game.masteryLevels);
            Assert.All(game.masteryLevels, level => Assert.True(level.xpToUpgrade > 0 && level.amount > 0 && level.prizeId != null, id));
            foreach (var prize in game.masteryLevels.Select(l => l.prizeId!).Where(p => !AppMetagame.IsCoinItem(p) && !AppMetagame.IsTitleItem(p)))
                templates[prize] = true;

            // The rules read the game's name ("kGameName") from the definition: the catalogue's name of the game.
            var definition = AppGames.GetGameGraphsById(id)!;
            // The id stands on both sides so that a failed comparison names the game.
            Assert.Equal((id, game.nickName.GetValue()), (id, definition.GameName));
            Assert.True(definition.GameName!.Length > 0 && definition.GameName != game.nickName.key, id + " has no name for its rules");
            // Its table plays music: a loop the assets give under the definition's key.
            Assert.False(string.IsNullOrEmpty(definition.gameMusic), id + " has no music at its table");
            // The load error is tested first, so a failed load is never waited on. The handle is
            // released before the next game.
            using (var music = AppAssetGroups.Loader.Load<Tavlora.Engine.Audio.AudioClip>(definition.gameMusic!))
                Assert.True(music.Error == null && music.WaitForCompletion().IsAudible, id + "'s music " + definition.gameMusic + " does not load as sound");
            var rules = definition.rules;
            Assert.Equal(ShippedGameFacts.RuleSections.Count, rules.Count);
            foreach (var section in rules)
            {
                foreach (var text in new[] { section.title!, section.body! })
                {
                    // A text equal to its own key counts as missing, as does an empty one.
                    var texts = new[] { AppLanguage.English, AppLanguage.Portuguese, AppLanguage.Spanish }.Select(l => text.GetValue(l)).ToList();
                    Assert.All(texts, t => Assert.True(t.Length > 0 && t != text.key, id + " lacks the text of " + text.key));
                }
            }
        }
        Assert.True(AppLocalization.HasValidKey(ShippedGameFacts.MasterTitle));
        // Tic-tac-toe's first level gives the avatar hair the economy seeds for it.
        Assert.Equal(ShippedGameFacts.TictactoeHair, AppGames.GetGameById("tictactoe")!.masteryLevels[0].prizeId);
        // Run steps the application until the asynchronous lookup ends; a null template means the
        // prize cannot be delivered.
        foreach (var prize in templates.Keys)
            Assert.True(app.Run(async () => await BaseTemplateItem.GetById(prize) != null, "the template of " + prize), prize + " is no item the wallet can take");
    }

    [Fact]
    public async Task A_shipped_games_page_opened_by_its_link_shows_its_play_time_no_publisher_and_its_rules_at_a_tap()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup { LaunchLink = "https://tavlora.app/join?gameInfo=hearts" }, window: true);
        // Being on top is not enough: the definition must have loaded and both frame and page been
        // redrawn before the labels are read.
        app.StepUntil(() => app.Top is GameUIDetails { Game.id: "hearts" } p && p.definitionLoading is { IsCompleted: true } && p.popupBackground is { } frame && !frame.IsDirty() && !p.isDirty, "the hearts page");
        var page = (GameUIDetails)app.Top!;
        app.Frames(20);
        Assert.Equal("Hearts", page.title!.Text);
        Assert.Equal("20-40", page.timeLabel!.Text);
        Assert.False(page.gamePublisher!.ResolvedStyle.Display, "a publisher button for a game with no publisher");

        // The count of three in the wait matters, since All is also true of an empty holder.
        app.TapOn(page.descriptionHolder!);
        app.StepUntil(() => page.showingRules && page.rulesHolder!.Children.OfType<GameRuleElement>().Count() == 3
            && page.rulesHolder.Children.OfType<GameRuleElement>().All(r => r.hasUpdatedOnce && !r.IsDirty()), "the rules");
        app.Frames(20);
        var sections = page.rulesHolder!.Children.OfType<GameRuleElement>().ToList();
        Assert.Equal(["Setting up", "Your turn", "How to win"], sections.Select(r => r.Q<LocalizedLabel>("rule-title")!.Text));
        // Text can be set on a label that has no room, so its height and display are checked as
        // well as its words.
        var setup = sections[0].Q<LocalizedLabel>("rule-body")!;
        Assert.StartsWith("Four players each get 13 cards", setup.Text, StringComparison.Ordinal);
        Assert.True(setup.worldBound.Height > 20 && setup.ResolvedStyle.Display, app.Failure("the first section's text is not laid out: " + setup.worldBound));
    }
}
