/*
 * Checks how the key picker and the integer field turn user input into reported values. Each test
 * places an element in a stepped ToolkitWorld, changes it through its inner control or its own
 * methods, and compares the reports with the element's value.
 */
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

/// <summary>The developer screen's two editors: keys shown as texts but reported as positions, and the integer field.</summary>
[Collection(ScreenCollection.Name)]
public sealed class FieldEditorTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    public FieldEditorTests()
    {
        // "green" and "verde" share the text "Green" on purpose, which makes a lookup by text
        // ambiguous.
        _world.UseTexts("key,en,pt-br,es\nred,Red,Vermelho,Rojo\ngreen,Green,Verde,Verde\nverde,Green,Verde,Verde\n");
        _world.AddElementMarkup();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The steps after adding let the element build its children and lay out before a test queries
    /// them.
    /// </summary>
    private T Place<T>(T element) where T : VisualElement
    {
        element.Style.Width = 300;
        _world.Document.Root.Add(element);
        _world.Step(3);
        return element;
    }

    [Fact]
    public void Raw_keys_drop_empty_pieces_show_their_texts_and_report_the_first_position_of_a_shared_text()
    {
        var element = Place(new EnumElement { rawKeys = "red;;green;verde", separator = ";" });
        var changes = new List<int>();
        element.OnValueChange.subscribe += changes.Add;
        Assert.Equal(["red", "green", "verde"], element.Keys);
        Assert.Equal(["Red", "Green", "Green"], element.Choices);
        Assert.Equal("red", element.value);
        Assert.False(element.Q<LocalizedLabel>("label")!.Style.Display);

        // Choosing position 2, "verde", reports 1, because the choice is resolved by its text and
        // "Green" is first found at "green".
        element.Q<MultipleEnumElement>("dropdown")!.SetIndex(2, silent: false);
        _world.Step();
        Assert.Equal([1], changes);
        Assert.Equal("green", element.value);
        // A text that matches no choice is reported as -1 and leaves the value empty.
        element.OnDropdownChange("Pink");
        Assert.Equal([1, -1], changes);
        Assert.Equal("", element.value);
    }

    /// <summary>
    /// With three keys, 7 is pulled down to 2 and -1 up to 0. "plain text" has no entry in the
    /// table and is shown as it stands.
    /// </summary>
    [Theory]
    [InlineData(7, 2)]
    [InlineData(-1, 0)]
    [InlineData(1, 1)]
    public void Init_clamps_to_the_keys(int asked, int selected)
    {
        var element = Place(new EnumElement());
        element.Setup("Colour", ["red", "green", "plain text"]);
        element.Init(asked);
        _world.Step(2);
        Assert.Equal(selected, element.index);
        Assert.Equal(selected, element.Q<MultipleEnumElement>("dropdown")!.index);
        Assert.Equal(["Red", "Green", "plain text"], element.Choices);
    }

    [Fact]
    public void Without_keys_the_dropdown_is_empty_and_the_value_is_the_empty_text()
    {
        var element = Place(new EnumElement { dontShowLabel = false });
        element.Init(3);
        _world.Step(2);
        Assert.Empty(element.Choices);
        Assert.Equal("", element.value);
        Assert.Equal(0, element.index);
        Assert.True(element.Q<LocalizedLabel>("label")!.Style.Display);
        Assert.Empty(element.Q<MultipleEnumElement>("dropdown")!.OptionLabels);
    }

    [Fact]
    public void A_typed_number_is_reported_before_the_redraw_and_other_text_is_put_back()
    {
        var element = Place(new IntInputElement());
        element.Init("Coins", 5);
        _world.Step(2);
        var field = element.Field!;
        Assert.Equal("5", field.value);
        var reported = new List<(int Value, string Shown)>();
        // Captures the field's text at the moment of the report, which shows that the report
        // arrives without a step in between.
        element.OnValueChange.subscribe += v => reported.Add((v, field.value));

        field.value = "-12";
        Assert.Equal([(-12, "-12")], reported);
        Assert.Equal(-12, element.value);

        // Text that isn't a number raises no report, and within two steps the field shows the last
        // accepted value again.
        field.value = "many";
        _world.Step(2);
        Assert.Single(reported);
        Assert.Equal("-12", field.value);
    }
}
