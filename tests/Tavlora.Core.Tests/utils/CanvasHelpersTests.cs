/*
 * Checks the canvas helpers by building small rectangle trees and comparing the resulting layout
 * with numbers worked out by hand. Element makes the rectangles and links them to a parent where
 * one is given. Each test opens a FramePump before creating scene objects but does not step it,
 * because the helpers act on the rectangles immediately. Rotated, scaled and divided values are
 * compared with a tolerance, through AssertNear or rounded digits.
 */
using System.Numerics;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.Utils;

public sealed class CanvasHelpersTests
{
    private static RectTransform Element(string name, RectTransform? parent = null)
    {
        var o = new SceneObject(name, new RectTransform());
        // Keeps the local values as they are instead of recalculating them to hold the world
        // position.
        if (parent != null)
            o.SetParent(parent.SceneObject, worldPositionStays: false);
        return (RectTransform)o.Transform;
    }

    [Fact]
    public void Canvas_group_state_and_rectangle_setters_change_only_their_part()
    {
        using var pump = new FramePump();
        var group = new SceneObject("g").AddComponent<CanvasGroup>();
        group.SetCanvasState(false);
        Assert.Equal((0f, false, false), (group.Alpha, group.Interactable, group.BlocksRaycasts));
        group.SetState(true);
        Assert.Equal((1f, true, true), (group.Alpha, group.Interactable, group.BlocksRaycasts));

        var rect = Element("r");
        rect.SizeDelta = new Vector2(10, 20);
        rect.SetWidth(30);
        rect.SetPositionY(5);
        rect.OffsetPositionX(2);
        rect.OffsetPositionY(1);
        Assert.Equal(new Vector2(30, 20), rect.SizeDelta);
        // Setting and offsetting differ: Y is set to 5 and then moved by 1 to 6, while X starts at
        // 0 and is moved to 2.
        Assert.Equal(new Vector2(2, 6), rect.AnchoredPosition);

        rect.AnchorMin = new Vector2(0.1f, 0.2f);
        rect.AnchorMax = new Vector2(0.5f, 0.6f);
        // Both anchors move together, to (0.2, 0.3) and (0.6, 0.7). The centre becomes (0.4, 0.5)
        // and the distance between them stays 0.4. The same rectangle is returned, so calls can be
        // chained.
        Assert.Same(rect, rect.ShiftAnchor(0.1f, 0.1f));
        Assert.Equal(new Vector2(0.4f, 0.5f), rect.GetAnchorCenter());
        Assert.Equal(0.4f, rect.GetAnchorDelta().X, 5);
    }

    [Fact]
    public void True_size_uses_the_depth_of_a_rectangle_lying_flat()
    {
        using var pump = new FramePump();
        var rect = Element("flat");
        rect.SizeDelta = new Vector2(40, 30);
        Assert.Equal(new Vector2(40, 30), rect.GetTrueSize());

        // A quarter turn about X lays the height of 30 along Z, leaving no extent in Y. The size
        // must then come from the depth.
        rect.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
        var size = rect.GetTrueSize();
        Assert.Equal(40f, size.X, 3);
        Assert.Equal(30f, size.Y, 3);
    }

    [Fact]
    public void Size_sums_size_deltas_up_to_a_canvas_and_active_children_are_counted_by_own_flag()
    {
        using var pump = new FramePump();
        var canvas = Canvas.Create("canvas", null);
        canvas.RectTransform.SizeDelta = new Vector2(1000, 1000);
        var panel = Element("panel", canvas.RectTransform);
        panel.SizeDelta = new Vector2(10, 20);
        var leaf = Element("leaf", panel);
        leaf.SizeDelta = new Vector2(1, 2);

        // Adds up the size deltas from the leaf to the canvas: 1 + 10 + 1000 = 1011 and 2 + 20 +
        // 1000 = 1022. The sum equals the real size only where the anchors are stretched; here it
        // is just the sum.
        Assert.Equal(new Vector2(1011, 1022), leaf.GetSize());
        Assert.Equal(new Vector2(1000, 1000), canvas.RectTransform.GetSize());

        Element("on", leaf);
        Element("off", leaf).SceneObject.SetActive(false);
        // The inactive parent makes every child inactive in the hierarchy, yet "on" is still
        // counted because only its own flag is read.
        panel.SceneObject.SetActive(false);
        Assert.Equal(1, leaf.ChildCountActive());
        // A child with an ordinary transform cannot be counted, since the helper casts each child
        // to RectTransform.
        new SceneObject("plain").SetParent(leaf.SceneObject);
        Assert.Throws<InvalidCastException>(() => leaf.ChildCountActive());
    }

    [Fact]
    public void Copy_from_and_reset_anchors_give_the_expected_layout()
    {
        using var pump = new FramePump();
        var parent = Element("parent");
        parent.SizeDelta = new Vector2(200, 100);
        var source = Element("source", parent);
        source.AnchorMin = new Vector2(0.1f, 0.2f);
        source.AnchorMax = new Vector2(0.3f, 0.4f);
        source.Pivot = new Vector2(0, 1);
        source.SizeDelta = new Vector2(7, 8);
        source.AnchoredPosition = new Vector2(3, 4);
        source.LocalScale = new Vector3(2, 2, 1);
        var copy = Element("copy", parent);

        copy.CopyFrom(source);

        Assert.Equal((source.AnchorMin, source.AnchorMax, source.Pivot, source.SizeDelta, source.AnchoredPosition, source.LocalScale),
            (copy.AnchorMin, copy.AnchorMax, copy.Pivot, copy.SizeDelta, copy.AnchoredPosition, copy.LocalScale));
        // The offsets are derived from anchors, pivot, size and position, so equal offsets confirm
        // that the copied values work together under the same parent.
        Assert.Equal(source.GetOffsetMin(), copy.GetOffsetMin());

        // Stretches the rectangle over its parent: the size becomes the parent's 200 by 100 and
        // both offsets fall to zero, whatever was copied before.
        copy.ResetAnchors();
        Assert.Equal(new Vector2(200, 100), copy.Size);
        Assert.Equal(Vector2.Zero, copy.GetOffsetMin());
        Assert.Equal(Vector2.Zero, copy.GetOffsetMax());
    }

    [Fact]
    public void A_card_is_hung_under_a_positioner_scaled_to_the_holder()
    {
        using var pump = new FramePump();
        var holder = Element("slot");
        holder.SizeDelta = new Vector2(0, 0);
        var card = new SceneObject("card").Transform;
        card.LocalScale = new Vector3(0, 2, 0);

        // Uses zeros throughout to exercise the fallbacks: holder size, piece scale and two of the
        // card's scale axes.
        holder.AttachCardToRectTransform(card, depthOffset: 0.5f, pieceScale: 0f);

        var positioner = holder.Find("positionerObj")!;
        Assert.IsType<RectTransform>(positioner);
        Assert.Same(positioner, card.Parent);
        // The positioner undoes the card's own scale: 2 in Y gives 0.5, and the zero axes give 1
        // instead of a division by zero.
        AssertNear(new Vector3(1, 0.5f, 1), positioner.LocalScale);
        // The depth offset lands on the card's local Y, because the positioner is turned a quarter
        // about X.
        AssertNear(new Vector3(0, 0.5f, 0), card.LocalPosition);
        var quarterTurn = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(quarterTurn, positioner.LocalRotation)) > 0.9999f);

        var wide = Element("wide");
        wide.SizeDelta = new Vector2(40, 20);
        var other = new SceneObject("other").Transform;
        wide.AttachCardToRectTransform(other, 0f, pieceScale: 2f);
        AssertNear(new Vector3(5, 5, 5), wide.Find("positionerObj")!.LocalScale);
        // A null card is ignored, and the positioner from the call before remains the only child.
        wide.AttachCardToRectTransform(null, 0f, 1f);
        Assert.Equal(1, wide.ChildCount);
    }

    [Fact]
    public void A_filling_child_is_stretched_from_nothing_or_from_a_template()
    {
        using var pump = new FramePump();
        var parent = Element("parent");
        parent.SizeDelta = new Vector2(300, 200);

        var plain = parent.CreateChildAndFill(null, "container");
        var rect = (RectTransform)plain.Transform;
        Assert.Equal("container", plain.Name);
        Assert.Equal(new Vector2(300, 200), rect.Size);

        // The template's own size of 5 by 5 is overridden by the stretch to 300 by 200.
        var fromTemplate = parent.CreateChildAndFill(new Template("t").WithTransform<RectTransform>(r => r.SizeDelta = new Vector2(5, 5)), "unused");
        Assert.Equal(new Vector2(300, 200), ((RectTransform)fromTemplate.Transform).Size);
        // A template without a RectTransform cannot be stretched and is refused.
        Assert.Throws<InvalidOperationException>(() => parent.CreateChildAndFill(new Template("plain"), "x"));
    }

    [Fact]
    public void Viewport_rectangles_of_world_boxes_and_canvas_elements()
    {
        using var pump = new FramePump();
        var camera = new SceneObject("camera").AddComponent<Camera>(c =>
        {
            // An orthographic size of 5 is half the view height, so the view is 10 high and, at
            // 200 by 100 pixels, 20 wide.
            c.OrthographicSize = 5f;
            c.PixelRect = new Rect(0, 0, 200, 100);
        });
        camera.Transform.Position = new Vector3(0, 0, -10);

        // The box covers 4 / 20 = 0.2 of the width and 2 / 10 = 0.2 of the height. Centred on the
        // view, its corner is at 0.5 - 0.1 = 0.4.
        var box = camera.WorldToViewPortRect(new Vector3(0, 0, 0), new Vector2(4, 2));
        AssertNear(new Vector3(0.4f, 0.4f, 0), new Vector3(box.X, box.Y, 0));
        AssertNear(new Vector3(0.2f, 0.2f, 0), new Vector3(box.Width, box.Height, 0));

        var rect = Element("tooltip");
        rect.SizeDelta = new Vector2(2, 1);
        rect.LocalScale = new Vector3(2, 2, 1);
        rect.AnchoredPosition = new Vector2(5, 0);
        var covered = camera.CanvasToViewPortRect(rect);
        AssertNear(new Vector3(0.7f, 0.45f, 0), new Vector3(covered.X, covered.Y, 0));
        // The covered size includes the local scale: 2 by 1 doubled is 4 by 2, again 0.2 of each
        // side.
        AssertNear(new Vector3(0.2f, 0.2f, 0), new Vector3(covered.Width, covered.Height, 0));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
