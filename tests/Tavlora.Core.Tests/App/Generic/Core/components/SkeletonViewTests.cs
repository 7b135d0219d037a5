/*
 * Tests the skeleton view on a pump with fixed steps, so clips and delays advance in a repeatable
 * way. View assembles a node with the graphic, the material overrides and the view itself, and
 * replaces the view's random draw with a constant. Playing reads the animation on track 0, which
 * is how the tests see what a click, a break or a recovery has started.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>The skeleton view: name-prefix picks, the click and break chances, the recovery and material overrides.</summary>
public sealed class SkeletonViewTests : IDisposable
{
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(100));

    public SkeletonViewTests() => _pump.Loop.MakeCurrentForThread();

    public void Dispose() => _pump.Dispose();

    /// <summary>
    /// "sidle" contains "idle" without starting with it, and the three idle names differ in case,
    /// so a loose or a case-sensitive match would both show.
    /// </summary>
    private static readonly SkeletonData Data = new("imp", ("Idle", 1f), ("idle_2", 1f), ("IDLE3", 1f), ("sidle", 1f), ("click", 0.5f),
        ("break", 0.5f), ("broken", 1f));

    private SkeletonViewComponent View(SkeletonData data, float draw)
    {
        var node = new SceneObject("skeleton", new Engine.Canvas.RectTransform());
        node.AddComponent<SkeletonGraphic>();
        node.AddComponent<SkeletonGraphicCustomMaterials>();
        // The draw is replaced before the first frame, so a test decides whether a click breaks.
        var view = node.AddComponent<SkeletonViewComponent>(v => { v.skeletonData = data; v.material = new Material("skin"); v.draw = () => draw; });
        _pump.Step();
        return view;
    }

    private static string? Playing(SkeletonViewComponent view) => view.skeletonRenderer!.AnimationState!.GetCurrent(0)?.Animation;

    [Fact]
    public void Animations_are_picked_by_prefix_in_three_cases()
    {
        var view = View(Data, 0.5f);
        // The draw is fixed at 0.5 and the picks still vary, so the choice of animation does not
        // rest on it alone. With 200 tries, missing one of three names by chance is practically
        // impossible.
        var picks = Enumerable.Range(0, 200).Select(_ => view.GetRandonAnim("idle")).ToHashSet();
        Assert.Equal(new HashSet<string?> { "Idle", "idle_2", "IDLE3" }, picks);
        Assert.Null(view.GetRandonAnim("jump"));
        // A prefix without a match returns false and leaves the idle animation running.
        Assert.False(view.PlayAnimation("jump", false));
        Assert.Contains(Playing(view), picks);
    }

    /// <summary>
    /// The chance is a percentage and the draw a fraction: 0.05 is within 10 percent, 0.5 is not.
    /// The limit counts as within, so a draw of 0 breaks even at chance 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 0.05f, true)]
    [InlineData(10f, 0.5f, false)]
    [InlineData(0f, 0f, true)]
    public void A_click_breaks_when_its_draw_is_within_the_chance(float chance, float draw, bool breaks)
    {
        var view = View(Data, draw);
        view.breakPercentage = chance;
        view.Click();
        Assert.Equal(breaks, view.isBroken);
        Assert.Equal(breaks ? "break" : "click", Playing(view));
        var next = view.skeletonRenderer!.AnimationState!.Queued(0)[0];
        // The click or break clip has a looping one queued behind it: "broken" after a break,
        // another after a plain click.
        Assert.Equal((breaks, true), (next.Animation == "broken", next.Loop));
    }

    [Fact]
    public void A_break_ignores_clicks_and_recovers_to_idle_after_five_seconds()
    {
        // A draw of 0 makes the click break whatever the default chance is.
        var view = View(Data, 0f);
        _pump.Loop.Run(view.Click);
        _pump.Step(10);
        view.Click();
        // The second click would have started "break" again; still seeing "broken" shows that it
        // was ignored.
        Assert.Equal("broken", Playing(view));
        Assert.True(_pump.StepUntil(() => !view.isBroken, 60));
        Assert.Contains(Playing(view), new[] { "Idle", "idle_2", "IDLE3" });
    }

    [Fact]
    public void Setup_rebuilds_only_for_new_data_and_hands_the_material_to_the_overrides()
    {
        var view = View(Data, 0.5f);
        var renderer = view.skeletonRenderer!;
        var overrides = view.customMaterials!;
        var built = renderer.InitializeCount;
        view.Setup(Data, view.material, true);
        // The same data does not build the skeleton again, so a repeated Setup does not restart
        // it.
        Assert.Equal(built, renderer.InitializeCount);

        overrides.customMaterialOverrides.Add(new AtlasMaterialOverride());
        var skin = new Material("other");
        view.Setup(new SkeletonData("other", ("tap", 0.2f)), skin, true);
        Assert.Equal(built + 1, renderer.InitializeCount);
        // The overrides take the new material in the same Setup call, with no frame run in
        // between.
        Assert.Same(skin, overrides.AppliedMaterial);
    }
}
