/*
 * Tests the buttons and the icon label by placing them at a known spot, sending touches or direct
 * clicks, and stepping frames before reading classes and styles. Touches aim at an element's world
 * bounds, so Place has to lay it out first. Clicks are counted through the OnClicked event and the
 * haptic device, while appearance is read from named child elements. One test builds its buttons
 * from markup to cover attribute parsing and the defaults of attributes left out.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Net;
using Tavlora.Engine.Device;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Input;
using Tavlora.Engine.UI;
using static Tavlora.Core.App.Generic.Core.UIComponents.UiElementColorsUtils;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

/// <summary>
/// Classes of one xUnit collection do not run in parallel, which these tests need because the sound
/// settings and the current haptic device are static.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class ButtonTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    public ButtonTests()
    {
        // The label tests look up the key "play" and expect the English column, "Play".
        _world.UseTexts("key,en,pt-br,es\nplay,Play,Jogar,Jugar\n");
        _world.AddElementMarkup();
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Pins the element absolutely at the left edge with a fixed 200 by 60 size. The three frames
    /// give it real world bounds, without which Touch would have no valid centre to aim at.
    /// </summary>
    private T Place<T>(T button, float top = 0) where T : VisualElement
    {
        button.Style.Position = Position.Absolute;
        button.Style.Left = 0;
        button.Style.Top = top;
        button.Style.Width = 200;
        button.Style.Height = 60;
        _world.Document.Root.Add(button);
        _world.Step(3);
        return button;
    }

    private void Touch(int pointer, VisualElement over, TouchPhase phase) => _world.Touch(pointer, over.worldBound.Center, phase);

    [Fact]
    public void OnlyAReleaseOfThePointerThatPressedAnEnabledButtonClicksIt()
    {
        var button = Place(new AppButton());
        // At top 300 it lies well below the button, which covers 0 to 60, so a touch on one cannot
        // hit the other.
        var other = Place(new VisualElement("other"), top: 300);
        other.Style.Position = Position.Absolute;
        var clicks = 0;
        button.OnClicked.subscribe += () => clicks++;
        // Haptics must be switched on in the settings, or the check for a played effect would have
        // nothing to find.
        AppSounds.LocalSettings = new SettingsData { currentHaptic = true };
        var haptics = HapticsDevice.Current;

        // A press and a release of one pointer click, clear "pressed" and give the haptic tick.
        Touch(1, button, TouchPhase.Began);
        Assert.True(button.ClassListContains(BaseButtonElement.PressedClass));
        Touch(1, button, TouchPhase.Ended);
        Assert.Equal(1, clicks);
        Assert.False(button.ClassListContains(BaseButtonElement.PressedClass));
        Assert.Equal(new HapticPlay(HapticEffect.Selection), Assert.Single(haptics.Played));

        // A press elsewhere released over the button, and a release of another pointer, do not click.
        Touch(1, other, TouchPhase.Began);
        Touch(1, button, TouchPhase.Ended);
        // Pointer 1 presses here and pointer 2 releases, so the button is left pressed by pointer
        // 1. The drag that follows continues this same press.
        Touch(1, button, TouchPhase.Began);
        Touch(2, button, TouchPhase.Ended);
        Assert.Equal(1, clicks);

        // Dragging the press out clears "pressed" with no click; the next press and release click.
        Touch(1, other, TouchPhase.Moved);
        // The class goes as soon as the pointer leaves, before it is released.
        Assert.False(button.ClassListContains(BaseButtonElement.PressedClass));
        Touch(1, other, TouchPhase.Ended);
        Touch(3, button, TouchPhase.Began);
        // A cancelled touch ends the press like a release does, but must not count as a click.
        Touch(3, button, TouchPhase.Canceled);
        Assert.False(button.ClassListContains(BaseButtonElement.PressedClass));
        Assert.Equal(1, clicks);
        _world.Tap(button);
        Assert.Equal(2, clicks);

        // Disabled, it neither takes the press class nor clicks.
        button.SetState(false);
        Touch(1, button, TouchPhase.Began);
        Assert.False(button.ClassListContains(BaseButtonElement.PressedClass));
        Touch(1, button, TouchPhase.Ended);
        Assert.Equal(2, clicks);
        Assert.Equal(ButtonState.Disabled, button.State);
        // Two clicks gave two ticks: the aborted presses and the disabled button added none.
        Assert.Equal(2, haptics.Played.Count);
    }

    [Fact]
    public void TheAsynchronousCallbackRunsOnceAtATimeAndAgainAfterItEndedOrFailed()
    {
        var button = Place(new AppButton());
        var log = new List<string>();
        TaskCompletionSource? pending = null;
        // The callback reads this variable on every run, so each phase of the test can swap in a
        // pending, finished or failed task without registering the callback again.
        Func<Task> next = () => Task.CompletedTask;
        button.OnClicked.subscribe += () => log.Add("event");
        button.SetButtonCallback(() => log.Add("sync"));
        button.SetAsyncButtonCallback(() =>
        {
            log.Add("async");
            return next();
        });

        pending = new TaskCompletionSource();
        next = () => pending.Task;
        button.ClickMethod();
        // The second click arrives while the first task is pending. The event and the plain
        // callback still fire, and just the asynchronous one is skipped, so the log has five
        // entries instead of six.
        button.ClickMethod();
        Assert.Equal(["event", "sync", "async", "event", "sync"], log);
        Assert.True(button.isRunningAsyncCallback);

        pending.SetResult();
        // The running flag is cleared by a continuation of the task, so a frame has to pass before
        // the next click can start the callback again.
        _world.Step();
        log.Clear();
        next = () => Task.CompletedTask;
        button.ClickMethod();
        button.ClickMethod();
        Assert.Equal(["event", "sync", "async", "event", "sync", "async"], log);

        // A failed task must release the button as a finished one does, and its exception must not
        // escape ClickMethod; otherwise the second click would not log "async".
        next = () => Task.FromException(new InvalidOperationException("the run failed"));
        log.Clear();
        button.ClickMethod();
        button.ClickMethod();
        Assert.Equal(["event", "sync", "async", "event", "sync", "async"], log);
    }

    /// <summary>
    /// Columns are the colour, its style class, the label colour and the sheen tint. DarkBlue maps
    /// to the class "purple", and null for Green means that none of the three classes may be
    /// present.
    /// </summary>
    public static TheoryData<ColorVariations, string?, Color, Color> Colours => new()
    {
        { ColorVariations.DarkBlue, "purple", new Color(237 / 255f, 254 / 255f, 254 / 255f), new Color(0.54f, 0.62f, 0.9f) },
        { ColorVariations.Orange, "orange", new Color(30 / 255f, 10 / 255f, 103 / 255f), new Color(1f, 0.9f, 0.38f) },
        { ColorVariations.Green, null, new Color(30 / 255f, 10 / 255f, 103 / 255f), Color.White },
    };

    [Theory]
    [MemberData(nameof(Colours))]
    public void AnAppButtonTakesItsColourClassTextColourAndSheenTint(ColorVariations colour, string? colourClass, Color text, Color tint)
    {
        var button = Place(new AppButton { buttonColor = colour, showHighlight = true });
        // Checks all three classes in each case, so a leftover class of another colour fails as
        // well as a missing one.
        foreach (var name in new[] { "purple", "orange", "blue" })
            Assert.Equal(name == colourClass, button.ClassListContains(name));
        Assert.Equal(text, button.Q<LocalizedLabel>("button-label")!.Style.Color);
        var sheen = button.Q<HighlightEffect>("highlight")!;
        _world.Step(2);
        Assert.Equal(tint, sheen.Children[0].Style.BackgroundColor);
        Assert.Equal(GetColor(colour, ThoneVariations.DarkThone), button.Q("button-shadow")!.Style.BackgroundColor);

        button.SetState(false);
        _world.Step();
        // A disabled button hides its sheen through opacity and leaves the element in place, so
        // enabling it again simply restores 1.
        Assert.Equal(0f, sheen.Style.Opacity);
        button.SetState(true);
        _world.Step();
        Assert.Equal(1f, sheen.Style.Opacity);
    }

    /// <summary>
    /// With text and icon together the label is left-aligned and the icon carries the right
    /// padding; text alone is centred and padded. Values for a hidden part are not checked, such as
    /// labelPadded in the icon-only row.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, "text-middle-left", true)]
    [InlineData(false, true, false, null, false)]
    [InlineData(true, false, true, "text-center-wrap", false)]
    public void AnAppButtonSpacesItsLabelAndIconByWhatItShows(bool text, bool icon, bool labelPadded, string? labelClass, bool iconPadded)
    {
        var button = Place(new AppButton { showText = text, showIcon = icon, localizationKey = "play" });
        var label = button.Q<LocalizedLabel>("button-label")!;
        var iconLabel = button.Q<IconLabel>("icon-label")!;
        Assert.Equal(text, label.Style.Display);
        Assert.Equal(icon, iconLabel.Style.Display);
        if (text)
        {
            Assert.Equal("Play", label.Text);
            Assert.Equal(labelPadded, label.Style.IsSet(StyleProperty.PaddingLeft));
            Assert.Equal(labelClass == "text-middle-left", label.ClassListContains("text-middle-left"));
            Assert.Equal(labelClass == "text-center-wrap", label.ClassListContains("text-center-wrap"));
        }
        if (icon)
        {
            Assert.Equal(iconPadded, iconLabel.Style.IsSet(StyleProperty.PaddingRight));
            Assert.Equal(new AppIcon(AppIconEnum.play_solid).unicode, iconLabel.Text);
        }
    }

    [Fact]
    public void MarkupSetsTheButtonsAndATinyButtonShowsEitherItsIconOrItsChildren()
    {
        // The tiny button states its icon, colour and flex attributes, while the row button leaves
        // its icon out so that the default can be observed.
        _world.AddMarkup("Tests/Buttons", """
            <UXML>
              <AppButton name="wide" button-color="Blue" show-icon="true" icon="edit_solid" localization-key="play" label-size="30" />
              <TinyButton name="tiny" show-icon="true" button-color="Orange" flex-adapt="false" />
              <IconTextButton name="row" button-text="play" />
            </UXML>
            """);
        var root = Place(new VisualElement("holder"));
        // The markup is loaded by key through the asset groups and cloned with the UIMarkup
        // registry, which turns the tag names into element types.
        Tavlora.Core.App.Generic.Core.App.AppAssetGroups.LoadAssetSync<MarkupDocument>(RuntimeVisualElement.MarkupKey("Tests/Buttons"), "CORE")!
            .CloneInto(root, UIMarkup.Registry);
        _world.Step(3);

        var wide = root.Q<AppButton>("wide")!;
        Assert.True(wide.ClassListContains("blue"));
        Assert.Equal(new AppIcon(AppIconEnum.edit_solid).unicode, wide.Q<IconLabel>("icon-label")!.Text);
        Assert.Equal(30f, wide.Q<LocalizedLabel>("button-label")!.Style.FontSize);

        var tiny = root.Q<TinyButton>("tiny")!;
        Assert.False(tiny.Q("custom-children-container")!.Style.Display);
        Assert.True(tiny.Q<IconLabel>("icon-label")!.Style.Display);
        // With flex-adapt off the shadow is centred on the cross axis.
        Assert.Equal(Align.Center, tiny.Q("button-shadow")!.Style.AlignSelf);
        Assert.True(tiny.ClassListContains("orange"));
        tiny.showIcon = false;
        // Green has no class of its own, so the change shows as the removal of "orange".
        tiny.SetColor(ColorVariations.Green);
        _world.Step();
        Assert.True(tiny.Q("custom-children-container")!.Style.Display);
        Assert.False(tiny.Q<IconLabel>("icon-label")!.Style.Display);
        Assert.False(tiny.ClassListContains("orange"));

        var row = root.Q<IconTextButton>("row")!;
        Assert.Equal("Play", row.Q<LocalizedLabel>("button-text")!.Text);
        // No icon was given, so the default apple glyph appears, and being a brand icon it also
        // selects the brand font class.
        Assert.Equal(new AppIcon(AppIconEnum.apple_brand).unicode, row.Q<IconLabel>("visual-icon")!.Text);
        Assert.True(row.Q<IconLabel>("visual-icon")!.ClassListContains(IconLabel.BrandClass));
    }

    [Fact]
    public void An_icon_label_given_an_icon_and_a_colour_shows_the_glyph_in_its_font_and_that_colour()
    {
        var label = Place(new IconLabel());
        label.SetIcon(new AppIcon(AppIconEnum.apple_brand), new AppColor(AppColorsEnum.green));
        _world.Step();
        // The text is a glyph character and not a name, so both the character and the icon
        // property are compared.
        Assert.Equal((new AppIcon(AppIconEnum.apple_brand).unicode, AppIconEnum.apple_brand), (label.Text, label.icon));
        Assert.True(label.ClassListContains(IconLabel.BrandClass) && !label.ClassListContains(IconLabel.SolidClass));
        Assert.Equal(new AppColor(AppColorsEnum.green).color, label.ResolvedStyle.Color);
    }
}
