using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.Tests.Controls;
using Tavlora.Testing;

namespace Tavlora.Gameplay.Tests.Displays;

/// <summary>Widgets whose faces a stored definition composes from the kit's components, read back as the application reads a definition.</summary>
public sealed partial class StockWidgetDrawingTests
{
    /// <summary>Every component kind of the kit a stored definition may place, by name.</summary>
    private static Type[] KitKinds()
    {
        KitFaces.Register();
        return [.. typeof(ButtonComponent).Assembly.GetExportedTypes()
            .Where(t => t.Namespace == typeof(ButtonComponent).Namespace || t == typeof(MaxSizeComponent))
            .Where(KitPartCodec.IsAllowed)
            .OrderBy(t => t.Name, StringComparer.Ordinal)];
    }

    /// <summary>The block's template copied, as a match makes a widget, over a share of the display given from its bottom left.</summary>
    private T PlaceCopy<T>(WidgetBlock block, float x = 0f, float y = 0f, float width = 1f, float height = 1f) where T : WidgetPresenter
    {
        var widget = (T)block.Template!.Instantiate(null);
        widget.block = _block;
        return Put(widget, x, y, width, height);
    }

    /// <summary>The share of the display of cell <paramref name="index"/> of a grid of <paramref name="columns"/> by <paramref name="rows"/>, from the top left.</summary>
    private static (Vector2 Min, Vector2 Max) Cell(int index, int columns, int rows)
    {
        var (column, row) = (index % columns, index / columns);
        var min = new Vector2(column / (float)columns, 1f - (row + 1) / (float)rows);
        return (min, min + new Vector2(1f / columns, 1f / rows));
    }

    private static Rect Area((Vector2 Min, Vector2 Max) cell) => Area(cell.Min.X, cell.Min.Y, cell.Max.X - cell.Min.X, cell.Max.Y - cell.Min.Y);

    /// <summary>
    /// A part carrying a component of <paramref name="kind"/>. A kind that draws (a kit component with a redraw of
    /// its own) sits on a clear image, with a clear image, an empty text, a label, an icon label and a kit image
    /// below it for its settings that name such parts and the settings of its <see cref="Recipe"/>, so that all its
    /// cell shows is what it draws; an effect or a clickable sits on a drawn image, the graphic it acts on. The part
    /// lies under the face's part at <paramref name="at"/>.
    /// </summary>
    private static KitPart Wired(Type kind, string at)
    {
        var part = KitPart.Named("Part");
        if (!Draws(kind) || ActOnTheirImage.Contains(kind))
        {
            part.components.Add(new KitComponent(typeof(Image), [("Color", Teal)]));
            part.components.Add(new KitComponent(kind, []));
            return part;
        }
        part.With<Image>(("Color", Color.Clear)).Holding(
            KitPart.Named("Image").With<Image>(("Color", Color.Clear)),
            KitPart.Named("Text").With<CanvasText>(),
            KitPart.Named("Label").Holding(KitPart.Named("Glyphs").With<CanvasText>()).With<TextComponent>(("textMesh", new KitReference(at + "/Part/Label/Glyphs"))),
            KitPart.Named("Icon").With<CanvasText>().With<IconComponent>(("icon", new AppIcon(" "))),
            KitPart.Named("Frame").With<Image>(("Color", Color.Clear)).With<AppImage>(("color", AppColor.Custom(Color.Clear))));
        var settings = new List<(string, object?)>();
        foreach (var field in SettingFields(kind))
        {
            var item = KitPart.ReferenceItem(field.FieldType) ?? field.FieldType;
            string? path = item == typeof(CanvasText) ? "Part/Text"
                : item == typeof(TextComponent) ? "Part/Label"
                : item == typeof(IconComponent) ? "Part/Icon"
                : item == typeof(AppImage) || item == typeof(BaseComponent) ? "Part/Frame"
                : item == typeof(Image) || item == typeof(Graphic) || item == typeof(Component) || item == typeof(SceneObject) || item == typeof(RectTransform) || item == typeof(Transform) ? "Part/Image"
                : null;
            if (path == null || !KitPart.IsReference(field.FieldType))
                continue;
            var reference = new KitReference(at + "/" + path);
            settings.Add((field.Name, KitPart.ReferenceItem(field.FieldType) == null ? reference : new List<KitReference> { reference }));
        }
        settings.AddRange(Recipe(kind, at));
        part.components.Add(new KitComponent(kind, settings));
        return part;
    }

    /// <summary>Whether a kit kind draws: it redraws parts of its own beyond what the kit's base and clickable components do.</summary>
    private static bool Draws(Type kind) =>
        typeof(BaseComponent).IsAssignableFrom(kind) && kind.GetMethod(nameof(BaseComponent.UpdateComponent), Type.EmptyTypes)!.DeclaringType is var declared
        && declared != typeof(BaseComponent) && declared != typeof(ClickableComponent);

    /// <summary>The settings a drawing kind needs to have something to draw: a text, a value, the parts it tints, the template of its items.</summary>
    private static (string, object?)[] Recipe(Type kind, string at) => kind.Name switch
    {
        nameof(TextComponent) => [("text", "Aa"), ("isLocalized", false)],
        nameof(LocalizedTextComponent) => [("key", "Aa")],
        nameof(CheckboxComponent) => [("value", true)],
        nameof(StepsComponent) => [("totalSteps", 3), ("currentStep", 1), ("stepTemplate", KitPart.Named("Step").With<Image>().With<AppImage>())],
        nameof(TabComponent) => [("localizedText", new Core.App.Generic.Core.App.LocalizedString("Aa"))],
        _ => [],
    };

    /// <summary>Kit kinds that act on the image they sit on (its corners, its fit, a sweep over it, a fill) rather than draw parts of their own.</summary>
    private static readonly HashSet<Type> ActOnTheirImage =
        [typeof(RoundCorners), typeof(RoundCornersOverrideColor), typeof(HexagonComponent), typeof(SurfaceShineComponent), typeof(SliderComponent)];

    /// <summary>
    /// Kit kinds whose look is the data the code that shows them gives (a moment to count down to, a publisher, a
    /// list of options) or that pop up as they appear: placed bare they show nothing, so each is wired to its parts
    /// and given its data in <see cref="The_kit_components_that_show_what_they_are_given_draw_it_in_their_cells_on_a_face_of_a_stored_definition"/>.
    /// </summary>
    private static readonly HashSet<Type> ShownByTheirData =
        [typeof(CooldownTimer), typeof(PublisherDetails), typeof(PublisherTag), typeof(OptionsSelectComponent), typeof(ScrollSelectorComponent), typeof(ScrollSelectionOption), typeof(DropdownContainer), typeof(EstrelaPopup)];

    private static IEnumerable<System.Reflection.FieldInfo> SettingFields(Type kind)
    {
        for (var level = kind; level != null && level != typeof(BaseComponent); level = level.BaseType)
        {
            foreach (var field in level.GetFields(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly))
                yield return field;
        }
    }

    [Fact]
    public void A_stored_definition_places_every_kit_component_on_a_composed_face_and_each_draws_in_its_cell()
    {
        var kinds = KitKinds();
        Assert.True(kinds.Length > 60, "the kit's kinds were not found");
        const int Columns = 8;
        var rows = (kinds.Length + Columns - 1) / Columns;
        var face = KitPart.Named("Kit");
        for (var i = 0; i < kinds.Length; i++)
        {
            var (min, max) = Cell(i, Columns, rows);
            // Each cell clips what its kind draws, so that no kind shows in another's cell.
            face.children.Add(KitPart.Named(kinds[i].Name, min, max).With<Mask>().Holding(Wired(kinds[i], kinds[i].Name)));
        }
        var block = KitFaces.Loaded(KitFaces.Stored(face));
        var empty = Draw();

        var widget = PlaceCopy<KitWidget>(block);
        var pixels = Draw();

        Assert.NotNull(widget.Face);
        var missing = kinds.Where(k => widget.Face!.Children.SingleOrDefault(c => c.Name == k.Name)?.Children.Single().Components.Any(k.IsInstanceOfType) != true).Select(k => k.Name).ToList();
        Assert.Empty(missing);
        var blank = kinds.Where((k, i) =>
        {
            if (ShownByTheirData.Contains(k))
                return false;
            var area = Area(Cell(i, Columns, rows));
            return pixels.Count(area, empty[(int)area.X + 2, (int)area.Y + 2], 6) > area.Width * area.Height * 0.95f;
        }).Select(k => k.Name).ToList();
        Assert.Empty(blank);
    }

    [Fact]
    public void The_stock_toggle_of_a_stored_definition_slides_its_knob_to_the_side_of_its_value_showing_the_value_s_icon()
    {
        var block = KitFaces.Loaded(KitFaces.Stored(new ToggleWidget { name = KitFaces.BlockTitle }));
        var (x, y, width, height) = (0.1f, 0.45f, 0.8f, 0.8f * 375f / 3.9f / 812f);
        var toggle = PlaceCopy<ToggleWidget>(block, x, y, width, height);
        // The white middle of the knob resting at the left end (off) or the right end (on).
        const float Knob = ToggleWidget.KnobWidth;
        Rect Middle(float left) => Area(x + width * (left + 0.14f * Knob), y + height * (0.1f + 0.8f * 0.14f), width * 0.72f * Knob, height * 0.8f * 0.72f);
        var (offMiddle, onMiddle) = (Middle(0.02f), Middle(1f - 0.02f - Knob));
        // The icon's glyph, in the middle's middle.
        Rect Glyph(Rect middle) => new(middle.X + middle.Width * 0.25f, middle.Y + middle.Height * 0.25f, middle.Width * 0.5f, middle.Height * 0.5f);
        var white = Color.White;
        Draw();
        for (var frame = 0; frame < 600 && toggle.toggle!.moveTween is { IsComplete: false, IsKilled: false }; frame++)
            _host.RunFrame();
        var off = Draw();

        toggle.Listener = true;
        _host.RunFrame();
        var sliding = toggle.toggle!.moveTween is { IsComplete: false, IsKilled: false };
        for (var frame = 0; frame < 600 && toggle.toggle.moveTween is { IsComplete: false, IsKilled: false }; frame++)
            _host.RunFrame();
        var on = Draw();

        var area = offMiddle.Width * offMiddle.Height;
        Assert.True(off.Count(offMiddle, white, 6) > area * 0.3f, "the knob does not rest at the left end while off");
        Assert.True(off.Count(onMiddle, white, 6) < area * 0.05f, "the knob shows at the right end while off");
        Assert.True(off.Count(Glyph(offMiddle), Palette(AppColorsEnum.text300), 40) > 40, "the knob shows no icon in the off colour");
        Assert.True(sliding, "the knob did not slide");
        Assert.True(on.Count(onMiddle, white, 6) > area * 0.3f, "the knob does not rest at the right end while on");
        Assert.True(on.Count(offMiddle, white, 6) < area * 0.05f, "the knob stayed at the left end");
        Assert.True(on.Count(Glyph(onMiddle), Palette(AppColorsEnum.green), 40) > 40, "the knob shows no icon in the on colour");
    }

    [Fact]
    public void A_secondary_button_composed_in_a_stored_definition_sweeps_its_shine_across_its_face()
    {
        var streak = KitPart.Named("Streak", new Vector2(0.45f, 0f), new Vector2(0.55f, 1f)).With<Image>(("Color", Color.White));
        var shine = KitPart.Named("Shine").With<SurfaceShineComponent>(("shineImage", new KitReference("Face/Shine/Streak")), ("animationCycleDuration", 8f), ("animationInterval", 0.2f)).Holding(streak);
        var face = KitPart.Named("Button", new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.6f))
            .With<SecondaryButtonComponent>(
                ("controlHorizontalsize", false), ("controlVerticallsize", false), ("hasSurfaceShine", true),
                ("surfaceShine", new KitReference("Face/Shine")), ("primaryColorObjs", new List<KitReference> { new("Face") }))
            .Holding(KitPart.Named("Face").With<Image>().With<Mask>().Holding(shine));
        var widget = PlaceCopy<KitWidget>(KitFaces.Loaded(KitFaces.Stored(face)));
        var (leftHalf, rightHalf) = (Area(0.1f, 0.5f, 0.4f, 0.1f), Area(0.5f, 0.5f, 0.4f, 0.1f));

        // The sweep (slowed, so that a busy machine sees it in several frames) runs from the right end to the left one and starts again after its pause.
        var seen = new List<(int Left, int Right)>();
        for (var frame = 0; frame < 1200 && !(seen.Any(s => s.Right > 200 && s.Left == 0) && seen.SkipWhile(s => s.Left == 0).Any(s => s.Left > 200 && s.Right == 0)); frame++)
        {
            var pixels = Draw(1);
            seen.Add((pixels.Count(leftHalf, Color.White, 6), pixels.Count(rightHalf, Color.White, 6)));
        }
        var last = Draw();

        // Blue at rest, its darker step under a pointer that rests over the window.
        var faceArea = Area(0.1f, 0.5f, 0.8f, 0.1f);
        Assert.True(last.Count(faceArea, Palette(AppColorsEnum.blue), 10) + last.Count(faceArea, Palette(AppColorsEnum.blue500), 10) > 15000, "the button's face is not blue");
        Assert.Equal(0, last.Count(Area(0f, 0.4f, 0.1f, 0.3f), Color.White, 6) + last.Count(Area(0.9f, 0.4f, 0.1f, 0.3f), Color.White, 6));
        Assert.True(seen.Any(s => s.Right > 200 && s.Left == 0), "the shine never crossed the right half of the face");
        Assert.True(seen.SkipWhile(s => s.Left == 0).Any(s => s.Left > 200 && s.Right == 0), "the shine never went on to the left half");
        Assert.True(widget.Face!.GetComponent<SecondaryButtonComponent>()!.surfaceShine!.SceneObject.ActiveInHierarchy);
    }

    /// <summary>A label part: a text component writing into the glyphs of its child.</summary>
    private static KitPart LabelPart(string name, string at, Vector2? min = null, Vector2? max = null) =>
        KitPart.Named(name, min, max).Holding(KitPart.Named("Glyphs").With<CanvasText>())
            .With<TextComponent>(("textMesh", new KitReference(at + "/Glyphs")), ("isLocalized", false));

    /// <summary>A scroll selector's strip of number cells, its references running from <paramref name="at"/>, its own path in the face.</summary>
    private static KitPart ScrollStrip(string at)
    {
        var cell = new KitPart { name = "Cell", anchorMin = new Vector2(0f, 0.5f), anchorMax = new Vector2(0f, 0.5f) }.With<Image>(("Color", Color.Clear)).With<ScrollSelectionOption>().Holding(KitPart.Named("Digit").With<CanvasText>(("FontSize", (object?)40f), ("Alignment", Engine.Text.TextAlignment.Center)));
        return KitPart.Named("Strip")
            .With<ScrollRect>(("Content", new KitReference(at + "/Holder")), ("Vertical", false))
            .With<ScrollViewEx>()
            .With<ScrollSelectorComponent>(("scrollOptionTemplate", cell), ("optionsHolder", new KitReference(at + "/Holder")), ("layoutGroup", new KitReference(at + "/Holder")))
            .Holding(new KitPart { name = "Holder", anchorMin = new Vector2(0f, 0.25f), anchorMax = new Vector2(0f, 0.75f), pivot = new Vector2(0f, 0.5f), size = new Vector2(600f, 0f) }
                .With<HorizontalLayoutGroup>(("ChildControlWidth", false), ("ChildControlHeight", false))
                .With<ContentSizeFitter>(("HorizontalFit", FitMode.PreferredSize)));
    }

    private const int DataRows = 8;
    private const float StarSide = 24f;

    /// <summary>
    /// The kit's kinds that show the data the code that shows them gives (a moment to count down to, a publisher, a
    /// list of options), and the star that pops up as it is shown, each wired to its parts on one face of a stored
    /// definition, each in a row of its own.
    /// </summary>
    private static KitPart DataFace()
    {
        (Vector2, Vector2) At(int index) => Cell(index, 1, DataRows);
        KitPart InRow(string name, int index, params KitPart[] parts)
        {
            var (min, max) = At(index);
            return KitPart.Named(name, min, max).With<Mask>().With<Image>(("Color", Color.White)).Holding(parts);
        }
        var cooldown = InRow("Cooldown", 0, KitPart.Named("Timer")
            .With<CooldownTimer>(("timer", new KitReference("Cooldown/Timer/Label")), ("showFulltime", true))
            .Holding(LabelPart("Label", "Cooldown/Timer/Label")));
        var details = InRow("Details", 1, KitPart.Named("Details")
            .With<PublisherDetails>(("publisherDetails", new KitReference("Details/Details/Summary")), ("publisherUrl", new KitReference("Details/Details/Link")))
            .Holding(LabelPart("Summary", "Details/Details/Summary", new Vector2(0f, 0.5f), Vector2.One), LabelPart("Link", "Details/Details/Link", Vector2.Zero, new Vector2(1f, 0.5f))));
        var tag = InRow("Tag", 2, KitPart.Named("Tag")
            .With<PublisherTag>(("logo", new KitReference("Tag/Tag/Logo")), ("nameLabel", new KitReference("Tag/Tag/Name")))
            .Holding(
                new KitPart { name = "Logo", anchorMin = new Vector2(0f, 0.3f), anchorMax = new Vector2(0f, 0.7f), pivot = new Vector2(0f, 0.5f), size = new Vector2(40f, 0f) }.With<Image>(),
                LabelPart("Name", "Tag/Tag/Name")));
        var options = InRow("Options", 3, KitPart.Named("Options")
            .With<OptionsSelectComponent>(("leftButton", new KitReference("Options/Options/Left")), ("rightButton", new KitReference("Options/Options/Right")), ("valueText", new KitReference("Options/Options/Value")))
            .Holding(
                KitPart.Named("Left", Vector2.Zero, new Vector2(0.15f, 1f)).With<Image>(("Color", Teal)).With<ClickableComponent>(),
                LabelPart("Value", "Options/Options/Value", new Vector2(0.2f, 0f), new Vector2(0.8f, 1f)),
                KitPart.Named("Right", new Vector2(0.85f, 0f), Vector2.One).With<Image>(("Color", Teal)).With<ClickableComponent>()));
        var scroll = InRow("Scroll", 4, ScrollStrip("Scroll/Strip"));
        var option = InRow("Option", 5, KitPart.Named("Option")
            .With<ScrollSelectionOption>(("label", new KitReference("Option/Option/Word")))
            .Holding(KitPart.Named("Word").With<CanvasText>(("FontSize", (object?)40f))));
        var entry = KitPart.Named("Entry").With<DropdownOption>(("textComponent", new KitReference("Label")))
            .Holding(LabelPart("Label", "Label"));
        var dropdown = InRow("Dropdown", 6,
            // The open panel stays level with its button's top edge (both pivots), over the button.
            new KitPart { name = "Button", anchorMin = new Vector2(0f, 0.8f), pivot = new Vector2(0.5f, 1f) }.With<Image>(("Color", Teal)).With<DropdownButton>(("container", new KitReference("Dropdown/Panel"))),
            new KitPart { name = "Panel", pivot = new Vector2(0.5f, 1f) }
                .With<DropdownContainer>(("optionTemplate", entry), ("optionTemplateHeight", 48f), ("flexibleGrid", new KitReference("Dropdown/Panel/Entries")), ("optionsContainer", new KitReference("Dropdown/Panel/Entries")))
                .Holding(new KitPart { name = "Entries", anchorMin = new Vector2(0f, 1f), anchorMax = Vector2.One, pivot = new Vector2(0.5f, 1f) }
                    .With<Image>(("Color", Color.White)).With<Layout_FlexibleGrid>(("fitType", FitType.FixedColumns), ("columns", 1), ("expandChild", true))));
        var star = InRow("Star", 7, new KitPart { name = "Star", anchorMin = new Vector2(0.5f, 0.5f), anchorMax = new Vector2(0.5f, 0.5f), size = new Vector2(StarSide, StarSide) }
            .With<Image>(("Color", Violet)).With<EstrelaPopup>());
        return KitPart.Named("Data").Holding(cooldown, details, tag, options, scroll, option, dropdown, star);
    }

    [Fact]
    public void The_kit_components_that_show_what_they_are_given_draw_it_in_their_cells_on_a_face_of_a_stored_definition()
    {
        var block = KitFaces.Loaded(KitFaces.Stored(DataFace()));
        // The star pops as its face is made.
        var landed = _host.Loop.Time.ElapsedSeconds + EstrelaPopup.kJumpDuration;
        var widget = PlaceCopy<KitWidget>(block);
        Draw();
        T Of<T>(string cell) where T : Component => widget.Face!.Children.Single(c => c.Name == cell).GetComponentInChildren<T>(includeInactive: true)!;
        // The publisher's logo is a picture of the application's assets, looked up by name once they have loaded.
        var assets = AppAssets.Instance;
        assets.Load().LogAndForget();
        for (var frame = 0; frame < 600 && !assets.isLoaded; frame++)
            _host.RunFrame();
        assets.cache.SetValue("kit_publisher_" + AppQuality.GetQualitySuffix(), Solid("publisher logo", Orange));

        // What the menus and the table give each of them.
        Of<CooldownTimer>("Cooldown").StartTimer(ServerClock.Now + TimeSpan.FromHours(5));
        Of<PublisherDetails>("Details").Setup(new GamePublisher { summary = "Bright tables", publisherURL = "https://tavla.org" });
        Of<PublisherTag>("Tag").Setup(new GamePublisher { publisherIcon = "kit_publisher", nickName = "Tavla" });
        Of<OptionsSelectComponent>("Options").Setup("slow", ["fast", "slow"], [LocalizedString.Plain("Fast"), LocalizedString.Plain("Slow")]);
        Of<ScrollSelectorComponent>("Scroll").SetOptionRange(1, 3, 5);
        var option = Of<ScrollSelectionOption>("Option");
        option.Setup("7", LocalizedString.Plain("Seven"));
        option.SetHighlight(true);
        var dropdown = Of<DropdownButton>("Dropdown");
        dropdown.OnClicked.Trigger();
        dropdown.Setup([new DropdownOptionInfo(true, LocalizedString.Plain("Red"), AppIconEnum.info_circle_solid, 1), new DropdownOptionInfo(false, LocalizedString.Plain("Blue"), AppIconEnum.info_circle_solid, 2)], tooglable: false);
        // The star pops again as it is shown again, once down from its first jump.
        while (_host.Loop.Time.ElapsedSeconds <= landed)
            _host.RunFrame();
        var starPart = widget.Face!.Children.Single(c => c.Name == "Star").Children.Single();
        starPart.SetActive(false);
        starPart.SetActive(true);
        landed = _host.Loop.Time.ElapsedSeconds + EstrelaPopup.kJumpDuration;
        var scroll = Of<ScrollSelectorComponent>("Scroll");
        var pixels = Draw();
        for (var frame = 0; frame < 1200 && (_host.Loop.Time.ElapsedSeconds <= landed || MathF.Abs(scroll.scrollController!.horizontalNormalizedPosition - scroll.SnapTarget) > 0.001f); frame++)
            pixels = Draw(1);
        pixels = Draw();

        Rect Row(int index) => Area(Cell(index, 1, DataRows));
        string Read(int index) => ScreenText.Read(pixels, Row(index));
        var (cooldown, details, tag, options, strip, single, list) = (Read(0), Read(1), Read(2), Read(3), Read(4), Read(5), Read(6));
        Assert.True(ScreenText.Holds(cooldown, "04:59:"), "the cool-down shows no time left: " + cooldown);
        Assert.True(ScreenText.Holds(details, "Bright tables") && ScreenText.Holds(details, "https"), "the publisher's details show no summary and link: " + details);
        Assert.True(ScreenText.Holds(tag, "Tavla"), "the publisher's tag shows no name: " + tag);
        Assert.True(pixels.Count(Row(2), Orange, 12) > 0.8f * Row(2).Height * 0.4f * Row(2).Height * 0.4f, "the publisher's tag shows no logo");
        Assert.True(ScreenText.Holds(options, "Slow"), "the options show not the chosen one: " + options);
        Assert.True(ScreenText.Shows(strip, "12345"), "the scroll selector shows not its numbers: " + strip);
        var middle = Row(4) with { X = Row(4).X + Row(4).Width * 0.4f, Width = Row(4).Width * 0.2f };
        Assert.True(pixels.Count(middle, Palette(AppColorsEnum.blue), 40) > 30, "the scroll selector's chosen 3 is not highlighted in its middle");
        Assert.True(ScreenText.Holds(single, "Seven") && pixels.Count(Row(5), Palette(AppColorsEnum.blue), 40) > 100, "the selection option shows not its highlighted text: " + single);
        Assert.True(ScreenText.Holds(list, "Red") && ScreenText.Holds(list, "Blue"), "the open dropdown lists not its entries: " + list);
        Assert.True(pixels.Count(Row(6), Palette(AppColorsEnum.blue), 40) > 50, "the dropdown's selected entry is not in the selected colour");
        // The star has come down where it rose from, in its row's middle.
        var starArea = Area(Cell(7, 1, DataRows));
        var centre = new Vector2(starArea.X + starArea.Width / 2f, starArea.Y + starArea.Height / 2f);
        Assert.True(pixels.Count(new Rect(centre.X - StarSide / 2f + 3f, centre.Y - StarSide / 2f + 3f, StarSide - 6f, StarSide - 6f), Violet, 12) > (StarSide - 6f) * (StarSide - 6f) * 0.9f, "the star does not stand in its row");

        // The options' right arrow steps on in a ring.
        Of<OptionsSelectComponent>("Options").rightButton!.OnClicked.Trigger();
        pixels = Draw();
        Assert.True(ScreenText.Holds(Read(3), "Fast"), "the right arrow did not step to the next option");
    }

    /// <summary>The window once the selector's strip has come to rest where its last snap takes it.</summary>
    private PixelBuffer DrawSnapped(ScrollSelectorComponent scroll)
    {
        Draw();
        for (var frame = 0; frame < 1200 && MathF.Abs(scroll.scrollController!.horizontalNormalizedPosition - scroll.SnapTarget) > 0.001f; frame++)
            Draw(1);
        return Draw();
    }

    [Fact]
    public void A_value_selector_of_a_stored_definition_makes_its_composed_strip_opens_on_its_range_with_the_default_in_the_middle_and_lights_only_the_chosen_value()
    {
        var face = KitPart.Named("Selector").With<Mask>().With<Image>(("Color", Color.White)).Holding(ScrollStrip("Strip"));
        var block = KitFaces.Loaded(KitFaces.Stored(new PoolSelectValueActionWidget { name = KitFaces.BlockTitle, face = face }));
        // The widget block binds the range from the definition's data before the copy joins the table, hidden.
        var widget = (PoolSelectValueActionWidget)block.Template!.Instantiate(null);
        widget.block = _block;
        (widget.minValue, widget.maxValue, widget.defaultValue) = (2, 6, 4);
        var (x, y, width, height) = (0f, 0.4f, 1f, 0.125f);
        Put(widget, x, y, width, height);
        var scroll = widget.scrollSelector;
        Assert.NotNull(scroll);
        Draw();
        // The first action on a piece opens it.
        widget.Show();
        var pixels = DrawSnapped(scroll);

        var area = Area(x, y, width, height);
        // The cells' numbers stand along the strip's top.
        var strip = ScreenText.Read(pixels, area with { Height = area.Height * 0.5f }, line: true);
        Assert.True(ScreenText.Shows(strip, "23456"), "the value selector shows not its range: " + strip);
        var middle = area with { X = area.X + area.Width * 0.4f, Width = area.Width * 0.2f };
        var blue = Palette(AppColorsEnum.blue);
        Assert.True(pixels.Count(middle, blue, 40) > 30, "the value selector's default 4 is not highlighted in its middle");
        Assert.True(pixels.Count(area, blue, 40) - pixels.Count(middle, blue, 40) < 10, "a value other than the default is highlighted too");

        // The graph offers another range: its last value is chosen, at the strip's right, and no cell of the first range stays lit.
        widget.SetOptionRange(1, 5, 5);
        pixels = DrawSnapped(scroll);
        var (left, right) = (area with { Width = area.Width / 2f }, area with { X = area.X + area.Width / 2f, Width = area.Width / 2f });
        Assert.True(pixels.Count(right, blue, 40) > 30, "the new range's chosen 5 is not highlighted");
        Assert.True(pixels.Count(left, blue, 40) < 10, "a cell of the first range stays highlighted in the new one");
    }

    [Fact]
    public void An_icon_button_of_a_stored_definition_sets_its_top_plate_in_from_its_base_further_while_pressed()
    {
        var block = KitFaces.Loaded(KitFaces.Stored(new IconButtonWidget { name = KitFaces.BlockTitle }));
        // Away from the window's middle, where the pointer rests and would hover it.
        var (x, y, width, height) = (0.05f, 0.05f, 0.4f, 0.4f * 375f / 812f);
        var widget = PlaceCopy<IconButtonWidget>(block, x, y, width, height);
        widget.Icon = AppIconEnum.heart_fill_solid;
        // A face and a base of their own colours, as a definition gives them.
        widget.buttonColor = Teal;
        widget.backgroundColor = Violet;
        var button = widget.button!;
        Assert.IsType<IconButtonComponent>(button.face);
        var area = Area(x, y, width, height);

        // How far in from the button's left edge the top plate begins, read across a low row clear of the icon.
        float SetIn(ComponentState state)
        {
            button.SetState(state);
            var pixels = Draw();
            var (top, back) = (button.topImage!.Color, button.backImage!.Color);
            var row = (int)(area.Y + area.Height * 0.85f);
            var left = (int)area.X;
            Assert.True(pixels.IsNear(left + 1, row, back, 12), $"{state}: the base shows not at the button's edge but {pixels[left + 1, row]}");
            var inner = Enumerable.Range(left, 40).FirstOrDefault(px => pixels.IsNear(px, row, top, 12), -1);
            Assert.True(inner > left, $"{state}: the top plate shows nowhere near the button's edge");
            return inner - left;
        }

        var rest = SetIn(ComponentState.Active);
        var pressed = SetIn(ComponentState.OnPress);
        var again = SetIn(ComponentState.Active);
        Assert.InRange(rest, 5f, 8f);
        Assert.InRange(pressed, 8.5f, 11f);
        Assert.Equal(rest, again);
    }

    [Fact]
    public void A_tv_selectable_icon_composed_in_a_stored_definition_turns_yellow_and_lights_its_highlight_while_selected()
    {
        // A highlight round an icon button's base and its set-in face, away from the window's middle, where the pointer rests.
        var face = KitPart.Named("Selectable", new Vector2(0.05f, 0.05f), new Vector2(0.45f, 0.05f + 0.4f * 375f / 812f))
            .With<SelectableIconButtonComponent>(("iconButton", new KitReference("Icon")), ("highlight", new KitReference("Highlight")))
            .Holding(
                KitPart.Named("Highlight").With<Image>(),
                // The icon button sizes itself, a square of its icon's size, in the middle.
                new KitPart { name = "Icon", anchorMin = new Vector2(0.5f, 0.5f), anchorMax = new Vector2(0.5f, 0.5f) }
                    .With<IconButtonComponent>(("icon", new AppIcon(AppIconEnum.star_solid, AppIconSize.small)), ("topInsideContainer", new KitReference("Icon/Top")), ("darkerColorObjs", new List<KitReference> { new("Icon/Base") }), ("primaryColorObjs", new List<KitReference> { new("Icon/Top") }))
                    .Holding(KitPart.Named("Base").With<Image>(), KitPart.Named("Top").With<Image>()));
        var widget = PlaceCopy<KitWidget>(KitFaces.Loaded(KitFaces.Stored(face)));
        var selectable = widget.Face!.GetComponent<SelectableIconButtonComponent>()!;
        var area = Area(0.05f, 0.05f, 0.4f, 0.4f * 375f / 812f);
        Assert.True(selectable.iconButton!.GetComponentSize() < area.Width - 12f, "the icon button leaves no highlight round it");
        var (ring, middle) = (new Rect(area.X + 2f, area.Y + 2f, 4f, area.Height - 4f), new Rect(area.X + area.Width * 0.4f, area.Y + area.Height * 0.4f, area.Width * 0.2f, area.Height * 0.2f));
        var yellow = Palette(AppColorsEnum.yellow);
        PixelBuffer Shown(bool selected)
        {
            selectable.SetSelectedAs(selected);
            var pixels = Draw();
            for (var frame = 0; frame < 600 && pixels.Count(middle, selected ? yellow : Palette(AppColorsEnum.blue), 12) < middle.Width * middle.Height * 0.9f; frame++)
                pixels = Draw(1);
            return pixels;
        }

        var resting = Shown(false);
        var selected = Shown(true);
        var deselected = Shown(false);

        Assert.True(resting.Count(middle, Palette(AppColorsEnum.blue), 12) > middle.Width * middle.Height * 0.9f, "the icon's face is not blue at rest");
        Assert.True(resting.Count(ring, Palette(AppColorsEnum.white100), 12) > ring.Width * ring.Height * 0.9f, "the highlight is not white at rest");
        Assert.True(selected.Count(middle, yellow, 12) > middle.Width * middle.Height * 0.9f, "the icon's face does not turn yellow while selected");
        Assert.True(selected.Count(ring, yellow, 12) > ring.Width * ring.Height * 0.9f, "the highlight does not light while selected");
        Assert.True(deselected.Count(middle, Palette(AppColorsEnum.blue), 12) > middle.Width * middle.Height * 0.9f, "the icon's face is not blue again once deselected");
    }
}
