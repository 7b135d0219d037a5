/*
 * Follows the events AppCanvas raises when its canvas turns or changes size. An orientation event
 * comes with the next frame, while a resolution event waits for half a second without further
 * change. Make builds the canvas with or without a display, and Resize changes its rectangle
 * directly; the tests then step the pump and count events on both sides of the delay.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Engine.Canvas;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

[Collection(ScreenCollection.Name)]
public sealed class AppCanvasTests
{
    private static (Canvas Canvas, AppCanvas Root) Make(ScreenWorld world, bool onDisplay = true)
    {
        var canvas = Canvas.Create("canvas", onDisplay ? world.Displays.Phone : null);
        var root = canvas.SceneObject.AddComponent<AppCanvas>();
        return (canvas, root);
    }

    private static void Resize(ScreenWorld world, Canvas canvas, Vector2 pixels) => world.Pump.Run(() =>
    {
        canvas.UpdateCanvas(pixels);
        return Task.CompletedTask;
    });

    [Fact]
    public void A_rotation_raises_the_orientation_event_at_once_and_one_resolution_event_half_a_second_later()
    {
        using var world = new ScreenWorld(createDevices: false);
        var (canvas, root) = Make(world);
        var resolutions = 0;
        var orientations = 0;
        root.OnResolutionChange.subscribe += () => resolutions++;
        root.OnOrientationChange.subscribe += () => orientations++;
        Assert.Equal(GameOrientation.Portrait, root.orientation);

        // The first frame sees the safe area for the first time: no turn, one resolution event 500 ms later.
        world.Pump.Step();
        Assert.Equal(0, orientations);
        world.Pump.Step(25);
        // After 26 frames the 500 ms have not passed; after 36 they have.
        Assert.Equal(0, resolutions);
        world.Pump.Step(10);
        Assert.Equal(1, resolutions);

        world.Displays.Phone.SetOrientation(false);
        world.Pump.Step();
        Assert.Equal(1, orientations);
        Assert.Equal(GameOrientation.Landscape, root.orientation);
        // The second turn comes six frames after the first. Each raises its own orientation event,
        // but the wait starts again, so both share one resolution event and the total becomes 2.
        world.Pump.Step(5);
        world.Displays.Phone.SetOrientation(true);
        world.Pump.Step();
        Assert.Equal(2, orientations);
        world.Pump.Step(40);
        Assert.Equal(2, resolutions);
        GC.KeepAlive(canvas);
    }

    [Fact]
    public void Rectangle_changes_wait_for_the_display_size_and_ignore_a_foreign_aspect()
    {
        using var world = new ScreenWorld(createDevices: false);
        // A canvas the display does not size, so that only its rectangle changes.
        var (canvas, root) = Make(world, onDisplay: false);
        Resize(world, canvas, new Vector2(375, 812));
        // Lets the event of the first sizing pass before the counter subscribes, so that counting
        // starts at zero.
        world.Pump.Step(40);
        var resolutions = 0;
        root.OnResolutionChange.subscribe += () => resolutions++;

        // Keeps nearly the same aspect, about 0.462 for both sizes. The resolution is taken over
        // at once, but the event stays back, even after 60 frames, until the display reports a
        // size.
        Resize(world, canvas, new Vector2(400, 866));
        var first = canvas.RectTransform.Size;
        world.Pump.Step(60);
        Assert.Equal(0, resolutions);
        Assert.Equal(first, root.resolution);

        // Further changes are ignored while the first waits for the display size.
        Resize(world, canvas, new Vector2(375, 812));
        Assert.Equal(first, root.resolution);
        // The reported display size ends the wait, and the one held-back event follows after the
        // usual delay.
        root.UpdateDisplaySize(new Vector2(375, 812));
        world.Pump.Step(40);
        Assert.Equal(1, resolutions);

        // A square has an aspect of 1 against the display's 0.46: the resolution follows the
        // rectangle, but no event is raised.
        Resize(world, canvas, new Vector2(500, 500));
        world.Pump.Step(40);
        Assert.Equal(1, resolutions);
        Assert.Equal(canvas.RectTransform.Size, root.resolution);
    }
}
