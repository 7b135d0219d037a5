/*
 * Checks small widgets one by one: progress bar, QR code, search field, single selection groups
 * and the trapezoid shape. Place gives an element its size, attaches it and steps the world, so
 * each test starts from an element that has been laid out. The search test moves the panel's focus
 * to start and end a search, and the trapezoid tests read the built vertices by index.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

[Collection(ScreenCollection.Name)]
public sealed class SmallWidgetTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    public SmallWidgetTests() => _world.AddElementMarkup();

    public void Dispose() => _world.Dispose();

    private T Place<T>(T element, float width = 200, float height = 12) where T : VisualElement
    {
        element.Style.Width = width;
        element.Style.Height = height;
        _world.Document.Root.Add(element);
        // Sizes are set before attaching, and the steps let the element load its markup and update
        // before a test looks inside it.
        _world.Step(3);
        return element;
    }

    /// <summary>
    /// The share is current over maximum, held between 0 and 100 percent: 15 of 10 gives 100 and -3
    /// gives 0. A minimum of 0.1 is a share in itself, so a value of 0 still fills 10 percent and
    /// is not hidden.
    /// </summary>
    [Theory]
    [InlineData(15f, 0f, false, true, 100f)]
    [InlineData(-3f, 0f, false, true, 0f)]
    [InlineData(-3f, 0f, true, false, 0f)]
    [InlineData(0f, 0.1f, true, true, 10f)]
    [InlineData(5f, 0f, false, true, 50f)]
    public void TheBarFillsItsShareAndHidesAtZeroOnlyWhenAsked(float current, float minimum, bool hideAtZero, bool shown, float percent)
    {
        var bar = Place(new ProgressBarElement { MaxValue = 10, CurrentValue = current, MinValueOffset = minimum, hideIfZeroPercent = hideAtZero });
        var fill = bar.Q("fill")!;
        Assert.Equal(shown, fill.Style.Display);
        if (shown)
            Assert.Equal(percent, fill.Style.Width.Value, 3);
        // Half of the default height of 12, which rounds the ends fully.
        Assert.Equal(6f, bar.Q("container")!.Style.BorderRadius);
        Assert.True(fill.ClassListContains("transition-width"));
    }

    [Fact]
    public void AQrCodeWaitsForItsPicture()
    {
        var qr = Place(new QRCodeElement(), 100, 100);
        // The steps inside Place are not enough; the element counts as updated only after it has
        // been given a texture.
        Assert.False(qr.hasUpdatedOnce);
        qr.Setup(Texture.White);
        _world.Step();
        Assert.True(qr.hasUpdatedOnce);
    }

    [Fact]
    public void ASearchStartsClearedOnFocusEndsWhenLeftEmptyAndStaysWithText()
    {
        var search = new SearchElement();
        var reports = new List<string>();
        var starts = 0;
        search.OnValueChanged.subscribe += reports.Add;
        search.OnSearchStarted.subscribe += () => starts++;
        // Set before the element is placed, so the value has to be kept and shown in Field later.
        search.SetValue("old", notify: true);
        Assert.Equal(["old"], reports);
        Place(search, 300, 40);
        Assert.Equal("old", search.Field!.value);

        var panel = _world.Screens.Phone.ScreenPanel!;
        panel.SetFocus(search.Field);
        _world.Step();
        // Gaining focus clears the old text and reports the empty value, besides counting as one
        // start.
        Assert.Equal(["old", ""], reports);
        Assert.Equal(1, starts);
        Assert.True(search.ClassListContains("selected"));
        panel.SetFocus(null);
        _world.Step();
        Assert.False(search.isSearchActive);
        Assert.False(search.ClassListContains("selected"));

        panel.SetFocus(search.Field);
        search.Field.Type("dice");
        panel.SetFocus(null);
        _world.Step();
        // Text was typed before focus left, so the search stays active, unlike the empty one
        // above.
        Assert.True(search.isSearchActive);
        Assert.Equal("dice", reports[^1]);
    }

    private sealed class Member(string id) : SingleSelectedElement
    {
        public override bool hasVisualTree => false;

        public override string GetId() => id;
    }

    [Fact]
    public void SelectingAMemberMarksOnlyItInItsGroup()
    {
        var a = new Member("a") { keyReference = "colours" };
        var b = new Member("b") { keyReference = "colours" };
        // Has the same id as the first member but another group key, so it shows that selection
        // does not cross groups.
        var other = new Member("a") { keyReference = "parts" };
        var loose = new Member("x");
        foreach (var m in new[] { a, b, other, loose })
            _world.Document.Root.Add(m);
        _world.Step(3);
        a.Select();
        Assert.True(a.ClassListContains("selected"));
        Assert.False(b.ClassListContains("selected"));
        Assert.False(other.ClassListContains("selected"));
        b.Select();
        Assert.False(a.ClassListContains("selected"));
        // An id that no member has clears the whole group.
        SingleSelectedElement.Select("colours", "nobody");
        Assert.False(b.ClassListContains("selected"));
        // Without a group key, Select marks nothing, not even the element itself.
        loose.Select();
        Assert.False(loose.ClassListContains("selected"));
    }

    [Fact]
    public void ATrapezoidPullsItsCornersInSoftensItsEdgesAndSpreadsItsGradient()
    {
        var plain = Place(new TrapezoidElement { offsetTopLeftY = 0 }, 100, 40);
        var v = plain.BuildVertices();
        // Vertices 4 to 7 are the shape's corners, starting at the top left. Vertex 0 lies 0.45
        // outside with zero alpha, so the edge fades out.
        Assert.Equal(new Vector3(0, 0, 0), v[4].position);
        Assert.Equal(new Vector3(100, 40, 0), v[6].position);
        Assert.Equal(new Vector3(-0.45f, -0.45f, 0), v[0].position);
        Assert.Equal(0f, v[0].tint.A);

        var shaped = Place(new TrapezoidElement { gradientOrientation = GradientOrientation.Horizontal, color = Color.White.WithAlpha(0.5f) }, 100, 40);
        v = shaped.BuildVertices();
        // Without an explicit offset the top left corner is pulled down by 6.
        Assert.Equal(6f, v[4].position.Y);
        // The horizontal gradient darkens the left side by 64 / 255, to about 0.749, and leaves
        // the right at 1. The alpha of 0.5 is untouched by it.
        Assert.Equal(1f - 64 / 255f, v[4].tint.R, 3);
        Assert.Equal(1f, v[5].tint.R);
        Assert.All(v.Skip(4), x => Assert.Equal(0.5f, x.tint.A, 2));
        Assert.Equal(30, TrapezoidElement.TriangleIndices.Count);
    }

    [Fact]
    public void AWigglingCornerDriftsWithinItsSizeFactorAndAStillOneNeverMoves()
    {
        Assert.Equal(3f, TrapezoidElement.SizeFunction(15.5f), 3);
        Assert.Equal(1f, TrapezoidElement.SizeFunction(0.5f));
        Assert.Equal(5f, TrapezoidElement.SizeFunction(40f));
        // Sides of 15 and 16 average 15.5, for which SizeFunction gives 3 above; the drift limit
        // of 1.5 below is half of that.
        var shape = Place(new TrapezoidElement { offsetTopLeftY = 0, topRightWiggleRate = 10 }, 15, 16);
        var moved = false;
        for (var i = 0; i < 60; i++)
        {
            var v = shape.BuildVertices();
            Assert.Equal(new Vector3(0, 0, 0), v[4].position);
            var drift = Vector2.Distance(new Vector2(v[5].position.X, v[5].position.Y), new Vector2(15, 0));
            Assert.True(drift <= 1.5f + 0.001f, $"the corner drifted {drift} px");
            // Collected over all rounds, since in any single one the corner may be close to its
            // resting place.
            moved |= drift > 0.01f;
        }
        Assert.True(moved, "the wiggling corner never moved");
        // The shape still asks to be redrawn, without which the wiggle would stop on screen.
        Assert.True(shape.IsDirty());
    }
}
