/*
 * Covers ToggleElement and the TitleOfFieldElement it contains, from their texts to their events.
 * The constructor supplies a text table and the elements' markup, which must exist before an
 * element is created. Place then sizes an element, adds it to the document and steps the world, so
 * tests get it back laid out and ready to tap.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

[Collection(ScreenCollection.Name)]
public sealed class ToggleTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    public ToggleTests()
    {
        // The blank row has an entry in the table but no text in any language, which lets a test
        // use a valid key that resolves to nothing.
        _world.UseTexts("key,en,pt-br,es\ntoggle_on,On,Ligado,Si\ntoggle_off,Off,Desligado,No\nsound,Sound,Som,Sonido\nblank,,,\n");
        _world.AddElementMarkup();
    }

    public void Dispose() => _world.Dispose();

    private T Place<T>(T element) where T : VisualElement
    {
        element.Style.Width = 300;
        element.Style.Height = 60;
        _world.Document.Root.Add(element);
        _world.Step(3);
        return element;
    }

    [Fact]
    public void AToggleShowsItsStateLabelsAndFlipsOnAClickWhileSetupStaysSilent()
    {
        var toggle = Place(new ToggleElement());
        var values = new List<bool>();
        // Subscribed before SetupValue, so the empty list further down proves that setting the
        // start value raises no event.
        toggle.OnValueChange.subscribe += values.Add;
        Assert.Equal("On", toggle.Q<LocalizedLabel>("on-label")!.Text);
        Assert.Equal("Off", toggle.Q<LocalizedLabel>("off-label")!.Text);
        var title = toggle.Q<TitleOfFieldElement>()!;

        toggle.SetupValue(new LocalizedString("sound"), true);
        _world.Step(2);
        Assert.True(title.ClassListContains(ToggleElement.EnabledClass));
        Assert.Equal("Sound", title.Q<LocalizedLabel>("title")!.Text);
        Assert.Empty(values);

        _world.Tap(toggle);
        _world.Step();
        Assert.Equal([false], values);
        Assert.False(title.ClassListContains(ToggleElement.EnabledClass));

        // The silent call changes the value without an event. The next call sets the same value
        // again and still raises one, so reporting depends on the silent flag and not on a
        // difference.
        toggle.SetValue(true, silent: true);
        toggle.SetValue(true, silent: false);
        Assert.Equal([false, true], values);
    }

    [Fact]
    public void AFieldTitleWithAnEmptyTextHidesItsLabelButKeepsItsFieldWidthAndSetTitleKeepsTheString()
    {
        _world.AddMarkup("Tests/Field", """
            <UXML>
              <TitleOfFieldElement name="field" title-key="blank" inputRefWidth="140" labelSize="30" />
            </UXML>
            """);
        var holder = Place(new VisualElement("holder"));
        // Loads the markup through the same key and group the elements use, then builds it into
        // the holder with the registry that maps tag names to element types.
        AppAssetGroups.LoadAssetSync<MarkupDocument>(RuntimeVisualElement.MarkupKey("Tests/Field"), AppAssetGroups.CORE_TAG)!.CloneInto(holder, UIMarkup.Registry);
        _world.Step(3);
        var field = holder.Q<TitleOfFieldElement>("field")!;
        Assert.False(field.Q<LocalizedLabel>("title")!.Style.Display);
        Assert.Equal(140f, field.Q("field-container")!.Style.Width.Value);

        field.SetTitle(new LocalizedString("sound"));
        _world.Step();
        // titleKey now reads as the English text rather than the key. The Portuguese title below
        // can therefore only come from the LocalizedString the element kept, resolved again when
        // it redraws.
        Assert.Equal("Sound", field.titleKey);
        AppLocalization.SetLanguage(AppLanguage.Portuguese);
        field.SetAsDirty();
        _world.Step();
        Assert.Equal("Som", field.Q<LocalizedLabel>("title")!.Text);
        // The label size from the markup must survive the new title and the redraw.
        Assert.Equal(30f, field.Q<LocalizedLabel>("title")!.Style.FontSize);
    }
}
