/*
 * Checks the pile's pace as plain static calculations and its building as a run on a manually
 * stepped device. Make instantiates a pile under the root and configures it, and activating its
 * scene object starts the build. Build does that and steps until the pile reports finished, while
 * tests that look into the middle of a build step the frames themselves. Size, ingredients and
 * effects must be set before activation.
 */
using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Party.Burger;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Party.Burger;

/// <summary>The burger pile: its pace and bend, and builds on a manual clock (sizes 0, 3 and 50, effects, a pile disabled mid-build).</summary>
public sealed class BurgerPileTests : IDisposable
{
    private readonly DeviceHarness _frames = new(frameTime: TimeSpan.FromSeconds(1.0 / 60));
    private readonly HarnessDevice _device;
    private readonly SceneObject _root;

    public BurgerPileTests()
    {
        _device = _frames.Add("device");
        // The root carries a RectTransform, as the piles placed under it are laid out by anchored
        // positions.
        _root = _device.Run(() => new SceneObject("Root", new RectTransform()));
    }

    public void Dispose() => _frames.Dispose();

    /// <summary>speedMult before, r, speedMult after; then the wait at a height and factor (delay 50).</summary>
    public static TheoryData<float, float, float, int, float, int> Paces => new()
    {
        { 1f, 0.3f, 1.285f, 1, 1f, 63 },
        // The walk is held between 0.6 and 1.9.
        { 0.5f, -0.3f, 0.6f, 1, 1f, 29 },
        { 2f, 0.3f, 1.9f, 1, 1f, 94 },
        // At 200 items the base wait is halved; the factor divides it.
        { 1f, 0f, 1f, 200, 1f, 25 },
        { 1f, 0f, 1f, 0, 2f, 25 },
    };

    [Theory]
    [MemberData(nameof(Paces))]
    public void The_pace_walks_at_random_within_its_bounds_and_quickens_with_height_and_factor(float before, float r, float after, int height, float factor, int wait)
    {
        // The wait is computed from the multiplier just returned, so a row checks both together.
        // In the first row 50 times 1.285 is 64.25, and height 1 brings it down to 63; in the
        // last, 50 divided by the factor 2 gives 25.
        var next = VAZI_BurguerPile.NextSpeedMult(before, r);
        Assert.Equal(after, next, 4);
        Assert.Equal(wait, VAZI_BurguerPile.WaitMs(next, 50, height, factor));
    }

    [Fact]
    public void A_pile_of_none_puts_its_bun_at_the_bottom_at_once_and_keeps_its_flag_hidden()
    {
        var pile = Make(0);
        // No frame is stepped in this test: with nothing to stack, activation alone must finish
        // the pile.
        _device.Run(() => pile.SceneObject.SetActive(true));
        var (finished, pooled, bun, hasTop, flag) = _device.Run(() =>
        {
            // A name is given on purpose, to show that an empty pile keeps its flag hidden even
            // then.
            pile.SetupBandeirinha("Ana", null);
            return (pile.finished, pile.ingredientPool!.GetActiveObjectsCopyList().Count, ((RectTransform)pile.topBun!.Transform).AnchoredPosition,
                pile.lastItem != null, pile.bandeirinhaPivot!.SceneObject.ActiveSelf);
        });
        Assert.True(finished);
        Assert.Equal(0, pooled);
        Assert.Equal(Vector2.Zero, bun);
        Assert.False(hasTop);
        Assert.False(flag);
        // With no last item there is no position to report, and the method answers with
        // Vector3.One instead of failing.
        Assert.Equal(Vector3.One, _device.Run(() => pile.GetLastItemPosition()));
    }

    [Fact]
    public void Named_ingredients_repeat_from_the_bottom_and_an_unknown_name_keeps_a_random_picture()
    {
        // Four items over three names: indices 0, 1 and 2 take the names in order, and index 3
        // wraps round to "tomato".
        var pile = Make(4, p => p.customizeIngredients = ["tomato", "cheese", "nothing"]);
        Build(pile);
        var pictures = _device.Run(() => pile.ingredientPool!.GetActiveObjectsCopyList().Select(i => i.image!.Sprite?.Name).ToList());
        Assert.Equal([BurgerFaces.Slice("tomato").Name, BurgerFaces.Slice("cheese").Name], pictures.Take(2));
        // The unknown name leaves whichever slice was picked at random, so only the prefix of the
        // picture's name can be checked.
        Assert.StartsWith("burger-slice-", pictures[2]);
        Assert.Equal(BurgerFaces.Slice("tomato").Name, pictures[3]);
        Assert.Equal(BurgerFaces.Bun().Name, _device.Run(() => pile.topBun!.image!.Sprite!.Name));
    }

    [Fact]
    public void A_pile_of_fifty_keeps_forty_pooled_items_the_lowest_reused_on_top_with_effects_at_their_heights()
    {
        // Two effects share height 10 and one has height 0. Both counts below expect two markers,
        // so effects at one height must not displace each other and the one at 0 must leave no
        // marker.
        var pile = Make(50, p => p.effects =
        [
            new VAZI_BurguerPile.Effect { effectObject = Marker(), height = 10 },
            new VAZI_BurguerPile.Effect { effectObject = Marker(), height = 10 },
            new VAZI_BurguerPile.Effect { effectObject = Marker(), height = 0 },
        ]);
        var first = (VAZI_BurguerItem?)null;
        var most = 0;
        var markersAtTen = -1;
        _device.Run(() => pile.SceneObject.SetActive(true));
        // The limit of 1200 frames is 20 seconds of harness time; a build that never ends then
        // fails on the finished check instead of looping forever.
        for (var frame = 0; frame < 60 * 20 && !_device.Run(() => pile.finished); frame++)
        {
            _frames.Step();
            _device.Run(() =>
            {
                var items = pile.ingredientPool!.GetActiveObjectsCopyList();
                // Keeps the first item seen, so that its reuse can be recognised by identity later
                // on.
                first ??= items.FirstOrDefault();
                // The peak is sampled after each step, since a final count of 40 alone would not
                // show that the pool had never grown beyond it.
                most = Math.Max(most, items.Count);
                if (markersAtTen < 0 && pile.currentHeight >= 10)
                    markersAtTen = pile.burguer!.SceneObject.Children.Count(c => c.Name == "Marker");
            });
        }
        var (finished, height, items, top, markers) = _device.Run(() => (pile.finished, pile.currentHeight, pile.ingredientPool!.GetActiveObjectsCopyList(),
            pile.lastItem, pile.burguer!.SceneObject.Children.Count(c => c.Name == "Marker")));
        Assert.True(finished);
        Assert.Equal(50, height);
        Assert.Equal(40, most);
        Assert.Equal(40, items.Count);
        // The first item went from the bottom and came back as the 41st: it now stands at index 40.
        Assert.Contains(first!, items);
        // Items stand 40 units apart, so index 40 lies at 1600 and the last of the fifty, index
        // 49, at 1960.
        Assert.Equal(40f * 40f, _device.Run(() => ((RectTransform)first!.Transform).AnchoredPosition.Y));
        Assert.Equal(40f * 49f, _device.Run(() => top!.AnchoredPosition.Y));
        Assert.Equal(2, markersAtTen);
        // The same two markers remain at full height, so reusing the lowest items neither removes
        // nor repeats an effect.
        Assert.Equal(2, markers);
    }

    [Fact]
    public void Disabling_mid_build_clears_the_burger_and_ends_the_build_and_enabling_again_builds_it_afresh()
    {
        var pile = Make(30);
        _device.Run(() => pile.SceneObject.SetActive(true));
        _frames.Step(20);
        var before = _device.Run(() => pile.currentHeight);
        // Guards the premise: if the pile had barely begun or was already done, disabling it would
        // not test an interrupted build.
        Assert.InRange(before, 2, 29);
        _device.Run(() => pile.SceneObject.SetActive(false));
        // Two more seconds would let a build that was still running move the height on, which the
        // checks below would catch.
        _frames.Step(120);
        var (building, children, height, finished) = _device.Run(() => (pile.IsBuilding, pile.burguer!.SceneObject.Children.Count, pile.currentHeight, pile.finished));
        Assert.False(building);
        Assert.Equal(0, children);
        // Disabling removes the children but leaves currentHeight where it stopped. The next build
        // must therefore start its own count, reaching 30 and not 30 more than before.
        Assert.Equal(before, height);
        Assert.False(finished);
        Build(pile);
        Assert.Equal(30, _device.Run(() => pile.currentHeight));
        // Thirty items give 31 children here; leftovers from the interrupted build would raise the
        // number.
        Assert.Equal(31, _device.Run(() => pile.burguer!.SceneObject.Children.Count));
    }

    /// <summary>The bend: x(i) = sin(14° · i) · 20 · i / max(size, 40).</summary>
    [Theory]
    [InlineData(0, 4, 0f)]
    [InlineData(5, 4, 2.35f)]
    [InlineData(5, 80, 1.17f)]
    public void Items_bend_sideways_with_height(int i, int size, float expected) =>
        Assert.Equal(expected, VAZI_BurguerPile.ItemX(i, 14, 20, size), 2);

    private VAZI_BurguerPile Make(int size, Action<VAZI_BurguerPile>? setup = null) => _device.Run(() =>
    {
        var pile = BurgerTemplates.Pile(1f).Instantiate<VAZI_BurguerPile>(_root);
        pile.pileSize = size;
        // Replaces the random step of the pace with zero, which keeps the multiplier steady and
        // the builds repeatable. The caller's setup runs last, so it can override these defaults.
        pile.paceStep = () => 0f;
        setup?.Invoke(pile);
        return pile;
    });

    /// <summary>
    /// Activates the pile and steps until it finishes, for 20 seconds at most. The pile must be
    /// inactive and unfinished when this is called, as a flag already set would skip the stepping.
    /// </summary>
    private void Build(VAZI_BurguerPile pile)
    {
        _device.Run(() => pile.SceneObject.SetActive(true));
        for (var frame = 0; frame < 60 * 20 && !_device.Run(() => pile.finished); frame++)
            _frames.Step();
        Assert.True(_device.Run(() => pile.finished), "the pile finished");
    }

    /// <summary>
    /// The tests count these among the burger's children by the name "Marker", so the name here and
    /// in those counts must stay the same.
    /// </summary>
    private static Template Marker() => new Template("Marker").WithTransform<RectTransform>();
}
