using MoonSharp.Interpreter;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Games.App.Games.Cards.ColourRule;

namespace Tavlora.Games.Tests.App.Games.Cards.ColourRule;

/// <summary>The leader test the rules and the bots share, on fixed palettes, and the child layout of the player collection.</summary>
public sealed class ColourRuleLeaderTests
{
    // Cards as colour letter and number: v violet, i indigo, b blue, g green, y yellow, o orange, r red.
    private const string Colours = "vibgyor";

    private static (string Leader, bool Tie) Lead(int rule, params string[] palettes)
    {
        var script = new Script(CoreModules.Preset_SoftSandbox);
        var entries = string.Join(", ", palettes.Select((p, i) => "{ id = \"p" + (i + 1) + "\", cards = {"
            + string.Join(", ", p.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(c => "{ colour = " + Colours.IndexOf(c[0], StringComparison.Ordinal) + ", number = " + c[1] + " }")) + "} }"));
        var result = script.DoString(ColourRuleLeader.Lua + "local id, tie = Leader({ " + entries + " }, " + rule + ")\nreturn id, tie");
        return (result.Tuple[0].String, result.Tuple[1].Boolean);
    }

    [Theory]
    // Red (and any other index): the highest card, every palette's set being one card; between equal numbers the colour nearer red.
    [InlineData(6, "r3 v5", "y5 b2", "p2", true)]
    [InlineData(99, "v7", "b6", "p1", true)]
    // Orange: most of one number.
    [InlineData(5, "r7 b2", "v3 g3", "p2", false)]
    // Yellow: most of one colour, a tie going to the higher best card of the tied sets.
    [InlineData(4, "r1 r2", "b6 b5", "p2", true)]
    [InlineData(4, "r1 r2 y7", "b6 b5 g1", "p2", true)]
    // Green: most even cards.
    [InlineData(3, "r7 r5 b3", "v2", "p2", false)]
    // Blue: most different colours.
    [InlineData(2, "r7 r6 r5", "v1 i1", "p2", false)]
    // Indigo: the longest run of numbers.
    [InlineData(1, "r7 r6 b2", "v1 i2 b3", "p2", false)]
    [InlineData(1, "r1 y2 b4 g5", "v6 o7", "p2", true)]
    // Violet: most cards below 4.
    [InlineData(0, "r7 r6 r5", "v1", "p2", false)]
    public void The_leader_has_the_largest_set_under_the_rule_and_ties_go_to_the_best_card(int rule, string first, string second, string leader, bool tie)
    {
        Assert.Equal((leader, tie), Lead(rule, first, second));
    }

    [Fact]
    public void An_empty_palette_never_leads()
    {
        Assert.Equal("p2", Lead(6, "", "v1").Leader);
        Assert.Equal(("p1", false), Lead(0, "v2", "", "r7"));
    }

    [Theory]
    [InlineData(HorizontalOffsetDirection.Left, VerticalOffsetDirection.Top, 0.5f, 0, -0.25f, 0.25f)]
    [InlineData(HorizontalOffsetDirection.Right, VerticalOffsetDirection.Bottom, 0.5f, 1, 0.25f, -0.25f)]
    [InlineData(HorizontalOffsetDirection.Middle, VerticalOffsetDirection.Middle, 0.5f, 2, 0f, 0f)]
    [InlineData(HorizontalOffsetDirection.Left, VerticalOffsetDirection.Bottom, 1f, 3, 0f, 0f)]
    public void A_child_fills_its_share_against_its_edges_raised_a_fifth_per_index(HorizontalOffsetDirection across, VerticalOffsetDirection along, float share, int k, float dx, float dy)
    {
        var target = new ContainerTransformData(1f, 2f, 0.5f, 2f, 4f, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter);
        var data = new ChildPositionData { horizontalPercentOfParent = share, verticalPercentOfParent = share, horizontalOffsetDirection = across, verticalOffsetDirection = along };
        var area = InteractiblePlayerCollectionPresenter.Layout(data, k, target, System.Numerics.Quaternion.Identity);
        Assert.Equal(1f + 2f * dx, area.x, 4);
        Assert.Equal(2f + 4f * dy, area.y, 4);
        Assert.Equal(0.5f + k * 0.2f, area.z, 4);
        Assert.Equal((2f * share, 4f * share), (area.size.X, area.size.Y));
        Assert.Equal(AnchorPosition.MiddleCenter, area.anchorType);
    }
}
