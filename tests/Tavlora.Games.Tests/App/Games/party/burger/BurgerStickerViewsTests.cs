/*
 * Checks what the burger game's sticker buttons, drawer, swap popup and picture anchor show and
 * send, on a harness device whose clock moves only when stepped. The constructor puts a host
 * presenter on a canvas, and the views under test are built below it. A test changes a record or
 * triggers a tap inside _device.Run, steps _frames where something has to slide or pulse, and
 * reads the state back through Run. Button must be called from inside Run, while Drawer, Shown and
 * State enter it themselves and are called from the test body.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Party.Burger;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Party.Burger;

/// <summary>The sticker views on a manual clock: the id table and tooltips, the drawer following its record, its taps and slide, the swap popup's pick, the anchor.</summary>
public sealed class BurgerStickerViewsTests : IDisposable
{
    /// <summary>
    /// One step is a sixtieth of a second, so Step(30) below gives an animation half a second and
    /// Step(150) gives it two and a half.
    /// </summary>
    private readonly DeviceHarness _frames = new(frameTime: TimeSpan.FromSeconds(1.0 / 60));
    private readonly HarnessDevice _device;
    private readonly VisualPresenter _under;

    /// <summary>
    /// xUnit makes a new instance for every test case, so a theory row or fact starts with its own
    /// device, canvas and host.
    /// </summary>
    public BurgerStickerViewsTests()
    {
        _device = _frames.Add("device");
        _under = _device.Run(() =>
        {
            // The language is pinned because the tooltips compared below are localized texts.
            AppLocalization.SetLanguage(AppLanguage.English);
            var canvas = Canvas.Create("Screen", null);
            canvas.UpdateCanvas(new Vector2(375f, 812f));
            var under = VisualPresenter.CreateObject("Host", null);
            under.PutUnder(canvas.SceneObject);
            return under;
        });
    }

    public void Dispose() => _frames.Dispose();

    /// <summary>An id, its index (-1: unknown), and the key of its type.</summary>
    public static TheoryData<string, int, string> Ids => new()
    {
        { "BasicRed", 1, "bb_sticker_red" },
        { "BasicBlack", 8, "bb_sticker_black" },
        { "RedSpecial", 9, "bb_sticker_red_special" },
        { "PurpleSpecial", 15, "bb_sticker_purple_special" },
        { "none", 0, "" },
        // Ids are exact: no black special sticker, no other case.
        { "BlackSpecial", -1, "" },
        { "basicred", -1, "" },
    };

    [Theory]
    [MemberData(nameof(Ids))]
    public void A_sticker_shows_its_tables_picture_and_its_type_bare_on_a_table_and_wrapped_in_a_drawer(string id, int index, string typeKey)
    {
        // The lookup is checked for all rows. "none" (0) and unknown ids (-1) stop here, since
        // they have no picture or type text of their own to compare.
        Assert.Equal(index, StickerButton.IndexOf(id));
        if (index <= 0)
            return;
        // The expected texts are built from the same keys the button should use: the type alone,
        // and the type passed as the argument of the base key.
        var (type, inDrawer) = _device.Run(() => (new LocalizedString(typeKey).value, new LocalizedString(StickerButton.kBaseKey, new LocalizedString(typeKey).value).value));
        var (sprite, expected, bare, wrapped) = _device.Run(() =>
        {
            var button = Button();
            button.CurrentSticker = id;
            // Picture and tooltip are read before SetupSticker runs, because that call replaces
            // the bare tooltip with the wrapped one on the same button.
            var shown = (button.stickerImage!.Sprite, button.outlineImage!.Sprite, button.tooltipOverride);
            button.SetupSticker(id);
            return (shown.Item1, button.stickerSprites[index], shown.tooltipOverride, button.tooltipOverride);
        });
        Assert.Same(expected, sprite);
        Assert.Equal(type, bare);
        Assert.Equal(inDrawer, wrapped);
        // If the base key added nothing to the type, the two checks above could not tell the bare
        // form from the wrapped one.
        Assert.NotEqual(bare, wrapped);
    }

    [Fact]
    public void An_unknown_id_is_logged_and_changes_nothing_none_shows_the_picture_unchanged_and_an_empty_id_hides_it_and_takes_no_tap()
    {
        // Capturing has to start before the unknown id is set, or its message would be missed.
        using var log = Log.Capture();
        // The names follow the order of the returned tuple: "picture" is whether the image is
        // still active after the unknown id, and "tooltip" is whether both sprite and tooltip are
        // unchanged. "after" and "empty" read the same active flag at the end, once plain and once
        // negated.
        var (picture, tooltip, after, none, empty, taps) = _device.Run(() =>
        {
            var button = Button();
            var tapped = 0;
            // Two taps are triggered below, one under "none" and one under the empty id, so the
            // count tells which of them was passed on.
            button.OnStickerSelected.subscribe += _ => tapped++;
            button.CurrentSticker = "BasicRed";
            var red = (button.stickerImage!.Sprite, button.tooltipOverride);
            button.CurrentSticker = "Rainbow";
            var unknown = (button.stickerImage.Sprite == red.Sprite && button.tooltipOverride == red.tooltipOverride, button.stickerImage.SceneObject.ActiveSelf);
            button.CurrentSticker = StickerButton.kNone;
            var shownNone = button.stickerImage.SceneObject.ActiveSelf && button.stickerImage.Sprite == red.Sprite && button.tooltipOverride == red.tooltipOverride;
            button.clickAction!.OnClicked.Trigger();
            button.CurrentSticker = "";
            button.clickAction.OnClicked.Trigger();
            return (unknown.Item2, unknown.Item1, button.stickerImage.SceneObject.ActiveSelf, shownNone, !button.stickerImage.SceneObject.ActiveSelf, tapped);
        });
        Assert.Contains(log.Entries, e => e.Message == "Sticker Rainbow not found in list");
        Assert.True(picture && tooltip, "an unknown id keeps the picture shown and the picture and tooltip as they were");
        Assert.True(none, "none shows the picture and changes neither picture nor tooltip");
        Assert.True(empty && !after);
        // "none" takes the tap; the empty button does not.
        Assert.Equal(1, taps);
    }

    [Fact]
    public void The_drawer_shows_the_records_ids_at_once_and_pulses_for_a_gain_or_swap_but_not_for_the_same_or_fewer()
    {
        // The list is stored before the drawer exists, so no change event can bring this first id
        // to it; it has to read the record when it is set up.
        var record = new PlayerData { id = "me" };
        record.SetValue("stickers", new List<object?> { "BasicGreen" });
        var drawer = Drawer(record);
        // Made after the record held an id, the drawer shows it.
        Assert.Equal(["BasicGreen", "", "", ""], Shown(drawer));

        // Replaces the whole list with a new one and returns what the slots show straight
        // afterwards, with no frame stepped in between.
        string[] Step(params string[] ids)
        {
            _device.Run(() => record.SetValue("stickers", ids.Cast<object?>().ToList()));
            return Shown(drawer);
        }
        // Both halves are needed: a sequence without a visible alert, or an alert left visible
        // without a sequence, does not count as pulsing.
        bool Pulsing() => _device.Run(() => drawer.alertSequence != null && drawer.alert!.SceneObject.ActiveSelf);

        Assert.Equal(["BasicRed", "RedSpecial", "", ""], Step("BasicRed", "RedSpecial"));
        Assert.True(Pulsing());
        Assert.True(_device.Run(() => drawer.stickerHolder!.SceneObject.ActiveSelf));
        Assert.Equal([true, true, false, false], _device.Run(() => drawer.stickerQueue.Select(b => b.stickerImage!.SceneObject.ActiveSelf).ToArray()));
        // The pulse repeats until stopped.
        _frames.Step(150);
        Assert.True(Pulsing());
        // Writing equal ids again is not a gain, and it also ends the pulse that was running.
        Step("BasicRed", "RedSpecial");
        Assert.False(Pulsing());
        // The count stays at two but one id is new, which is enough to start the pulse again.
        Step("BasicBlue", "RedSpecial");
        Assert.True(Pulsing());
        Assert.Equal(["BasicRed", "", "", ""], Step("BasicRed"));
        Assert.False(Pulsing());
        // Five ids meet four slots: the first four are shown and "BasicBlack" gets no button,
        // though it stays in currentStickerIds, as the count of 5 below shows.
        Assert.Equal(["BasicRed", "BasicBlue", "GraySpecial", "BasicWhite"], Step("BasicRed", "BasicBlue", "GraySpecial", "BasicWhite", "BasicBlack"));
        Assert.True(Pulsing());
        // Another field, or a value that is no list, is ignored; an empty list hides the holder.
        _device.Run(() => record.SetValue("points", 3));
        _device.Run(() => record.SetValue("stickers", "BasicRed"));
        // Still the five ids from the last real list: neither the points nor the plain string
        // replaced them.
        Assert.Equal(5, _device.Run(() => drawer.currentStickerIds.Count));
        Step();
        Assert.False(_device.Run(() => drawer.stickerHolder!.SceneObject.ActiveSelf));
    }

    [Fact]
    public void Tapping_a_drawers_sticker_slides_the_drawer_and_builds_apply_for_the_owner_and_its_toggles_slide_it_back()
    {
        var record = new PlayerData { id = "me" };
        record.SetValue("stickers", new List<object?> { "BasicRed", "GraySpecial" });
        var drawer = Drawer(record);
        // Shut means not open, input blocker active and outside toggle inactive. Opening flips all
        // three.
        Assert.Equal((false, true, false), State(drawer));
        _device.Run(() => drawer.toggleButton!.OnClicked.Trigger());
        // Half a second lets the slide end, so the anchor can be compared with its exact resting
        // value: -0.9 when open, zero when shut.
        _frames.Step(30);
        Assert.Equal((true, false, true), State(drawer));
        Assert.Equal(new Vector2(-0.9f, 0f), _device.Run(() => drawer.movingBody!.AnchorMin));
        // The payload is built in the same Run as the tap, before any frame passes, so it must
        // come from the tapped sticker and not wait for the slide.
        var payload = _device.Run(() =>
        {
            drawer.stickerQueue.ElementAt(1).clickAction!.OnClicked.Trigger();
            return drawer.ApplySticker();
        });
        // The player is the owner named in the creation history. The number is 0 even though the
        // second slot was tapped, so a drawer's sticker is identified by its label alone.
        Assert.Equal(("me", 0, "GraySpecial"), (payload.playerId, payload.number, payload.label));
        // Nothing but the sticker tap has asked the drawer to shut; these frames only let that
        // slide finish.
        _frames.Step(30);
        Assert.Equal((false, true, false), State(drawer));
        Assert.Equal(Vector2.Zero, _device.Run(() => drawer.movingBody!.AnchorMin));
        // Tapping outside an open drawer shuts it too.
        _device.Run(() => drawer.toggleButton!.OnClicked.Trigger());
        _frames.Step(30);
        _device.Run(() => drawer.outsideToggle!.OnClicked.Trigger());
        _frames.Step(30);
        Assert.Equal((false, true, false), State(drawer));
    }

    [Fact]
    public void The_popup_shows_three_options_and_a_pick_builds_swap_with_its_place_and_id_and_hides_it()
    {
        var popup = _device.Run(() =>
        {
            var made = new ChangeStickerPopup { name = "Popup", creationHistory = new CreationHistory(CreationRule.OnePerPlayer, "me") };
            made.SetParent(_under);
            // The components are set up here explicitly, so the popup can be checked as hidden
            // without stepping a frame.
            made.SetupRequiredComponents();
            return made;
        });
        Assert.True(_device.Run(() => popup.hidden));
        _device.Run(() => popup.DisplayOptions("BasicBlue", "GraySpecial", "BasicWhite"));
        Assert.False(_device.Run(() => popup.hidden));
        Assert.Equal(["BasicBlue", "GraySpecial", "BasicWhite"], _device.Run(() => popup.stickerOptions.Select(o => o.currentSticker).ToArray()));
        // Options use the wrapped tooltip, as a drawer's stickers do, not the bare one of a
        // sticker on a table.
        Assert.Equal(_device.Run(() => StickerButton.TooltipOf("GraySpecial", inCollection: true)), _device.Run(() => popup.stickerOptions[1].tooltipOverride));
        var payload = _device.Run(() =>
        {
            popup.stickerOptions[1].clickAction!.OnClicked.Trigger();
            return popup.SwapSticker();
        });
        // The place counts from one: the option at index 1 gives number 2. Counting from zero
        // would name the wrong offer.
        Assert.Equal(("me", 2, "GraySpecial"), (payload.playerId, payload.number, payload.label));
        // No frame is stepped after the pick, so hiding must not depend on an animation.
        Assert.True(_device.Run(() => popup.hidden));
    }

    [Fact]
    public void The_anchor_gives_the_pictures_own_material_its_rectangle_as_fractions_of_the_texture()
    {
        // The material is given to the image first and compared by reference at the end, to tell
        // whether the anchor wrote to it or to one of the image's own.
        var (start, end, shared) = _device.Run(() =>
        {
            var texture = Texture.FromPixels("sheet", 64, 32, Enumerable.Repeat(Color.White, 64 * 32).ToList());
            var material = new Tavlora.Engine.Rendering.Material("shared", RUV_FindStickerAnchor.kStart, RUV_FindStickerAnchor.kEnd);
            var image = Tavlora.Gameplay.App.Generic.Gameplay.Controls.ControlParts.Child<Image>(_under.SceneObject, "Picture", i =>
            {
                i.Sprite = new Sprite(texture, new Rect(8f, 16f, 32f, 8f));
                i.Material = material;
            });
            var anchor = image.SceneObject.AddComponent<RUV_FindStickerAnchor>(a => a.image = image);
            anchor.Anchor();
            return (image.Material!.GetVector(RUV_FindStickerAnchor.kStart), image.Material.GetVector(RUV_FindStickerAnchor.kEnd), ReferenceEquals(image.Material, material));
        });
        // The start is the rectangle's corner over the texture's size: 8/64 = 0.125 and 16/32 =
        // 0.5.
        Assert.Equal(new Vector4(0.125f, 0.5f, 0f, 0f), start);
        // The end is the opposite corner: (8 + 32)/64 = 0.625 and (16 + 8)/32 = 0.75.
        Assert.Equal(new Vector4(0.625f, 0.75f, 0f, 0f), end);
        // Pictures sharing one material would otherwise overwrite one another's rectangle.
        Assert.False(shared);
    }

    /// <summary>
    /// Call this inside _device.Run; it does not enter the device itself.
    /// </summary>
    private StickerButton Button()
    {
        var button = new StickerButton { name = "Sticker" };
        button.SetParent(_under);
        return button;
    }

    /// <summary>
    /// Builds a drawer owned by "me" that follows the given record. The record and list field are
    /// set before the drawer is parented.
    /// </summary>
    private StickerInventory Drawer(PlayerData record)
    {
        var drawer = _device.Run(() =>
        {
            var made = new StickerInventory
            {
                name = "Drawer",
                ListField = "stickers",
                data = record,
                creationHistory = new CreationHistory(CreationRule.OnePerPlayer, "me"),
            };
            made.SetParent(_under);
            return made;
        });
        // Two frames pass before the slots are counted; callers can then index stickerQueue
        // without checking its length.
        _frames.Step(2);
        Assert.Equal(StickerInventory.Slots, _device.Run(() => drawer.stickerQueue.Count));
        return drawer;
    }

    /// <summary>
    /// Slot order from left to right in the array is queue order, and an empty slot gives an empty
    /// string.
    /// </summary>
    private string[] Shown(StickerInventory drawer) => _device.Run(() => drawer.stickerQueue.Select(b => b.currentSticker).ToArray());

    /// <summary>
    /// Reads the three flags in one Run, so they belong to the same moment of a slide.
    /// </summary>
    private (bool Open, bool Blocked, bool Outside) State(StickerInventory drawer) =>
        _device.Run(() => (drawer.isOpen, drawer.inputBlocker!.ActiveSelf, drawer.outsideToggle!.SceneObject.ActiveSelf));
}
