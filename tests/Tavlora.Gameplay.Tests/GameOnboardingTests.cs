/*
 * Drives the first-game overlay through its introduction and its later question about keeping on
 * playing. Open installs stub services, builds the overlay from the shipped markup and sets it up
 * against a running match; the tests then click or ask through Run, so all changes happen on the
 * pump's loop. The match's GameRunning flag is the thread through the checks: it drops while the
 * overlay holds the table and returns once the player goes on.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;
using Tavlora.Gameplay.App.Generic.Gameplay;

namespace Tavlora.Gameplay.Tests;

/// <summary>The first-game overlay over a match of "dice" on a device in its first run.</summary>
public sealed class GameOnboardingTests : IDisposable
{
    /// <summary>
    /// Fixes the player's place in the onboarding and records each keep-playing call, so a test can
    /// check both that it came and for which game.
    /// </summary>
    private sealed class FirstRun(int current, int games) : EndOfMatchServices
    {
        public List<string> KeptPlaying { get; } = [];

        public override bool IsDoneOnboarding => false;

        public override int CurrentOnboardingGame => current;

        public override int OnboardingGamesCount => games;

        public override void OnboardingKeepPlaying(string gameId) => KeptPlaying.Add(gameId);

        /// <summary>
        /// The keys are built from the id: "dice" gives "game_dice" and "game_dice_oneLiner", the
        /// very keys asserted below.
        /// </summary>
        public override (LocalizedString nickName, LocalizedString oneLiner)? GameTexts(string? gameId) =>
            (new LocalizedString("game_" + gameId), new LocalizedString("game_" + gameId + "_oneLiner"));
    }

    private readonly FramePump _pump = new(TimeSpan.FromSeconds(1.0 / 60));
    /// <summary>
    /// Starts as running, so that the overlay's pause shows as a change to false.
    /// </summary>
    private readonly GameController _match = new() { gameGraphs = new GameGraphs { id = "dice" }, GameRunning = true };
    private FirstRun _services = null!;
    private GameOnboarding _overlay = null!;

    // The toolkit's elements (the talk bubbles), as the gameplay module registers them.
    public GameOnboardingTests() => _pump.Loop.Run(() => ShellMarkup.Registry = Tavlora.Core.App.Generic.Core.UIComponents.UIMarkup.Registry);

    public void Dispose() => _pump.Dispose();

    /// <summary>
    /// Reads the real screen from the test's output folder, so the element names queried here must
    /// match that file.
    /// </summary>
    private static MarkupDocument Markup() => MarkupDocument.Parse("onboarding",
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Gameplay", "UIScreens", "GameOnboarding.xml")));

    /// <summary>
    /// The services go in first and the markup and controller are assigned while the component is
    /// being added, so all of them are in place when Setup runs.
    /// </summary>
    private void Open(int current, int games) => _pump.Loop.Run(() =>
    {
        _services = new FirstRun(current, games);
        GameEndingRoutine.Services = _services;
        var screen = new SceneObject("screen", new RectTransform());
        _overlay = ShellLayout.Box(screen, "onboarding", Vector2.Zero, Vector2.One).AddComponent<GameOnboarding>(o =>
        {
            o.sourceAsset = Markup();
            o.controller = _match;
        });
        _overlay.Setup(new GameDisplayController(), null);
    });

    private void Run(Action<GameOnboarding> action) => _pump.Loop.Run(() => action(_overlay));

    /// <summary>
    /// Run takes an action without a result, so the answer comes out through the captured local.
    /// </summary>
    private bool Displayed(string name)
    {
        var shown = false;
        Run(o => shown = o.root!.Q(name)!.Style.Display);
        return shown;
    }

    /// <summary>
    /// The welcome comes only for game 0 of several; 0 of 1 starts at step 3 straight away. The
    /// three-game rows have a title for each position with the game's name as argument, the others
    /// the game's name itself. The skip text turns to "finish_demo" when current + 1 equals games,
    /// as in 2 of 3 or 0 of 1.
    /// </summary>
    [Theory]
    // Current onboarding game, games in all → first step, the introduction's title key and its argument, the skip text.
    [InlineData(0, 3, 0, "game-onbo-first-example", "game_dice", "next_game")]
    [InlineData(1, 3, 3, "game-onbo-sushi-go", "game_dice", "next_game")]
    [InlineData(2, 3, 3, "game-onbo-social", "game_dice", "finish_demo")]
    [InlineData(3, 5, 3, "game_dice", null, "next_game")]
    [InlineData(0, 1, 3, "game_dice", null, "finish_demo")]
    public void The_first_match_starts_with_the_welcome_and_later_ones_with_the_game_introduction(
        int current, int games, int firstStep, string titleKey, string? argument, string skipKey)
    {
        Open(current, games);
        Assert.Equal(firstStep, _overlay.currentStep);
        Assert.Equal(firstStep == 0, Displayed("welcome"));
        // The welcome's pets speak in talk bubbles: Dicey the cat and Lucky the dog.
        var cat = _overlay.welcome!.Q<Tavlora.Core.App.Generic.Core.UIComponents.PetTalkBubble>()!;
        var dog = _overlay.welcome.Q<Tavlora.Core.App.Generic.Core.UIComponents.DogTalkBubble>()!;
        Assert.Equal((Tavlora.Core.App.Generic.Core.UIComponents.PetTalkBubble.Pet.Cat, "game-onbo-welcome", "onbo_welcome_text"), (cat.pet, cat.mainText, dog.mainText));
        Assert.True(Displayed("big-clickable-area"));
        Assert.False(_match.GameRunning, "the table waits under the introduction");
        // Clicks through the welcome steps; cases that start at step 3 skip this loop.
        while (_overlay.currentStep < 3)
            Run(o => o.OnClick());
        Assert.Equal(titleKey, _overlay.TitleText!.key);
        Assert.Equal(argument, _overlay.TitleText.objs.FirstOrDefault());
        Assert.Equal("game_dice_oneLiner", _overlay.DescriptionText!.key);

        var intros = 0;
        Run(o =>
        {
            // Set before the click that ends the introduction, so the count of one below covers
            // that click.
            o.callbackWhenFinishIntros = () => intros++;
            o.OnClick();
        });
        Assert.True(_match.GameRunning);
        Assert.False(Displayed("big-clickable-area"));
        Assert.True(Displayed("small-skip-button"));
        Assert.Equal(new LocalizedString(skipKey).value, _overlay.smallSkipActualButton!.Text);
        // The question's buttons show texts, never their keys.
        Assert.Equal(new LocalizedString("keep_playing").value, _overlay.keepPlayingButton!.Text);
        Assert.Equal(1, intros);
        Assert.True(_overlay.askKeepPlayingSchedule is { isActive: true }, "the question waits three minutes");
    }

    [Fact]
    public void The_question_comes_only_after_an_action_and_not_again_after_keep_playing()
    {
        Open(1, 3);
        // Game 1 of 3 opens at step 3, so a single click ends the introduction.
        Run(o => o.OnClick());
        Run(o => o.AskKeepPlaying());
        Assert.False(_overlay.askingAboutKeepPlaying, "the player never acted");
        // A question held back leaves its schedule active, so it can come up again later.
        Assert.True(_overlay.askKeepPlayingSchedule is { isActive: true });
        Run(o =>
        {
            // Stands for a move by the local player, which is what lets the same question through
            // this time.
            Tavlora.Core.GameBox.Nodes.Actions.PlayerActionContext.OnLocalPlayerAction.Trigger();
            o.AskKeepPlaying();
        });
        Assert.True(_overlay.askingAboutKeepPlaying);
        Assert.False(_match.GameRunning);
        Assert.True(Displayed("options-container"));
        Assert.False(Displayed("small-skip-button"));
        Assert.Equal("you_got_it", _overlay.TitleText!.key);

        Run(o => o.KeepPlaying());
        Assert.Equal(["dice"], _services.KeptPlaying);
        Assert.True(_match.GameRunning);
        Assert.False(Displayed("options-container"));
        // The player has acted by now, so it is the earlier choice to keep playing that holds the
        // question back.
        Run(o => o.AskKeepPlaying());
        Assert.False(_overlay.askingAboutKeepPlaying);
    }

    [Fact]
    public void On_the_second_display_the_overlay_is_built_but_stays_inactive()
    {
        _pump.Loop.Run(() =>
        {
            GameEndingRoutine.Services = new FirstRun(0, 3);
            var tv = new SceneObject("tv-device").AddComponent<AppTV>();
            var screen = new SceneObject("tv", new RectTransform());
            _overlay = screen.AddComponent<GameOnboarding>(o =>
            {
                o.sourceAsset = Markup();
                o.controller = _match;
            });
            // Passing a TV device, where Open passes null, is what marks this overlay as the
            // second display's.
            _overlay.Setup(new GameDisplayController(), tv);
        });
        Assert.False(_overlay.SceneObject.ActiveSelf);
        // The elements are bound although the object is inactive, and the step is still the
        // welcome's, as for any game 0 of 3.
        Assert.NotNull(_overlay.welcome);
        Assert.Equal(0, _overlay.currentStep);
    }
}
