/*
 * Types a code into the join popup of a windowed app and checks it twice: by layout, from measured
 * text and element bounds, and by sight, from pixels read back as text. Each wait establishes the
 * state the next step relies on.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.Graphics;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Testing;

namespace Tavlora.Menu.Tests;

/// <summary>The join popup in a window: a room code typed into its field shows on one line, above the buttons.</summary>
[Collection(MenuAppCollection.Name)]
public sealed class JoinPopupWindowTests
{
    [Fact]
    public async Task A_typed_four_character_code_shows_on_one_line_in_the_field_above_the_scan_button()
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        await using var app = MenuApp.Start(new MenuSetup(), window: true);
        app.Loop.Run(() => AppCore.Phone!.GoToView<JoinRoomPopup>()).LogAndForget();
        app.StepUntil(() => app.Top is JoinRoomUIPopup { pinInput.Field: { } f } p && f.IsBeingDrawn() && p.popupBackground is { } frame && !frame.IsDirty(), "the join popup");
        var popup = (JoinRoomUIPopup)app.Top!;
        app.Frames(20);
        var field = popup.pinInput!.Field!;
        app.TapOn(field);
        app.Displays.Input.InjectText("WXYZ");
        app.StepUntil(() => field.value == "WXYZ", "the typed code");
        app.Frames(10);

        var box = field.worldBound;
        // The paddings come off because the text wraps inside them. The same text measured at
        // unbounded width gives the height of one line, and half a unit of slack absorbs rounding.
        var text = field.MeasureText(box.Width - field.ResolvedStyle.PaddingLeft - field.ResolvedStyle.PaddingRight, float.PositiveInfinity);
        var line = field.MeasureText(float.PositiveInfinity, float.PositiveInfinity);
        Assert.True(text.Y <= line.Y + 0.5f, app.Failure("the code wraps in its field " + box + ": " + text + " against one line " + line));
        var scan = popup.root.Q("qr-code-button")!.worldBound;
        Assert.True(popup.pinInput.worldBound.Bottom <= scan.Y, app.Failure("the field " + popup.pinInput.worldBound + " reaches the scan button " + scan));
        // Bounds are in layout units and the pixels are not, so each value is multiplied by Scale.
        // The region then grows by 8 pixels on every side, hence 16 on width and height.
        var read = ScreenText.Read(app.Displays.Phone.ReadPixels(), new Rect(box.X * app.Scale - 8, box.Y * app.Scale - 8, box.Width * app.Scale + 16, box.Height * app.Scale + 16), line: true);
        Assert.True(ScreenText.Holds(read, "WXYZ"), app.Failure("the field shows " + read));
    }
}
