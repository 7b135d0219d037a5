/*
 * Queues bubbles on one GameTutorials layer and reads back the text, the places and the focus
 * rectangle it shows. The constructor builds the screen, the input manager and the layer on the
 * pump's loop and hands the device to p1, so p1's bubbles show at once while p2's wait. Tests feed
 * the layer through Add, Tap and StepSeconds and look at it through Shown and PlacementsShown.
 * Whether the table takes touches is read from the input manager's disableBehaviours, which holds
 * the layer while a bubble blocks them.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay;

namespace Tavlora.Gameplay.Tests;

/// <summary>The tutorial bubble layer on a 400 x 800 screen: queues, places, the hole, the TV's reading time and lingering.</summary>
public sealed class GameTutorialsTests : IDisposable
{
    /// <summary>
    /// StepSeconds multiplies by 60, so this frame length and that factor must change together.
    /// </summary>
    private readonly FramePump _pump = new(TimeSpan.FromSeconds(1.0 / 60));
    private GameTutorials _layer = null!;
    private GameInputManager _input = null!;

    /// <summary>
    /// Order matters: the screen gets its size before the layer is built on it, and the input
    /// manager exists before Setup receives it. The device goes to p1 last, and without a holder
    /// the tests could not tell whose bubbles are due.
    /// </summary>
    public GameTutorialsTests() => _pump.Loop.Run(() =>
    {
        var screen = new SceneObject("screen", new RectTransform());
        ((RectTransform)screen.Transform).SizeDelta = new Vector2(400f, 800f);
        _input = screen.AddComponent<GameInputManager>();
        _layer = GameTutorials.Build(screen);
        _layer.Setup(_input, true);
        _ = SharedDeviceService.Instance.HandDeviceTo("p1");
    });

    public void Dispose() => _pump.Dispose();

    private T On<T>(Func<T> read)
    {
        var value = default(T);
        _pump.Loop.Run(() => value = read());
        return value!;
    }

    /// <summary>
    /// Without at and size the bubble has no element to point at. The defaults also mean the main
    /// display and no delay of its own, so a test names just what it varies.
    /// </summary>
    private void Add(string player, string text, Vector3? at = null, Vector2? size = null, bool main = true, float delay = 0f, TutorialBlockBase? block = null) =>
        _pump.Loop.Run(() => _layer.AddTutorialText(player, block, text, main, at, size, delay));

    /// <summary>
    /// Rounding keeps a product that lands a hair below a whole number, as 4.9 * 60 might, from
    /// losing a frame to truncation.
    /// </summary>
    private void StepSeconds(double seconds) => _pump.Step((int)Math.Round(seconds * 60));

    /// <summary>
    /// Triggers the click event itself and does no hit test, so it arrives even while the cutout
    /// takes no raycasts.
    /// </summary>
    private void Tap() => _pump.Loop.Run(() => _layer.clickArea!.OnClicked.Trigger());

    /// <summary>
    /// Null when no bubble is current, which holds for an empty queue and also while a tapped
    /// bubble lingers.
    /// </summary>
    private string? Shown => On(() => _layer.curTutData?.text);

    /// <summary>
    /// Index 0 is the top place and index 1 the bottom one, so [true, false] means the bubble is at
    /// the top.
    /// </summary>
    private bool[] PlacementsShown => On(() => _layer.placements.Select(p => p.SceneObject.ActiveSelf).ToArray());

    [Fact]
    public void Bubbles_queue_once_per_player_show_one_at_a_time_and_hide_the_layer_when_the_queue_is_empty()
    {
        using var log = Log.Capture();
        // A bubble for no player is logged once and never queued: the first text shown below is
        // "zero".
        Add("", "nobody's");
        Assert.Equal(1, log.Count(GameTutorials.NoPlayerWarning));
        Add("p1", "zero");
        // "zero" is on display, so this one waits in the queue when its twin arrives. One of the
        // two is kept, and three taps empty p1's queue: zero, first, second.
        Add("p1", "first", block: new TutorialBlock());
        // The same text, display, element and delay for another block is the same bubble.
        Add("p1", "first", block: new TutorialBlock());
        Add("p1", "second");
        Add("p2", "for the partner");
        Assert.Equal("zero", Shown);
        Assert.True(On(() => _layer.SceneObject.ActiveSelf));
        Assert.Contains(_layer, On(() => _input.disableBehaviours));
        Tap();
        Assert.Equal("first", Shown);
        Tap();
        Assert.Equal("second", Shown);
        Tap();
        // Nothing left for the holder: the layer hides and the table takes touches again; the partner's bubble waits.
        Assert.Null(Shown);
        Assert.False(On(() => _layer.SceneObject.ActiveSelf));
        Assert.DoesNotContain(_layer, On(() => _input.disableBehaviours));
        // The layer hid itself when p1's queue ran out, so after handing the device over the test
        // asks for the next bubble itself.
        _pump.Loop.Run(() =>
        {
            _ = SharedDeviceService.Instance.HandDeviceTo("p2");
            _ = _layer.ShowNextTutorial();
        });
        Assert.Equal("for the partner", Shown);
    }

    /// <summary>
    /// Fractions count from the display's centre and the hole from its lower left corner, so 0.5 is
    /// added: centre 0.32 with height 0.2 gives 0.82 ± 0.1, or 0.72 to 0.92. An element filling the
    /// display leaves neither place free, and no bubble shows.
    /// </summary>
    [Theory]
    // Element centre and size (display-centred fractions) → which places show, the hole (xMin, xMax, yMin, yMax) once it has opened.
    [InlineData(0f, 0f, 0.2f, 0.2f, "10", 0.4f, 0.6f, 0.4f, 0.6f)]
    [InlineData(0f, 0.32f, 0.2f, 0.2f, "01", 0.4f, 0.6f, 0.72f, 0.92f)]
    [InlineData(0f, 0f, 1f, 1f, "00", 0f, 1f, 0f, 1f)]
    public void A_bubble_shows_at_the_first_place_that_leaves_its_element_free_and_the_hole_opens_on_the_element(
        float x, float y, float w, float h, string places, float xMin, float xMax, float yMin, float yMax)
    {
        Add("p1", "look here", new Vector3(x, y, 0f), new Vector2(w, h));
        Assert.Equal(places, string.Concat(PlacementsShown.Select(s => s ? '1' : '0')));
        // The hole starts as the element's centre point and reaches the element in half a second.
        Assert.Equal(new Vector4(x + 0.5f, x + 0.5f, y + 0.5f, y + 0.5f), On(() => _layer.focusMaterial.GetVector(GameTutorials.RectProperty)));
        // 40 frames are about 0.67 s, enough for the half second of opening.
        _pump.Step(40);
        var hole = On(() => _layer.focusMaterial.GetVector(GameTutorials.RectProperty));
        Assert.Equal(new Vector4(xMin, xMax, yMin, yMax), hole, new Vector4Comparer(1e-5f));
    }

    [Fact]
    public void A_bubble_moved_onto_its_element_slides_towards_its_own_place_until_it_leaves_the_element_free()
    {
        // The element covers the top place: the bottom bubble (home centre 0.18) starts on the element's centre
        // 0.82 and moves in steps of 2 % of the way until it no longer covers the element (its top below 0.72).
        Add("p1", "up there", new Vector3(0f, 0.32f, 0f), new Vector2(0.2f, 0.2f));
        // The top place is taken by the element, so the bubble to measure is the one at index 1.
        var bottom = On(() => _layer.placements[1]);
        var bubble = On(() => bottom.GetNormalizedRect(bottom.textContainer!));
        // Sixteen steps of 2 % make 0.32 of the way: 0.82 * 0.68 + 0.18 * 0.32 = 0.6152. Each step
        // lowers the centre by 0.0128.
        Assert.Equal(0.82f * (1f - 0.32f) + 0.18f * 0.32f, bubble.center.Y, 4);
        Assert.True(bubble.max.Y <= 0.72f);
        // Shown again without an element, it is back at its own place.
        _pump.Loop.Run(() => bottom.Show("plain", null));
        // The slide must not add up over several showings: the home centre is back at 0.18.
        Assert.Equal(0.18f, On(() => bottom.GetNormalizedPosition(bottom.textContainer!)).Y, 4);
    }

    [Fact]
    public void A_bubble_without_element_shows_at_the_first_place_over_a_display_dimmed_all_over()
    {
        Add("p1", "general");
        Assert.Equal([true, false], PlacementsShown);
        Assert.Equal(GameTutorials.NoHole, On(() => _layer.focusMaterial.GetVector(GameTutorials.RectProperty)));
        _pump.Step(2);
        var quads = On(() => _layer.GetComponentInChildren<TutorialDimming>()!.Quads.Select(q => (q.AnchorMin, q.AnchorMax)).ToArray());
        // With no hole the first quad dims the whole display and the others shrink to nothing,
        // their two anchors being equal.
        Assert.Equal((Vector2.Zero, Vector2.One), quads[0]);
        Assert.All(quads.Skip(1), q => Assert.Equal(q.AnchorMin, q.AnchorMax));
    }

    /// <summary>
    /// Thirty characters get 5 s, while five characters still get 3 s. A delay given with the
    /// bubble replaces the reading time, even when it is shorter than those 3 s.
    /// </summary>
    [Theory]
    [InlineData("abcde fghij klmno pqrst uvwxy ", 0f, 5.0)]
    [InlineData("short", 0f, 3.0)]
    [InlineData("short", 1.5f, 1.5)]
    public void On_the_TV_a_bubble_moves_on_by_itself_after_its_reading_time(string text, float delay, double seconds)
    {
        Add("p1", text, main: false, delay: delay);
        Add("p1", "next", main: false);
        // Checks 0.1 s before and 0.1 s after the due time, so a bubble that leaves early fails as
        // well as one that stays.
        StepSeconds(seconds - 0.1);
        Assert.Equal(text, Shown);
        StepSeconds(0.2);
        Assert.Equal("next", Shown);
    }

    [Fact]
    public void A_lingering_bubble_stays_after_the_tap_with_the_table_usable_until_no_finger_is_on_it()
    {
        var lingering = new TutorialBlock { lingers = true };
        Add("p1", "linger", block: lingering);
        Add("p1", "after");
        Tap();
        // After the tap the bubble is still drawn at its place, but the layer has let go of
        // touches: the cutout takes no raycasts and the input manager no longer lists the layer.
        Assert.True(On(() => _layer.lingering));
        Assert.Equal([true, false], PlacementsShown);
        Assert.False(On(() => _layer.cutout!.RaycastTarget));
        Assert.DoesNotContain(_layer, On(() => _input.disableBehaviours));
        // A tap while it lingers shows nothing new.
        Tap();
        Assert.Null(Shown);
        // One touch entry stands for a finger on the table and holds the bubble through 3.5 s.
        // Once it is gone, 0.2 s are enough for the next bubble to show and block the table again.
        _pump.Loop.Run(() => _input.touchTargets[1] = new TouchData());
        StepSeconds(3.5);
        Assert.True(On(() => _layer.lingering), "a finger is still on the table");
        _pump.Loop.Run(() => _input.touchTargets.Clear());
        StepSeconds(0.2);
        Assert.Equal("after", Shown);
        Assert.True(On(() => _layer.cutout!.RaycastTarget));
        Assert.Contains(_layer, On(() => _input.disableBehaviours));
    }

    /// <summary>
    /// Compares by distance, since the animated hole ends on floats that need not match the
    /// expected ones bit for bit.
    /// </summary>
    private sealed class Vector4Comparer(float tolerance) : IEqualityComparer<Vector4>
    {
        public bool Equals(Vector4 a, Vector4 b) => Vector4.Distance(a, b) <= tolerance;

        /// <summary>
        /// Vectors within the tolerance count as equal and must share a hash code, which a constant
        /// guarantees.
        /// </summary>
        public int GetHashCode(Vector4 obj) => 0;
    }
}
