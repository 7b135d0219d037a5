/*
 * Exercises the text input and the option picker through the events a user would cause: taps,
 * typed text, focus changes and clicks. Each test places its element in a stepped ToolkitWorld,
 * collects what the callback reports, and compares that with the element's own state. Steps
 * between action and assertion let pending redraws happen.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

[Collection(ScreenCollection.Name)]
public sealed class FormFieldTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    public FormFieldTests()
    {
        _world.UseTexts("key,en,pt-br,es\nbad_mail,Not an e-mail,Ruim,Malo\nred,Red,Vermelho,Rojo\ngreen,Green,Verde,Verde\nblue,Blue,Azul,Azul\n");
        _world.AddElementMarkup();
    }

    public void Dispose() => _world.Dispose();

    private T Place<T>(T element) where T : VisualElement
    {
        element.Style.Width = 300;
        _world.Document.Root.Add(element);
        _world.Step(3);
        return element;
    }

    /// <summary>
    /// Text goes to whatever has the focus, so a test taps the field before calling this.
    /// </summary>
    private void Type(string text)
    {
        _world.Screens.Displays.Input.InjectText(text);
        _world.Step(2);
    }

    [Fact]
    public void TypedTextTakesTheCaseStyleAndIsReportedWhileSetValueReportsItAsGiven()
    {
        var input = Place(new InputElement { formatingStyle = FormatingStyle.AllCaps, delayed = false });
        var reported = new List<string>();
        input.Setup("", reported.Add);
        _world.Step();
        _world.Tap(input.Field!);
        Type("ab1x");
        Assert.Equal("AB1X", input.Value);
        Assert.Equal("AB1X", reported[^1]);

        // The callback receives "room" unchanged while Value gives the styled "ROOM", so the two
        // differ after a set from code; typed text is styled in both.
        input.SetValue("room", silent: false);
        _world.Step();
        Assert.Equal("room", reported[^1]);
        Assert.Equal("ROOM", input.Value);
    }

    [Fact]
    public void TheValidationErrorShowsOnlyAfterTheFocusLeftTheFieldOnce()
    {
        var input = Place(new InputElement { delayed = false });
        // The fourth argument decides validity, here by looking for an "@", and the fifth supplies
        // the message for a value that fails.
        input.Setup("", null, "e-mail", v => v.Contains('@'), _ => new LocalizedString("bad_mail"));
        _world.Step();
        var error = input.Q<LocalizedLabel>("error-message")!;
        _world.Tap(input.Field!);
        Type("ana");
        // "ana" is already invalid here, but the error stays hidden while the first edit is in
        // progress.
        Assert.False(error.Style.Display);
        Assert.False(input.hadFocusOutOnce);

        // Clearing the panel's focus stands for the user leaving the field; from then on errors
        // may show.
        _world.Screens.Phone.ScreenPanel!.SetFocus(null);
        _world.Step(2);
        Assert.True(error.Style.Display);
        Assert.Equal("Not an e-mail", error.Text);

        _world.Tap(input.Field!);
        // After the first focus loss the error follows the text while typing: the added "@" makes
        // the value valid and hides it without another focus change.
        Type("@x.io");
        Assert.False(error.Style.Display);
        Assert.True(input.IsValid);
    }

    /// <summary>
    /// Builds a picker over red, green and blue, at positions 0 to 2, that appends each reported
    /// index to changes.
    /// </summary>
    private MultipleEnumElement Picker(MultipleEnumElement.Type type, int index, List<int> changes)
    {
        var picker = Place(new MultipleEnumElement { displayType = type });
        picker.Setup([new LocalizedString("red"), new LocalizedString("green"), new LocalizedString("blue")], index, changes.Add);
        _world.Step(3);
        return picker;
    }

    [Fact]
    public void TheArrowsStopAtTheEndsAndOnlyARealChangeIsReported()
    {
        var changes = new List<int>();
        var picker = Picker(MultipleEnumElement.Type.Selection, 2, changes);
        Assert.True(picker.Q("left-button")!.Style.Display);
        Assert.False(picker.Q("down-button")!.Style.Display);
        Assert.Equal("Blue", picker.Q<LocalizedLabel>("selected-label")!.Text);
        // Index 2 is already the last of three options, so the right arrow neither wraps to 0 nor
        // reports.
        picker.Q("right-button")!.SendEvent(new ClickEvent());
        Assert.Empty(changes);
        picker.Q("left-button")!.SendEvent(new ClickEvent());
        Assert.Equal([1], changes);

        // The left arrow has already selected 1, so this call changes nothing and reports nothing
        // although it isn't silent. The next one does move to 0 but is silent.
        picker.SetIndex(1, silent: false);
        picker.SetIndex(0, silent: true);
        Assert.Equal([1], changes);
        Assert.Equal(0, picker.index);
        Assert.True(picker.TrySetSelectedOption(new LocalizedString("blue"), silent: false));
        // An option missing from the list returns false and leaves the reports alone, so only the
        // move to "blue", position 2, is added.
        Assert.False(picker.TrySetSelectedOption(new LocalizedString("pink"), silent: false));
        Assert.Equal([1, 2], changes);

        // In selection mode the selected label opens nothing.
        picker.Q("selected-label")!.SendEvent(new ClickEvent());
        Assert.False(picker.dropdownOpenned);
    }

    [Fact]
    public void TheDropDownListsTheOptionsMarksTheSelectedOneAndOpensFromItsButton()
    {
        var changes = new List<int>();
        var picker = Picker(MultipleEnumElement.Type.Dropdown, 0, changes);
        Assert.Equal(["Red", "Green", "Blue"], picker.OptionLabels.Select(l => l.Text));
        Assert.True(picker.OptionLabels[0].ClassListContains(MultipleEnumElement.kSelected));
        picker.Q("down-button")!.SendEvent(new ClickEvent());
        Assert.True(picker.dropdownOpenned);
        Assert.True(picker.Q<TitleOfFieldElement>()!.ClassListContains(MultipleEnumElement.kOpen));

        picker.OptionLabels[2].SendEvent(new ClickEvent());
        _world.Step();
        Assert.Equal([2], changes);
        Assert.True(picker.OptionLabels[2].ClassListContains(MultipleEnumElement.kSelected));
        Assert.False(picker.OptionLabels[0].ClassListContains(MultipleEnumElement.kSelected));
        // Picking an option does not close the list.
        Assert.True(picker.dropdownOpenned);

        picker.maxScrollSize = 200;
        // Setting maxScrollSize alone is not relied on to redraw: the element is marked dirty and
        // stepped before the new height is read.
        picker.SetAsDirty();
        _world.Step();
        Assert.Equal(Length.Pixels(200), picker.Q("scroll")!.Style.MaxHeight);
    }
}
