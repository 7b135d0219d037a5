/*
 * Draws sprites, lines, world canvases and radial fills in the shared window and compares single
 * pixels with colours worked out by hand. The world tests look straight down on a table: x runs to
 * the right, z up the screen, and y is height towards the camera. TableSprite places an object,
 * Draw runs a frame and reads the phone back, and Pixel turns table coordinates into the pixel
 * that AssertColour checks. Anything changed after a Draw needs another Draw before it can be
 * seen.
 */
using System.Numerics;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Input;
using Tavlora.Engine.Physics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Engine.Tests.Drawing;

[Collection(WindowCollection.Name)]
public sealed class WorldDrawingTests : IDisposable
{
    private readonly WindowFixture _window;
    private readonly WindowHost _host;
    private readonly DisplaySystem _displays;
    private readonly WorldLayer _world;

    // The phone is 375 x 812 pixels; a view 10 units high gives 81.2 pixels a unit, the camera above the origin.
    private const float PixelsPerUnit = 81.2f;

    public WorldDrawingTests(WindowFixture window)
    {
        _window = window;
        _host = window.Host;
        _displays = new DisplaySystem(_host.Loop, window: _host);
        _world = WorldLayer.Create("world", _displays.Phone);
        // Black is what the checks for empty places expect, so no test object uses it.
        _world.Camera!.BackgroundColor = Color.Black;
    }

    public void Dispose()
    {
        _displays.Dispose();
        _window.Clean();
    }

    /// <summary>
    /// The origin is the middle of the phone, 375 / 2 across and 812 / 2 down. Rows grow downwards
    /// while z grows up the screen, hence the minus: (1, 2.9) becomes 187.5 + 81.2 = 268.7 and 406
    /// - 235.48 = 170.52.
    /// </summary>
    private static Vector2 Pixel(float x, float z) => new(187.5f + x * PixelsPerUnit, 406f - z * PixelsPerUnit);

    /// <summary>
    /// Size is in world units and turn in radians. Without a sprite a white texture is used, so the
    /// colour given is the colour expected on screen.
    /// </summary>
    private SpriteRenderer TableSprite(string name, Vector3 position, Vector2 size, Color color, float turn = 0f, Sprite? sprite = null)
    {
        var item = new SceneObject(name);
        item.SetParent(_world.SceneObject, worldPositionStays: false);
        item.Transform.Position = position;
        // Laid on the table, then turned about the table's normal.
        item.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn) * Camera.TopDown;
        return item.AddComponent<SpriteRenderer>(r =>
        {
            r.Sprite = sprite ?? new Sprite(Texture.White);
            r.Size = size;
            r.Color = color;
        });
    }

    private PixelBuffer Draw()
    {
        _host.RunFrame();
        return _displays.Phone.ReadPixels();
    }

    /// <summary>
    /// Cuts the position down to whole pixels and allows a small colour difference. Checked points
    /// should therefore keep clear of an object's edge.
    /// </summary>
    private static void AssertColour(PixelBuffer pixels, Vector2 at, Color expected, string what) =>
        Assert.True(pixels.IsNear((int)at.X, (int)at.Y, expected, 8), $"{what} at {at} is {pixels[(int)at.X, (int)at.Y]}");

    [Fact]
    public void Sprites_lie_on_the_table_under_the_top_down_camera_turned_faded_and_ordered()
    {
        // Centred on (1, 2), the card covers x 0.5 to 1.5 and z 1 to 3, so 2.9 and 1.45 lie just
        // inside and 1.6 just outside.
        TableSprite("card", new Vector3(1, 0, 2), new Vector2(1, 2), Color.Red);
        // Turned, the strip covers x -1.2 to -0.8 and z -3 to -1. Unturned it would reach from x
        // -2 to 0 and cover the point at -1.6.
        TableSprite("turned", new Vector3(-1, 0, -2), new Vector2(2, 0.4f), Color.Green, turn: MathF.PI / 2);
        var below = TableSprite("below", new Vector3(0, 0, 0), new Vector2(1, 1), Color.Blue);
        // Covers x 0 to 0.5 one unit above the blue square, so both share the point (0.25, 0) and
        // only the blue one reaches -0.3.
        TableSprite("above", new Vector3(0.25f, 1, 0), new Vector2(0.5f, 0.5f), Color.Yellow);
        var faded = TableSprite("faded", new Vector3(-1.5f, 0, 3), new Vector2(1, 1), Color.White);
        // White at half alpha over the black background gives the middle grey checked below.
        faded.SetAlpha(0.5f);
        TableSprite("beyond", new Vector3(1.5f, -9, -3.5f), new Vector2(1, 1), Color.White);

        var pixels = Draw();

        // 1 wide along x and 2 deep along z: +z is up on the screen.
        AssertColour(pixels, Pixel(1, 2.9f), Color.Red, "the far end of the card");
        AssertColour(pixels, Pixel(1.45f, 2), Color.Red, "the card's side");
        AssertColour(pixels, Pixel(1.6f, 2), Color.Black, "beside the card");
        // Turned a quarter, the 2-long strip runs along z.
        AssertColour(pixels, Pixel(-1, -1.1f), Color.Green, "the turned strip's end");
        AssertColour(pixels, Pixel(-1.6f, -2), Color.Black, "where the strip would be unturned");
        // Higher objects are nearer the camera and drawn over lower ones.
        AssertColour(pixels, Pixel(0.25f, 0), Color.Yellow, "the raised square");
        AssertColour(pixels, Pixel(-0.3f, 0), Color.Blue, "the square under it");
        AssertColour(pixels, Pixel(-1.5f, 3), new Color(0.5f, 0.5f, 0.5f), "the faded square");
        // 19 below the camera: past its far clipping plane of 18.
        _world.Camera!.FarClipPlane = 18f;
        pixels = Draw();
        AssertColour(pixels, Pixel(1.5f, -3.5f), Color.Black, "the square beyond the far plane");
        // The sorting order outweighs height: the blue square stays below the yellow one but is
        // now drawn after it.
        below.SortingOrder = 1;
        pixels = Draw();
        AssertColour(pixels, Pixel(0.25f, 0), Color.Blue, "the square drawn later by its order");
    }

    [Fact]
    public void A_sliced_sprite_keeps_its_border_a_tiled_one_repeats_and_a_cutout_clips()
    {
        // 4 x 4 pixels: a red ring one pixel wide around a white middle.
        var ring = Texture.FromPixels("ring", 4, 4, [.. Enumerable.Range(0, 16).Select(i => i % 4 is 0 or 3 || i / 4 is 0 or 3 ? Color.Red : Color.White)]);
        var sliced = TableSprite("sliced", new Vector3(-1, 0, 2), new Vector2(2, 2), Color.White, sprite: new Sprite(ring, border: new Vector4(1)));
        sliced.DrawMode = SpriteDrawMode.Sliced;
        // Four pixels a unit make the one-pixel border 0.25 units wide. The sprite spans x -2 to
        // 0, so its left border ends at -1.75 and its top border starts at z 2.75.
        sliced.PixelsPerUnit = 4f;
        // Half-blue, half-green tiles, 1 unit wide, over 2.5 units.
        var halves = Texture.FromPixels("halves", 2, 1, [Color.Blue, Color.Green]);
        var tiled = TableSprite("tiled", new Vector3(0, 0, -2), new Vector2(2.5f, 1), Color.White, sprite: new Sprite(halves));
        tiled.DrawMode = SpriteDrawMode.Tiled;
        // Two pixels at two a unit make a tile 1 unit wide. Starting at -1.25, the tiles begin at
        // -1.25, -0.25 and 0.75, and the third is cut at 1.25 after its blue half.
        tiled.PixelsPerUnit = 2f;
        var cut = TableSprite("cut", new Vector3(1.5f, 0, 2), new Vector2(1, 1), Color.Yellow);
        cut.SetMaterials(new Material("cutout", Renderer.CutoutRegionProperty));
        // The region runs from (1, 1) to (1.5, 3) in x and z. The square covers x 1 to 2, so the
        // point at 1.75 lies on it but outside the region.
        cut.Material!.SetVector(Renderer.CutoutRegionProperty, new Vector4(1f, 1f, 1.5f, 3f));

        var pixels = Draw();
        AssertColour(pixels, Pixel(-1.9f, 2), Color.Red, "the sliced left border, a quarter unit wide");
        AssertColour(pixels, Pixel(-1.2f, 2), Color.White, "the sliced middle");
        AssertColour(pixels, Pixel(-1, 2.9f), Color.Red, "the sliced top border");
        // Tiles from the left edge at x = -1.25; each texel is sampled at its centre.
        AssertColour(pixels, Pixel(-1f, -2), Color.Blue, "the first tile's left half");
        AssertColour(pixels, Pixel(-0.5f, -2), Color.Green, "the first tile's right half");
        AssertColour(pixels, Pixel(0.5f, -2), Color.Green, "the second tile's right half");
        AssertColour(pixels, Pixel(1f, -2), Color.Blue, "the third tile, cut to its left half");
        AssertColour(pixels, Pixel(1.35f, -2), Color.Black, "past the tiled size");
        AssertColour(pixels, Pixel(1.25f, 2), Color.Yellow, "inside the cutout");
        AssertColour(pixels, Pixel(1.75f, 2), Color.Black, "outside the cutout");
    }

    [Fact]
    public void Lines_and_world_canvases_draw_and_the_event_system_finds_canvases_and_colliders()
    {
        var line = new SceneObject("line").AddComponent<LineRenderer>(l =>
        {
            // At z -3 and half a unit wide, the line covers z -3.25 to -2.75: -2.8 is on it and
            // -3.3 is not.
            l.SetPositions(new Vector3(-2, 0, -3), new Vector3(2, 0, -3));
            l.WidthMultiplier = 0.5f;
            l.StartColor = l.EndColor = Color.Green;
        });
        line.SceneObject.SetParent(_world.SceneObject);
        // A canvas 100 x 50 units at a hundredth of a unit each, lying on the table turned a quarter.
        var holder = new SceneObject("holder");
        holder.SetParent(_world.SceneObject);
        holder.Transform.Position = new Vector3(1, 0, 1);
        holder.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2) * Camera.TopDown;
        var canvas = Engine.Canvas.Canvas.Create("world canvas", null);
        canvas.IsWorldSpace = true;
        canvas.RectTransform.SizeDelta = new Vector2(100, 50);
        // Keeping the local placement lets the canvas take over the holder's position and turn;
        // keeping its world placement would leave it where it was created.
        canvas.SceneObject.SetParent(holder, worldPositionStays: false);
        var image = Engine.Canvas.Canvas.CreateElement("image", canvas.RectTransform).Stretch();
        image.SceneObject.AddComponent<Engine.Canvas.Image>(i => i.Color = Color.Red);
        // A flat collider around (1, 1), covering 0.5 to 1.5 in x and z. It is wider than the
        // turned canvas, which covers x 0.75 to 1.25, so one point can hit both and another the
        // box alone.
        var box = new SceneObject("box").AddComponent<BoxCollider>(c => c.Size = new Vector3(1, 0, 1));
        box.SceneObject.SetParent(_world.SceneObject);
        box.Transform.Position = new Vector3(1, 0, 1);

        var pixels = Draw();

        AssertColour(pixels, Pixel(0, -2.8f), Color.Green, "the line, half a unit wide");
        AssertColour(pixels, Pixel(0, -3.3f), Color.Black, "beside the line");
        // Turned a quarter, the canvas is 0.5 wide along x and 1 deep along z.
        AssertColour(pixels, Pixel(1, 1.45f), Color.Red, "the turned canvas's far end");
        AssertColour(pixels, Pixel(1.4f, 1), Color.Black, "beside the turned canvas");
        // The order counts as well: the canvas image is listed before the collider at the same
        // place.
        Assert.Equal(["image", "box"], EventSystem.RaycastAll(_displays.Phone, Pixel(1, 1.2f)).Select(o => o.Name));
        Assert.Equal(["box"], EventSystem.RaycastAll(_displays.Phone, Pixel(1.4f, 1)).Select(o => o.Name));
        Assert.Empty(EventSystem.RaycastAll(_displays.Phone, Pixel(-1, -1)));
    }
}

[Collection(WindowCollection.Name)]
public sealed class RadialFillDrawingTests : IDisposable
{
    private readonly WindowFixture _window;

    public RadialFillDrawingTests(WindowFixture window) => _window = window;

    /// <summary>
    /// Only the scene needs cleaning here, because the test's using declaration has already
    /// disposed its displays.
    /// </summary>
    public void Dispose() => _window.Clean();

    [Fact]
    public void A_half_radial_fill_shows_its_sprites_own_colour_on_the_right_and_nothing_on_the_left()
    {
        var host = _window.Host;
        using var displays = new DisplaySystem(host.Loop, window: host);
        var canvas = Engine.Canvas.Canvas.Create("canvas", displays.Phone);
        canvas.ScaleMode = Engine.Canvas.CanvasScaleMode.ConstantPixelSize;
        var box = Engine.Canvas.Canvas.CreateElement("fill", canvas.RectTransform);
        box.SizeDelta = new Vector2(100, 100);
        // A blue sprite: drawn untextured, the fill would come out white.
        box.SceneObject.AddComponent<Engine.Canvas.Image>(i =>
        {
            i.Sprite = new Sprite(Texture.FromPixels("blue", 2, 2, [Color.Blue, Color.Blue, Color.Blue, Color.Blue]));
            i.Type = Engine.Canvas.ImageType.Filled;
            i.FillMethod = FillMethod.Radial360;
            // Half of the full circle is filled, which must cover the right side and leave the
            // left one empty.
            i.FillAmount = 0.5f;
        });

        host.RunFrame();
        var pixels = displays.Phone.ReadPixels();

        // The box is 100 wide around the phone's centre at (187.5, 406), so points 30 pixels to
        // either side are well inside it, one in each half.
        Assert.True(pixels.IsNear(187 + 30, 406, Color.Blue, 8), $"the filled half shows {pixels[217, 406]}");
        Assert.True(pixels.IsNear(187 - 30, 406, Color.Black, 8), $"the empty half shows {pixels[157, 406]}");
    }
}
