using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Games.App.Games.Cards.DoubleCall;
using Tavlora.Games.App.Games.Dice.FiveDice;
using static Tavlora.Games.Tests.App.Games.Kit.MatchReading;

namespace Tavlora.Games.Tests.App.Games.Kit;

/// <summary>
/// The faces of the shipped games' buttons in the window: each sinks toward its base while held down, further while
/// disabled, and stands again at rest, drawn where the kit's button kind puts it.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class ButtonFaceWindowTests
{
    [Fact]
    public void The_five_dice_roll_button_sinks_as_the_small_primary_button_does()
    {
        using var window = CodeGameWindow.Start(FiveDiceGame.Definition, 7, ["me", "bot1"], ["bot1"], null, new HurriedClock());
        var roll = window.On(() => Own<ButtonWidget>(window.Controller, FiveDiceGame.kRoll, "me"));
        var face = window.On(() => Assert.IsType<PrimaryButtonComponent>(roll.button!.face));
        // Kept to the widget's size, the face's lower edge stands the state's depth above the button's foot.
        AssertSinks(window, roll, () => face.perceivedHeight, face.DepthOf, window.On(() => face.height), shadow: false);
    }

    [Fact]
    public void The_double_call_draw_button_sinks_and_its_base_slides_under_it_as_the_tertiary_button_does()
    {
        using var window = CodeGameWindow.Start(DoubleCallGame.Definition, 61, ["me", "b1", "b2", "b3"], ["b1", "b2", "b3"], null, new HurriedClock());
        var c = window.Controller;
        window.FramesUntil(() => window.On(() => Text(c, DoubleCallGame.kCurrent) == "me"), "the person's turn", 60 * 120);
        var draw = window.On(() => c.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == DoubleCallGame.kDraw)
            .GetAllPresenters().OfType<ButtonWidget>().First(b => ReferenceEquals(b.table, window.Phone.CurrentTable)));
        var face = window.On(() => Assert.IsType<TertiaryButtonComponent>(draw.button!.face));
        AssertSinks(window, draw, () => face.perceivedHeight, s => TertiaryButtonComponent.PoseOf(s).Depth, TertiaryButtonComponent.ButtonHeight, shadow: true);
    }

    // Holds the button down, then disables and enables it, reading at each resting state how far the face's lower edge
    // stands above the button's foot, as a share of its height (the kind's depth over its design height), with the
    // face's colour just above that edge and the base's below it; with a shadow, the base reaches further right of
    // the face at rest than held down.
    private static void AssertSinks(CodeGameWindow window, ButtonWidget widget, Func<float> depth, Func<ComponentState, float> target,
        float designHeight, bool shadow)
    {
        var button = window.On(() => widget.button!);
        bool Resting(ComponentState state) => window.On(() => button.State == state && MathF.Abs(depth() - target(state)) < 1e-3f);
        window.FramesUntil(() => Resting(ComponentState.Active), widget.name + " open", 60 * 60);

        (float Sunk, float Shadow) Look(string when)
        {
            var (foot, head, left, right, faceRight, backRight, top, back) = window.On(() => (
                window.CanvasPixel(button.SceneObject, new Vector2(0.5f, 0f))!.Value,
                window.CanvasPixel(button.SceneObject, new Vector2(0.5f, 1f))!.Value,
                window.CanvasPixel(button.topContainer!.SceneObject, new Vector2(0f, 0f))!.Value,
                window.CanvasPixel(button.topContainer!.SceneObject, new Vector2(1f, 0f))!.Value,
                window.CanvasPixel(button.topContainer!.SceneObject, new Vector2(1f, 0.5f))!.Value.X,
                window.CanvasPixel(button.backContainer!.SceneObject, new Vector2(1f, 0.5f))!.Value.X,
                button.topImage!.Color, button.backImage!.Color));
            var pixels = window.Draw();
            // Across the edge, away from its corners; the label may cover some of it.
            int Across(float y, Color colour) => Enumerable.Range(1, 19).Count(i => pixels.IsNear((int)(left.X + (right.X - left.X) * i / 20f), (int)y, colour, 40));
            var edge = left.Y;
            Assert.True(Across(edge - 2f, top) >= 6, $"{when}: {Across(edge - 2f, top)} points above the face's edge at {edge} in its colour {top}");
            if (foot.Y - edge >= 4f)
                Assert.True(Across((edge + foot.Y) / 2f, back) >= 6, $"{when}: {Across((edge + foot.Y) / 2f, back)} points under the face's edge at {edge} in the base's colour {back}");
            return ((foot.Y - edge) / (foot.Y - head.Y), backRight - faceRight);
        }

        void AssertAt(ComponentState state, (float Sunk, float Shadow) seen, string when) =>
            Assert.True(MathF.Abs(seen.Sunk - target(state) / designHeight) < 0.03f, $"{when}: the face's edge at {seen.Sunk} of the height, not {target(state) / designHeight}");

        var rest = Look("at rest");
        AssertAt(ComponentState.Active, rest, "at rest");

        (float Sunk, float Shadow)? held = null;
        var centre = window.On(() => window.CanvasPixel(button.SceneObject)!.Value);
        window.Press(centre, 60, () =>
        {
            if (held == null && Resting(ComponentState.OnPress))
                held = Look("held down");
        });
        Assert.NotNull(held);
        AssertAt(ComponentState.OnPress, held.Value, "held down");
        Assert.True(held.Value.Sunk < rest.Sunk, $"held down at {held.Value.Sunk}, at rest at {rest.Sunk}");
        if (shadow)
            Assert.True(held.Value.Shadow < rest.Shadow - 0.5f, $"the base reaches {held.Value.Shadow} px right of the face held down, {rest.Shadow} px at rest");
        window.FramesUntil(() => Resting(ComponentState.Active), "the face standing again");
        Assert.Equal(rest.Sunk, Look("let go").Sunk, 0.02f);

        window.On(() => { widget.Disable(); return true; });
        window.FramesUntil(() => Resting(ComponentState.Disabled), "the face sunk while disabled");
        var disabled = Look("disabled");
        AssertAt(ComponentState.Disabled, disabled, "disabled");
        Assert.True(disabled.Sunk < held.Value.Sunk, $"disabled at {disabled.Sunk}, held down at {held.Value.Sunk}");
        window.On(() => { widget.Enable(); return true; });
        window.FramesUntil(() => Resting(ComponentState.Active), "the face standing once enabled");
        Assert.Equal(rest.Sunk, Look("enabled").Sunk, 0.02f);
    }
}
