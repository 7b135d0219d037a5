/*
 * Exercises two pickers, one stepping through options with arrows and one choosing the cell under
 * a scroll position. Selector wires the scroll selector by hand from a viewport, a holder, a
 * layout and a cell template, and the tests then move the normalized position and trigger the drag
 * events themselves. With n cells, cell i sits at i / (n - 1), which is where the expected
 * positions and snap targets come from.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Tests.Net;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Device;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.App.Generic.Core.Components;

/// <summary>The arrow selector's ring and bindings, and the scroll selector's cells, rounding, pulses and snaps.</summary>
[Collection(RoomCollection.Name)]
public sealed class SelectorTests : IDisposable
{
    private readonly PointerWorld _world = new();

    public void Dispose() => _world.Dispose();

    private static LocalizedString[] Texts(params string[] t) => [.. t.Select(x => new LocalizedString(x))];

    [Fact]
    public void Arrows_step_through_the_options_in_a_ring_and_announce_each_step()
    {
        var select = _world.Make<OptionsSelectComponent>();
        var seen = new List<string>();
        select.OnChange += () => seen.Add("change");
        select.OnValueChange += o => seen.Add(o.key!);
        select.Setup("b", ["a", "b", "c"], Texts("A", "B", "C"));
        Assert.Equal(1, select.currentValueIndex);
        // Setup chooses the starting option silently; the events come from the steps that follow.
        Assert.Empty(seen);
        select.ForwardOneValue();
        select.ForwardOneValue();
        select.BackOneValue();
        // From b the steps go to c, round the end to a, and back round the start to c. Each step
        // raises OnChange before OnValueChange.
        Assert.Equal(["change", "c", "change", "a", "change", "c"], seen);
        Assert.Equal(115.2f, ((RectTransform)select.Transform).Size.Y, 3);

        select.Setup("a", ["a", "b", "c"], Texts("A", "B"));
        // Three keys with two texts give two options: the shorter list decides.
        Assert.Equal(2, select.possibleValues.Count);
        select.SetValue("zz");
        // An unknown key clears the selection to index -1 with a null key. A step forward from
        // there lands on index 0, the first option.
        Assert.Equal((-1, (string?)null), (select.currentValueIndex, select.currentOption.key));
        select.ForwardOneValue();
        Assert.Equal("a", select.currentKey);

        select.Setup<int>("b", ["a", "b"], Texts("A", "B"), [7]);
        // One value is given for two options, so "b" has none and reads as the default of int,
        // while "a" gives 7.
        Assert.Equal(0, select.GetCurrentValue<int>());
        select.SetValue("a");
        Assert.Equal(7, select.GetCurrentValue<int>());

        var empty = _world.Make<OptionsSelectComponent>();
        // With no options set, both steps must simply do nothing; an exception here fails the
        // test.
        empty.ForwardOneValue();
        empty.BackOneValue();
    }

    /// <summary>
    /// Builds a viewport as wide as one 100-unit cell. All references are set before the frame at
    /// the end, so the selector's first update finds them.
    /// </summary>
    private ScrollSelectorComponent Selector()
    {
        var node = _world.Box("selector");
        ((RectTransform)node.Transform).SizeDelta = new Vector2(100, 100);
        var holder = Engine.Canvas.Canvas.CreateElement("holder", (RectTransform)node.Transform);
        holder.AnchorMin = holder.AnchorMax = holder.Pivot = Vector2.Zero;
        holder.SizeDelta = new Vector2(600, 100);
        var layout = holder.SceneObject.AddComponent<HorizontalLayoutGroup>();
        node.AddComponent<ScrollRect>(s => { s.Content = holder; s.Vertical = false; });
        var ex = node.AddComponent<ScrollViewEx>();
        var template = new Template("cell").WithTransform<RectTransform>(r => r.SizeDelta = new Vector2(100, 100)).With<Image>().With<ScrollSelectionOption>();
        var selector = node.AddComponent<ScrollSelectorComponent>(s =>
        {
            s.scrollOptionTemplate = template;
            s.optionsHolder = holder;
            s.layoutGroup = layout;
            s.scrollController = ex;
        });
        _world.Pump.Step();
        return selector;
    }

    [Fact]
    public void A_range_makes_its_cells_highlights_the_default_and_snaps_to_it()
    {
        var selector = Selector();
        Assert.False(selector.scrollController!.inertia);
        // The arguments are first value, default and last value. The default 3 is the third of
        // five cells, so the snap target is 2 / 4 = 0.5.
        selector.SetOptionRange(1, 3, 5);
        Assert.Equal(["1", "2", "3", "4", "5"], selector.optionList.Select(o => o.value));
        Assert.Equal([false, false, true, false, false], selector.optionList.Select(o => o.pres.highlighted));
        Assert.Equal(0.5f, selector.SnapTarget);
        Assert.Equal(1f, selector.layoutGroup!.Spacing, 3);

        var cells = selector.optionList.Select(o => o.pres).ToHashSet();
        // The range is the single cell 4 and the default 9 lies outside it, so there is no current
        // option and the snap target is the middle. The cell shown is one of the five made
        // earlier, used again.
        selector.SetOptionRange(4, 9, 4);
        Assert.Equal(0.5f, selector.SnapTarget);
        Assert.Null(selector.currentOption);
        Assert.Contains(selector.optionList[0].pres, cells);
    }

    /// <summary>
    /// With five cells the position is multiplied by 4: 0.375 gives 1.5 and 0.625 gives 2.5, which
    /// both round to the even 2, while 0.9 gives 3.6 and rounds to 4.
    /// </summary>
    [Theory]
    [InlineData(0.375f, 2)]
    [InlineData(0.625f, 2)]
    [InlineData(0.9f, 4)]
    public void The_cell_under_the_strip_rounds_half_to_even(float position, int index)
    {
        var selector = Selector();
        selector.GenerateOptions(["1", "2", "3", "4", "5"]);
        selector.scrollController!.horizontalNormalizedPosition = position;
        Assert.Equal(position, selector.scrollController.horizontalNormalizedPosition, 3);
        selector.CalculateCurrentValue();
        Assert.Equal(index, selector.currentTargetIndex);
    }

    [Fact]
    public void A_drag_pulses_once_per_new_cell_and_announces_once_at_its_end()
    {
        AppSounds.LocalSettings = new Tavlora.Core.Net.SettingsData { currentHaptic = true };
        var selector = Selector();
        selector.GenerateOptions(["1", "2", "3", "4", "5"]);
        var chosen = new List<string>();
        selector.OnOptionSelect += chosen.Add;
        var ex = selector.scrollController!;
        ex.horizontalNormalizedPosition = 0.25f;
        ex.OnBeginDragEvent.Trigger();
        // The list of played pulses is shared and may already hold entries, so the test counts
        // from here.
        var pulses = HapticsDevice.Current.Played.Count;
        // Starting on cell 1, the positions give 1.2, 2, 2.2 and 3. The cell changes at 0.5 and at
        // 0.75, hence two pulses.
        foreach (var p in new[] { 0.3f, 0.5f, 0.55f, 0.75f })
        {
            ex.horizontalNormalizedPosition = p;
            ex.OnDragEvent.Trigger();
        }
        Assert.Equal(2, HapticsDevice.Current.Played.Count - pulses);
        ex.OnEndDragEvent.Trigger();
        // Nothing is announced during the drag; the end of it reports the cell reached, index 3
        // with value "4".
        Assert.Equal(["4"], chosen);
        Assert.Equal([false, false, false, true, false], selector.optionList.Select(o => o.pres.highlighted));

        selector.GoToOption("2");
        // Choosing an option from code is announced as well, and index 1 of five cells snaps to 1
        // / 4 = 0.25.
        Assert.Equal(["4", "2"], chosen);
        Assert.Equal(0.25f, selector.SnapTarget);
    }
}
