/*
 * Checks how GameIntroController moves through a game's intro steps and when it replaces the board
 * on show. Game builds the step data from a list of boards; each test then sets up a controller
 * inside device.Run and compares ShownContent and currentStepNumber after each move. Object
 * identity matters here: steps that share a board must keep the same instance, and a replaced one
 * must be destroyed.
 */
using Tavlora.Core.App.Generic.Gameplay;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Gameplay;

public class GameIntroControllerTests
{
    private static readonly Template BoardA = new("board-a");
    private static readonly Template BoardB = new("board-b");

    /// <summary>
    /// Makes one step per board. A null entry gives a step without a board, and no entries give a
    /// game without steps.
    /// </summary>
    private static GameGraphs Game(string id, params Template?[] boards) =>
        new() { id = id, introSteps = boards.Select(b => new IntroStepData { boardContent = b }).ToArray() };

    [Fact]
    public void Steps_with_the_same_board_keep_one_instance_and_a_new_board_or_none_replaces_it()
    {
        using var harness = new DeviceHarness();
        var device = harness.Add("intro");
        device.Run(() =>
        {
            var intro = new SceneObject("intro").AddComponent<GameIntroController>();
            intro.Setup(Game("g1", BoardA, BoardA, BoardB, null));
            var first = intro.ShownContent;
            Assert.Equal("board-a", first?.Name);

            intro.NextStep();
            Assert.Same(first, intro.ShownContent);
            intro.PreviousStep();
            // The second call is made at step 0 and must stay there; the first board's instance
            // survives all of these moves.
            intro.PreviousStep();
            Assert.Equal(0, intro.currentStepNumber);
            Assert.Same(first, intro.ShownContent);

            intro.NextStep();
            intro.NextStep();
            Assert.Equal("board-b", intro.ShownContent?.Name);
            Assert.False(SceneObject.Exists(first));

            var second = intro.ShownContent;
            intro.NextStep();
            // Four steps end at index 3, so this call past the end changes nothing.
            intro.NextStep();
            Assert.Equal(3, intro.currentStepNumber);
            Assert.Null(intro.ShownContent);
            Assert.False(SceneObject.Exists(second));
            // However many moves were made, one IntroStep is left under the controller.
            Assert.Single(intro.SceneObject.GetComponentsInChildren<IntroStep>());
        });
    }

    [Fact]
    public void Setting_up_the_same_game_keeps_the_step_and_another_game_starts_at_its_first()
    {
        using var harness = new DeviceHarness();
        var device = harness.Add("intro");
        device.Run(() =>
        {
            var intro = new SceneObject("intro").AddComponent<GameIntroController>();
            intro.Setup(Game("g1", BoardA, BoardB));
            intro.NextStep();
            // A new object with the same id counts as the same game, so the step stays at 1.
            intro.Setup(Game("g1", BoardA, BoardB));
            Assert.Equal(1, intro.currentStepNumber);

            intro.Setup(Game("g2", BoardB));
            Assert.Equal(0, intro.currentStepNumber);
            Assert.Equal("board-b", intro.ShownContent?.Name);

            // A game without steps also clears the board left by the previous game.
            intro.Setup(Game("g3"));
            Assert.True(intro.NoTutorial);
            Assert.Null(intro.ShownContent);
        });
    }
}
