/*
 * Covers the button widgets that go beyond a plain label: a selected image, a sliced image, a
 * glyph, a visual action, and an icon with text. A test adds its widget to a fresh ControlsWorld,
 * changes it inside _world.Run and reads back what it draws or which ids were sent. Open and
 * CloseAll decide which actions wait for which player, and Step and StepSeconds let the timers
 * run. PingPresenter serves as the target whose counter shows whether a visual action ran here.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Gameplay.Tests.Controls;

/// <summary>A widget with one visual action that counts its runs.</summary>
public sealed class PingPresenter : Core.Table.Presenters.WidgetPresenter
{
    /// <summary>
    /// Counted per instance, so two presenters of the same block can be told apart.
    /// </summary>
    public int pings;

    [Core.GameBox.Model.VisualAction]
    public void Ping() => pings++;
}

public sealed class ButtonVariantTests : IDisposable
{
    /// <summary>
    /// xUnit builds the class anew for each case, so no widget or sent message carries over to the
    /// next.
    /// </summary>
    private readonly ControlsWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The rectangle gives the picture its aspect ratio, and leaving out the border means zero on
    /// its four sides.
    /// </summary>
    private static Sprite Picture(float width, float height, Vector4 border = default) =>
        new(Texture.White, new Rect(0, 0, width, height), border);

    /// <summary>
    /// The selector counts from 1. The values 0, 5 and -1 lie outside 1 to 4 and show image 1.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(3, 3)]
    [InlineData(4, 4)]
    [InlineData(5, 1)]
    [InlineData(-1, 1)]
    public void The_selector_picks_one_of_four_images_and_any_other_value_the_first(int selector, int shown)
    {
        // Four separate sprites, compared by reference below, so a wrong pick cannot pass as an
        // equal one.
        var images = Enumerable.Range(1, 4).Select(i => Picture(i * 10, 10)).ToArray();
        var widget = _world.Add<DynamicButtonImageWidget>("Pick", "p1", w =>
        {
            w.image1 = images[0];
            w.image2 = images[1];
            w.image3 = images[2];
            w.image4 = images[3];
        });
        _world.Run(() => widget.spriteSelector = selector);
        Assert.Same(images[shown - 1], widget.currentImage);
        Assert.Same(images[shown - 1], _world.Run(() => widget.imageDisplay!.sprite));
    }

    [Fact]
    public void An_image_button_draws_a_borderless_image_simple_and_a_bordered_one_sliced()
    {
        // 40 by 20 gives the aspect ratio 2 checked below.
        var widget = _world.Add<ButtonImageWidget>("Face", "p1", w => w.image = Picture(40, 20));
        Assert.Equal((ImageType.Simple, 100f), widget.ImageDrawing);
        Assert.Equal(2f, widget.contentAspect);
        // A border on a single side is enough to switch from simple to sliced drawing, and the
        // scale changes with it from 100 to 1.2.
        _world.Run(() => widget.image = Picture(40, 20, new Vector4(0, 0, 3, 0)));
        Assert.Equal((ImageType.Sliced, 1.2f), widget.ImageDrawing);
        // The image drawn is the one sliced at that scale.
        Assert.Equal((ImageType.Sliced, 1.2f), _world.Run(() => (widget.imageDisplay!.image!.Type, widget.imageDisplay.image.PixelsPerUnitMultiplier)));
    }

    [Fact]
    public void An_image_button_hides_eighty_milliseconds_after_its_actions_close_unless_they_reopen()
    {
        var widget = _world.Add<ButtonImageWidget>("Face", "p1", w => w.autoHides = true);
        _world.Open(("Face#OnClick", ["p1"]));
        _world.CloseAll();
        _world.Step(3);
        // Opening the other of the button's two actions counts as reopening. It comes before the
        // eighty milliseconds are over, so the pending hide is dropped and 0.2 s later the button
        // still shows.
        _world.Open(("Face#OnClickWithLastId", ["p1"]));
        _world.StepSeconds(0.2);
        Assert.False(widget.hidden);

        // The same close without a reopening: still visible after three steps, hidden once another
        // 0.1 s has passed.
        _world.CloseAll();
        _world.Step(3);
        Assert.False(widget.hidden);
        _world.StepSeconds(0.1);
        Assert.True(widget.hidden);
    }

    [Fact]
    public void The_heart_actions_set_their_glyph_and_an_icon_clears_the_button_image()
    {
        var widget = _world.Add<IconButtonWidget>("Like", "p1", w => w.image = Picture(10, 10));
        Assert.False(_world.Run(() => widget.iconComponent!.SceneObject.ActiveSelf));
        // Setting the glyph turns the icon object on and takes the sprite off the button, so the
        // two are not drawn together.
        _world.Run(widget.SetFilledHeart);
        Assert.Equal(AppIconEnum.heart_fill_solid, widget.Icon.iconEnum);
        Assert.True(_world.Run(() => widget.iconComponent!.SceneObject.ActiveSelf));
        Assert.Null(_world.Run(() => widget.button!.sprite));
        // An empty icon is ignored, and the heart stays.
        _world.Run(() => widget.Icon = default);
        Assert.Equal(AppIconEnum.heart_fill_solid, widget.Icon.iconEnum);
    }

    [Fact]
    public void A_visual_action_button_runs_the_action_here_on_the_targets_presenter_of_its_own_owner()
    {
        // Two presenters share one block, and their keys end in the player's id. The widget
        // belongs to p1, so its action must reach p1's presenter and leave p2's counter at zero.
        var (mine, theirs) = _world.Run(() =>
        {
            var target = _world.Scope.AddBlock(new WidgetBlock { title = "Target", template = new TemplateComponent<Core.Table.Presenters.WidgetPresenter>(new PingPresenter()) });
            target.DefineInvokeActions(typeof(PingPresenter), null);
            target.cachedCreationHistory = [Core.Table.Presenters.CreationRule.OnePerPlayer];
            var p1 = new PingPresenter { block = target };
            var p2 = new PingPresenter { block = target };
            target.presenters["mainDisplay/p1"] = p1;
            target.presenters["mainDisplay/p2"] = p2;
            return (p1, p2);
        });
        var widget = _world.Add<VisualActionButtonWidget>("Act", "p1", w => w.nodeAction = new VisualBlockAction { block = (VisualBlock)mine.block!, actionName = "Ping" });
        _world.Run(() => widget.OnClicked());
        Assert.Equal((1, 0), (mine.pings, theirs.pings));
        // Running the action here does not replace the tap: both messages still go out.
        Assert.Equal(["Act#OnClick", "Act#OnClickWithLastId"], _world.SentIds);
    }

    [Fact]
    public void A_visual_action_button_without_a_matching_action_sends_its_taps_and_only_logs()
    {
        using var log = Log.Capture();
        // This block has no visual actions defined, so the name lookup finds nothing. The tap must
        // still be sent and the miss must end in the log, not in an exception.
        var target = _world.Run(() => _world.Scope.AddBlock(new WidgetBlock { title = "Target" }));
        var widget = _world.Add<VisualActionButtonWidget>("Act", "p1", w => w.nodeAction = new VisualBlockAction { block = target, actionName = "Nothing" });
        _world.Run(() => widget.OnClicked());
        Assert.Equal(["Act#OnClick", "Act#OnClickWithLastId"], _world.SentIds);
        Assert.Contains(log.Entries, e => e.Message.Contains("has no visual action Nothing", StringComparison.Ordinal));
    }

    [Fact]
    public void The_icon_text_component_sinks_its_inside_while_pressed()
    {
        var component = _world.Run(() => ControlParts.Child<IconButtonTextComponent>(_world.Root, "IconText"));
        // Pressing moves the inside from 12.8 to 19.2, a fifteenth and a tenth of the size 192.
        Assert.Equal(12.8f, _world.Run(component.GetInsideOffset));
        _world.Run(() => component.State = ComponentState.OnPress);
        Assert.Equal(19.2f, _world.Run(component.GetInsideOffset));
        Assert.Equal(192f, component.GetSize());
    }
}
