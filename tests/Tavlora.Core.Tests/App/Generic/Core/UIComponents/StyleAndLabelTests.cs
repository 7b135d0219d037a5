/*
 * Checks the shared look of the interface: palette colours, the style classes that carry them,
 * text casing, style sheets and localized labels. PaletteTests calls static helpers and extension
 * methods directly and needs no screen. SheetAndLabelTests builds a ToolkitWorld for each test,
 * registers sheets or a text table in it first, then creates elements and reads back what they
 * show. Language is switched through the static AppLocalization, so those tests share state beyond
 * their own world and belong to the screen collection.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;
using static Tavlora.Core.App.Generic.Core.UIComponents.UiElementColorsUtils;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

public sealed class PaletteTests
{
    /// <summary>
    /// Channels are given as bytes and divided by 255, since Color holds fractions. The last two
    /// rows pin the fallbacks: a tone outside the enum still yields plain red for Red, and a
    /// variation outside the enum yields white instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(ColorVariations.Blue, ThoneVariations.HighLight, 235, 255, 255)]
    [InlineData(ColorVariations.Blue, ThoneVariations.LightThone, 235, 255, 255)]
    [InlineData(ColorVariations.Green, ThoneVariations.DarkThone, 1, 156, 78)]
    [InlineData(ColorVariations.Gray, ThoneVariations.LightThone, 52, 108, 147)]
    [InlineData(ColorVariations.Red, (ThoneVariations)9, 255, 0, 0)]
    [InlineData((ColorVariations)42, ThoneVariations.Default, 255, 255, 255)]
    public void ThePaletteGivesEachToneItsColour(ColorVariations variation, ThoneVariations tone, int r, int g, int b) =>
        Assert.Equal(new Color(r / 255f, g / 255f, b / 255f), GetColor(variation, tone));

    [Fact]
    public void ColoursAreDealtInTurnSkippingExcludedOnes()
    {
        // The index is passed by ref, so each call carries on where the last one stopped. Starting
        // at 0 with Red skipped, four calls give Green, Yellow and Blue, then wrap round to Green.
        var index = 0;
        ColorVariations[] skip = [ColorVariations.Red];
        var dealt = Enumerable.Range(0, 4).Select(_ => EvaluateColorIndex(ref index, skip)).ToArray();
        Assert.Equal([ColorVariations.Green, ColorVariations.Yellow, ColorVariations.Blue, ColorVariations.Green], dealt);
        // Here the four dealt colours are all excluded, so skipping can't find a free one. The
        // call must still return, and gives the colour at the index itself: position 1 is Red.
        index = 1;
        Assert.Equal(ColorVariations.Red, EvaluateColorIndex(ref index, [ColorVariations.Green, ColorVariations.Red, ColorVariations.Yellow, ColorVariations.Blue]));
    }

    /// <summary>
    /// Red, green and blue are scaled to 255 and rounded, so 0.5 becomes 127.5 and prints as 128.
    /// Alpha is printed unscaled, with a point as the decimal separator.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f, 1f, "RGBA (255, 255, 255, 1)")]
    [InlineData(1f, 0.5f, 0f, 0.25f, "RGBA (255, 128, 0, 0.25)")]
    [InlineData(0f, 0f, 0f, 0f, "RGBA (0, 0, 0, 0)")]
    public void ColoursDescribeThemselvesInvariantly(float r, float g, float b, float a, string text) =>
        Assert.Equal(text, ToSimpleString(new Color(r, g, b, a)));

    [Fact]
    public void DesaturatingKeepsTheValueAndDropsTheSaturation()
    {
        // Full desaturation lowers the saturation from 1 to 0 but leaves the value at 1, so pure
        // red turns white rather than mid grey. The input alpha of 0.5 comes back as 1.
        var gray = Desaturate(new Color(1f, 0f, 0f, 0.5f), 1f);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), gray);
        var half = Desaturate(new Color(1f, 0f, 0f), 0.5f);
        Assert.Equal((1f, 0.5f, 0.5f), (half.R, half.G, half.B));
    }

    [Fact]
    public void OneClassOfEachFamilyStaysOnTheElement()
    {
        var element = new VisualElement();
        element.AddToClassList("bg-green");
        element.AddToClassList("darkthone");
        // Setting a background replaces the earlier background and tone classes and appends the
        // new pair, so bg-green and darkthone must both go. The image colour is a separate family:
        // the second image call drops image-gray but leaves lightthone alone.
        element.SetBGColorStyle(ColorVariations.Red, ThoneVariations.LightThone);
        element.SetImageColorStyle(ColorVariations.Gray);
        element.SetImageColorStyle(ColorVariations.Blue);
        element.SetScaleToFit(ScaleMode.ScaleAndCrop);
        Assert.Equal(["bg-red", "lightthone", "image-blue", "scale-and-crop"], element.Classes);
        element.SetBGColorStyle(ColorVariations.Green, ThoneVariations.Default);
        // The Default tone has no class of its own: lightthone is removed and nothing takes its
        // place. bg-green moves to the end because classes are removed and then appended. The call
        // that follows has a null element and must do nothing rather than throw.
        Assert.Equal(["image-blue", "scale-and-crop", "bg-green"], element.Classes);
        ((VisualElement?)null).SetBGColorStyle(ColorVariations.Red);
    }

    /// <summary>
    /// A player with no known status is coloured like one in the lobby, so null must not fall
    /// through to the offline gray.
    /// </summary>
    [Theory]
    [InlineData(null, ColorVariations.Green)]
    [InlineData(PlayerConnectionStatus.offline, ColorVariations.Gray)]
    [InlineData(PlayerConnectionStatus.playingMatch, ColorVariations.Red)]
    [InlineData(PlayerConnectionStatus.onLobby, ColorVariations.Green)]
    public void PlayersAreColouredByTheirStatus(PlayerConnectionStatus? status, ColorVariations colour) =>
        Assert.Equal(colour, GetPlayerStatusColor(status));

    /// <summary>
    /// The sample starts in lower case and has a capital inside, which makes the four styles give
    /// four different results. The empty row guards against reading a first letter that isn't
    /// there.
    /// </summary>
    [Theory]
    [InlineData(FormatingStyle.None, "hello World", "hello World")]
    [InlineData(FormatingStyle.AllCaps, "hello World", "HELLO WORLD")]
    [InlineData(FormatingStyle.FirstLetterCaps, "hello World", "Hello World")]
    [InlineData(FormatingStyle.AllLower, "hello World", "hello world")]
    [InlineData(FormatingStyle.AllCaps, "", "")]
    public void CaseStyles(FormatingStyle style, string text, string expected) =>
        Assert.Equal(expected, TextExtensions.GetStringBasedOnStyle(style, text));
}

[Collection(ScreenCollection.Name)]
public sealed class SheetAndLabelTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void SheetsOfTheFlagsAreAddedInOrderOnceLoadedAndAMissingOneIsSkipped()
    {
        // Only two of the three flags used below get a sheet. Gameplay stays unregistered, so its
        // load fails and must be skipped without losing the other two.
        _world.AddSheet(StyleUtils.stylePaths[StyleType.Core], ".a { width: 1px; }");
        _world.AddSheet(StyleUtils.stylePaths[StyleType.MainMenu], ".a { width: 2px; }");
        var first = new VisualElement();
        var second = new VisualElement();
        var none = new VisualElement();
        _world.Screens.Run(async () =>
        {
            await StyleUtils.AddStyles(first, StyleType.Core | StyleType.MainMenu | StyleType.Gameplay);
            await StyleUtils.AddStyles(second, StyleType.Core | StyleType.MainMenu);
            await StyleUtils.AddStyles(none, StyleType.None);
        });
        Assert.Equal(["App/Generic/Core/Interface/Core_Style", "App/Generic/MainMenu/Interface/MainMenu_Style"], first.StyleSheets.Select(s => s.Name));
        Assert.Equal(first.StyleSheets, second.StyleSheets);
        Assert.Empty(none.StyleSheets);
        // Two elements use the Core sheet, yet the loader counts one reference: the second request
        // has to reuse the loaded sheet instead of taking another.
        Assert.Equal(1, _world.Screens.Loader.ReferenceCount(StyleUtils.SheetKey(StyleUtils.stylePaths[StyleType.Core])));
    }

    [Fact]
    public void MarkupLabelsShowTheirKeyInTheirCaseAndFollowTheLanguageUntilDisposed()
    {
        // The columns are the key and then one text per language. The doubled braces are literally
        // in the table, and the label must still put its argument there.
        _world.UseTexts("key,en,pt-br,es\ngreeting,hello {{0}},ola {{0}},hola {{0}}\nplain,plain,simples,sencillo\n");
        var markup = MarkupDocument.Parse("doc", """<UXML><LocalizedLabel name="l" localized-text="greeting" formating-style="AllCaps" /></UXML>""");
        var label = markup.Instantiate(UIMarkup.Registry).Q<LocalizedLabel>("l")!;
        _world.Document.Root.Add(label);
        // The markup gives a key but no argument for the placeholder, so only the start of the
        // text is checked.
        Assert.StartsWith("HELLO", label.Text, StringComparison.Ordinal);

        var fixedLabel = new LocalizedLabel(new LocalizedString("greeting", "you"));
        // The case style set in the markup also applies to text set from code, but not to the
        // wrapping tag, which stays lower case. SetText with a new key then keeps the wrapping.
        label.SetTextWrapped(new LocalizedString("greeting", "there"), "u");
        Assert.Equal("<u>HELLO THERE</u>", label.Text);
        label.SetText("plain");
        Assert.Equal("<u>PLAIN</u>", label.Text);

        AppLocalization.SetLanguage(AppLanguage.Portuguese);
        Assert.Equal("<u>SIMPLES</u>", label.Text);
        // This label was built from a LocalizedString and never added to the document. It keeps
        // its English text, while the placed label has followed the switch.
        Assert.Equal("hello you", fixedLabel.Text);

        // Disposing must end the label's tie to language changes. If it still listened, the
        // Spanish switch would turn the text into SENCILLO.
        label.Dispose();
        AppLocalization.SetLanguage(AppLanguage.Spanish);
        Assert.Equal("<u>SIMPLES</u>", label.Text);
    }
}
