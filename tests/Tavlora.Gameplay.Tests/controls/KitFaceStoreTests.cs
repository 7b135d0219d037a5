/*
 * Checks that a widget face composed of kit parts survives being stored as text and read back, and
 * that faces naming something not allowed are refused. The tests build faces as `KitPart` trees
 * and pass them through `KitFaces.Stored` and `KitFaces.Loaded`. The refusal cases edit the stored
 * text or build a faulty tree and then look for a fragment of the error. The last test puts a
 * loaded face on a widget in a `ControlsWorld` and follows a tap through to the sent ids.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Gameplay.Tests.Controls;

/// <summary>What a stored definition's composed face may name: the kit's and the canvas's components and the parts of its own template.</summary>
public sealed class KitFaceStoreTests
{
    /// <summary>
    /// The smallest face that exercises a nested part, a reference to that part and a plain colour
    /// setting; the theory below edits this same tree's stored text, so a change here can break its
    /// replacement strings.
    /// </summary>
    private static KitPart Face() => KitPart.Named("Face")
        .With<HexagonImageComponent>(("backgroundContainer", new KitReference("Back")), ("borderColor", new AppColor(AppColorsEnum.red)))
        .Holding(KitPart.Named("Back").With<Image>());

    [Fact]
    public void A_face_is_read_back_with_its_parts_kinds_settings_and_references()
    {
        var loaded = (KitWidget)KitFaces.Loaded(KitFaces.Stored(Face())).Template!;

        var face = loaded.face!;
        var hexagon = Assert.Single(face.components);
        Assert.Equal(typeof(HexagonImageComponent), hexagon.kind);
        // References come back by value: the setting still names the part "Back" and is compared
        // as an equal `KitReference`, not as a resolved component.
        Assert.Equal(new KitReference("Back"), hexagon.settings.Single(s => s.Name == "backgroundContainer").Value);
        Assert.Equal(AppColorsEnum.red, ((AppColor)hexagon.settings.Single(s => s.Name == "borderColor").Value!).colorEnum);
        Assert.Equal(typeof(Image), Assert.Single(Assert.Single(face.children).components).kind);
    }

    [Theory]
    [InlineData("Tavlora.Engine.Canvas.Image", "System.Diagnostics.Process", "is no component kind")]
    [InlineData("Tavlora.Engine.Canvas.Image", "Tavlora.Engine.Scenes.Transform", "is no component kind")]
    [InlineData("Tavlora.Engine.Canvas.Image", "Tavlora.Core.Table.Presenters.KitPart", "is no component kind")]
    [InlineData("\"part\": \"Back\"", "\"part\": \"Nowhere\"", "which the template does not have")]
    [InlineData("\"borderColor\"", "\"noSuchSetting\"", "has no setting noSuchSetting")]
    [InlineData("\"name\": \"Back\"", "\"name\": \"\"", "may be neither empty nor hold")]
    [InlineData("\"name\": \"Back\"", "\"name\": \"A/B\"", "may be neither empty nor hold")]
    public void A_face_naming_what_it_may_not_is_refused_as_it_is_read(string written, string changed, string told)
    {
        var stored = KitFaces.Stored(Face());
        // `Replace` returns the text unchanged when it finds nothing, so without this check a
        // change in the stored format would surface only as a missing exception below.
        Assert.Contains(written, stored, StringComparison.Ordinal);

        // Any exception type is accepted and the message is sought in `ToString()`, which includes
        // inner exceptions, so the refusal may arrive wrapped by the reader.
        var refused = Assert.ThrowsAny<Exception>(() => KitFaces.Loaded(stored.Replace(written, changed, StringComparison.Ordinal)));

        Assert.Contains(told, refused.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_reference_to_a_component_its_part_does_not_carry_is_refused_and_a_kind_off_the_list_cannot_be_stored()
    {
        // The reference leads to a part that exists but carries no component fitting the setting,
        // hence a different message from the "Nowhere" case above.
        var missing = KitPart.Named("Face").With<Mask>()
            .Holding(KitPart.Named("Child").With<HexagonImageComponent>(("backgroundContainer", new KitReference(""))));
        var refused = Assert.ThrowsAny<Exception>(() => KitFaces.Loaded(KitFaces.Stored(missing)));
        Assert.Contains("which it does not carry", refused.ToString(), StringComparison.Ordinal);

        // Only `Stored` is called here, so a kind off the list must fail on writing, before any
        // text exists to read.
        var foreign = KitPart.Named("Face").With<Tavlora.Engine.Audio.AudioEmitter>();
        Assert.Contains("cannot be placed", Assert.ThrowsAny<Exception>(() => KitFaces.Stored(foreign)).ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_tap_of_a_stored_face_whose_root_is_a_button_kind_sends_the_widget_s_click()
    {
        var face = KitPart.Named("Play").With<Image>().With<PrimaryButtonComponent>(("primaryColorObjs", new List<KitReference> { new("") }));
        var template = (KitWidget)KitFaces.Loaded(KitFaces.Stored(face)).Template!;
        using var world = new ControlsWorld();
        var widget = world.Add<KitWidget>("Play", "p2", w => w.face = template.face);

        // Triggers the button on the face's root rather than a method of the widget, so the ids
        // below appear only if the widget has hooked itself to that button.
        world.Run(() => widget.clickableComponent!.OnClicked.Trigger());

        Assert.IsType<PrimaryButtonComponent>(world.Run(() => widget.clickableComponent));
        Assert.Equal(["Play#OnClick", "Play#OnClickWithLastId"], world.SentIds);
    }
}
