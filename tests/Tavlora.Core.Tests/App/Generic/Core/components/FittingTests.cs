/*
 * Checks three components that adapt to sizes they do not set: the safe-area inset, the sprite
 * size keeper and the hexagon frame. Each test changes the outer size, by way of the phone's safe
 * area, another sprite or a new SizeDelta, then lets the component react through a stepped frame
 * or a direct update. The results are compared with offsets, scales or anchors worked out from
 * those sizes. Change events are counted as well, since repeated frames must not report the same
 * safe area again.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Tests.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>The safe-area insets, the sprite size keeper and the hexagon frame.</summary>
[Collection(RoomCollection.Name)]
public sealed class FittingTests : IDisposable
{
    private readonly PointerWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The element is stretched over its parent and one frame is stepped, so the inset has been
    /// applied, or the component has removed itself, by the time this returns.
    /// </summary>
    private SafeAreaBehaviour Inset(RectTransform? parent = null)
    {
        var rect = Engine.Canvas.Canvas.CreateElement("safe", parent ?? _world.Canvas.RectTransform).Stretch();
        var safe = rect.SceneObject.AddComponent<SafeAreaBehaviour>();
        _world.Pump.Step();
        return safe;
    }

    [Fact]
    public void A_safe_area_change_is_applied_once_and_reported_once()
    {
        var phone = _world.Displays.Phone;
        // The area begins 44 below the top and leaves 34 free at the bottom. The offsets list
        // left, bottom, right and top, with the top one negative: (0, 34, 0, -44).
        phone.SetSafeArea(new Rect(0, 44, phone.Width, phone.Height - 44 - 34));
        var changes = 0;
        // Subscribed before the component exists, so its first application is counted as change 1.
        SafeAreaBehaviour.OnSafeAreaChanged.subscribe += () => changes++;
        var safe = Inset();
        Assert.Equal(new Vector4(0, 34, 0, -44), safe.SafeAreaCurrentOffsets);
        Assert.Equal((44f, 34f), (SafeAreaBehaviour.TopSafeArea, SafeAreaBehaviour.BottomSafeArea));
        _world.Pump.Step(5);
        Assert.Equal(1, changes);

        phone.SetSafeArea(new Rect(20, 0, phone.Width - 20, phone.Height));
        _world.Pump.Step(5);
        Assert.Equal(new Vector4(20, 0, 0, 0), safe.SafeAreaCurrentOffsets);
        Assert.Equal(2, changes);
        safe.ApplySafeAreaStatic();
        // Applying by hand reports nothing when the area is the one already in use.
        Assert.Equal(2, changes);
        phone.SetSafeArea(null);
    }

    /// <summary>
    /// The first row is a table on a display that is not the main one, where the component goes; on
    /// the main display it stays.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_safe_area_inside_a_table_on_the_tv_removes_itself(bool mainDisplay, bool removed)
    {
        var table = Engine.Canvas.Canvas.CreateElement("table", _world.Canvas.RectTransform);
        table.SceneObject.AddComponent<Tavlora.Core.Table.Presenters.TablePresenter>(t =>
            t.display = new Tavlora.Core.Table.Presenters.GameDisplayController { displayData = new Tavlora.Core.Table.Presenters.DisplayData(1920, 1080, mainDisplay) });
        var safe = Inset(table);
        Assert.Equal(removed, safe.IsDestroyed);
    }

    [Fact]
    public void A_changed_sprite_keeps_its_drawn_size()
    {
        var texture = Texture.White;
        var small = new Sprite(texture, new Rect(0, 0, 100, 100));
        var wide = new Sprite(texture, new Rect(0, 0, 200, 100));
        var node = new SceneObject("card");
        var renderer = node.AddComponent<SpriteRenderer>(r => r.Sprite = small);
        node.AddComponent<SpriteSizePreserver>();
        // This frame lets the keeper take the 100 by 100 size of the first sprite as the one to
        // hold.
        _world.Pump.Step();
        renderer.Sprite = wide;
        _world.Pump.Step();
        // The new sprite is twice as wide, so x shrinks to 100 / 200 = 0.5 while the equal height
        // leaves y at 1.
        Assert.Equal(new Vector3(0.5f, 1f, 1f), node.Transform.LocalScale);
        renderer.Sprite = small;
        _world.Pump.Step();
        // Returning to the first sprite gives exactly one again, so the scale follows from the
        // kept size and does not build up over changes.
        Assert.Equal(Vector3.One, node.Transform.LocalScale);
    }

    [Fact]
    public void The_hexagon_middle_takes_what_the_sides_leave_and_a_flat_container_changes_nothing()
    {
        var node = _world.Box("hexagon");
        ((RectTransform)node.Transform).SizeDelta = new Vector2(200, 100);
        var middle = Engine.Canvas.Canvas.CreateElement("middle", (RectTransform)node.Transform);
        var fitter = node.AddComponent<AspectRatioFitter>(f => f.AspectRatio = 0.5f);
        var hexagon = node.AddComponent<HexagonComponent>(h => { h.center = middle; h.borderAspectRatio = fitter; });
        _world.Pump.Step();
        hexagon.UpdateImmediately();
        // Each side takes 0.5 × the height of 100, so 50 of the 200 width, a quarter. The middle
        // is anchored over what remains, from 0.25 to 0.75.
        Assert.Equal((0.25f, 0.75f), (middle.AnchorMin.X, middle.AnchorMax.X));

        ((RectTransform)node.Transform).SizeDelta = new Vector2(0, 100);
        // The value 0.1 is a marker. With a width of zero no share can be worked out, and finding
        // the marker again shows the anchors were left alone.
        middle.AnchorMin = new Vector2(0.1f, 0f);
        hexagon.UpdateImmediately();
        Assert.Equal(0.1f, middle.AnchorMin.X);

        hexagon.TintComponent(Color.Black);
        // The tint lands on the Image of the hexagon's own node.
        Assert.Equal(Color.Black, node.GetComponent<Image>()!.Color);
    }
}
