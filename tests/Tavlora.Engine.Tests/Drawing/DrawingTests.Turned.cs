/*
 * Checks that a turned and scaled element is redrawn in a part that fits where it really lands,
 * not its upright box. The test draws once, changes the rotation and scale of two children inside
 * a turned row, and draws again. AssertSameAsDrawnWhole then forces a full drawing and compares
 * the two frames.
 */
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Engine.Tests.Drawing;

public sealed partial class DrawingTests
{
    [Fact]
    public void ATurnedAndScaledElementThatChangesIsRedrawnInItsOwnPartAndTheFrameIsAsIfDrawnWhole()
    {
        // A page over the whole display; on it a turned, grown row holding, far from the row's middle, a bar and a
        // mark turned and grown again, as a loading screen's rolling dice are.
        var panel = new Panel(_displays.Phone, new PanelSettings());
        var document = new Document();
        document.Root.Add(new VisualElement("page")
        {
            Style = { Position = Position.Absolute, Left = 0f, Top = 0f, Width = 375f, Height = 812f, BackgroundColor = new Color(0.1f, 0.1f, 0.2f) },
        });
        var row = new VisualElement("row")
        {
            Style = { Position = Position.Absolute, Left = 60f, Top = 300f, Width = 200f, Height = 40f, Rotate = 30f, Scale = 1.2f },
        };
        var bar = new VisualElement("bar")
        {
            Style = { Position = Position.Absolute, Left = 150f, Top = 5f, Width = 36f, Height = 12f, BackgroundColor = Color.Red, Rotate = 45f, Scale = 1.5f },
        };
        var mark = new Label("x") { Style = { Position = Position.Absolute, Left = 10f, Top = 5f, Color = Color.White, FontSize = 20f, Rotate = 10f } };
        row.Add(bar);
        row.Add(mark);
        document.Root.Add(row);
        document.Root.Add(new Label("Still") { Style = { Position = Position.Absolute, Left = 100f, Top = 700f, Color = Color.White, FontSize = 30f } });
        panel.Add(document);
        try
        {
            DrawPhone();
            var partial = _displays.Phone.PartialRenderCount;

            // Only the children change; the row keeps its own turn and scale, so the changed
            // bounds must be worked out through both levels.
            bar.Style.Rotate = 200f;
            bar.Style.Scale = 1f;
            mark.Style.Rotate = 190f;
            mark.Style.Scale = 1.5f;
            var pixels = DrawPhone();

            // Without this check a full redraw would pass the pixel comparison unnoticed.
            Assert.Equal(partial + 1, _displays.Phone.PartialRenderCount);
            var parts = _displays.Phone.LastRegions!;
            // A quarter of the display is 76125 pixels.
            Assert.True(parts.Sum(p => p.Width * p.Height) < 0.25f * 375f * 812f, string.Join(", ", parts));
            AssertSameAsDrawnWhole(pixels);
        }
        finally
        {
            panel.Close();
        }
    }

    /// <summary>The phone drawn whole from nothing shows the same frame as <paramref name="pixels"/>, drawn in part.</summary>
    private void AssertSameAsDrawnWhole(PixelBuffer pixels)
    {
        // Dropping the target leaves no earlier frame to build on. This also runs another frame,
        // so pixels must be read before the call.
        _displays.Phone.ReleaseTarget();
        var whole = DrawPhone();
        var differences = 0;
        for (var y = 0; y < whole.Height; y++)
            for (var x = 0; x < whole.Width; x++)
                if (!pixels.IsNear(x, y, whole[x, y], 2))
                    differences++;
        // Counting first reports how many pixels differ, not just the first one.
        Assert.Equal(0, differences);
    }
}
