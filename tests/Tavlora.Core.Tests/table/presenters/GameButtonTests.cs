/*
 * Builds a game button out of bare scene objects and checks how it passes its image settings on
 * and where it places its image and label. The parts are wired up first and the pump then steps
 * frames so that the component can find its colour override and lay itself out. Later setters are
 * checked either after more frames or after UpdateImmediately.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>The game button's face: its image colour through the holder's colour override, and an image face laid on the top plate.</summary>
public sealed class GameButtonTests : IsolatedTest
{
    private readonly FramePump _pump = new();

    protected override void Dispose(bool disposing)
    {
        _pump.Dispose();
        base.Dispose(disposing);
    }

    /// <summary>
    /// The world position is not kept, so the part's local layout values stay as they were made.
    /// </summary>
    private static RectTransform Part(string name, SceneObject parent)
    {
        var made = new SceneObject(name, new RectTransform());
        made.SetParent(parent, worldPositionStays: false);
        return (RectTransform)made.Transform;
    }

    [Fact]
    public void The_image_colour_reaches_the_holders_override_and_an_image_face_lies_on_the_top_plate_with_its_label()
    {
        var root = new SceneObject("button", new RectTransform());
        var top = Part("top", root);
        var back = Part("back", root);
        // The holder starts one level down, in the image area, so finding it under the top plate
        // later proves that it was moved.
        var holder = Part("holder", Part("image area", root).SceneObject);
        var image = holder.SceneObject.AddComponent<Image>();
        var colour = holder.SceneObject.AddComponent<OverrideColor>(c => c.color = new Color(0.2f, 0.4f, 0.6f, 1f));
        var label = Part("label", root).SceneObject.AddComponent<TextComponent>();
        var button = root.AddComponent<GameButtonComponent>(b =>
        {
            (b.topContainer, b.backContainer, b.imageHolder, b.textComponent) = (top, back, image, label);
            b.textVerticalOffset = new Vector2(0.3f, 0.7f);
        });
        _pump.Step(2);
        // The test never assigns this field: the button finds the override on the image holder
        // itself and reads its colour.
        Assert.Same(colour, button.imageColorComponent);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), button.imageColor);

        button.SetImageColor(Color.Red);
        button.SetImage(new Sprite(Texture.White), usingImage: true);
        _pump.Step(2);
        Assert.Equal(Color.Red, colour.Color);
        Assert.Same(top.SceneObject, holder.SceneObject.Parent);
        Assert.Same(top.SceneObject, label.SceneObject.Parent);
        var text = (RectTransform)label.Transform;
        // Offsets left at zero on both axes give the middle of the face; set ones are kept.
        Assert.Equal((new Vector2(0f, 0.3f), new Vector2(0f, 0.7f)), (text.AnchorMin, text.AnchorMax));
        button.textVerticalOffset = Vector2.Zero;
        // Applies the changed offset at once, without a frame being stepped.
        button.UpdateImmediately();
        Assert.Equal((new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f)), (text.AnchorMin, text.AnchorMax));
        button.SetImageSaturation(0.3f);
        Assert.Equal(0.3f, colour.Saturation);
        button.SetImageMultiplier(4f);
        Assert.Equal(4f, image.PixelsPerUnitMultiplier);
        Assert.Equal((Color)label.textColor, button.GetOriginalTextColor());
    }
}
