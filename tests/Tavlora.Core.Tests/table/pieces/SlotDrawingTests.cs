using System.Numerics;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>A slot drawn in a real window: its sprite, its disabled sprite, neither when hidden, and a new sprite.</summary>
[Collection(ScreenCollection.Name)]
public sealed class SlotDrawingTests
{
    private static readonly Color Felt = PhoneTableWindow.Felt;
    private static readonly Color Grey = Color.FromBytes(128, 128, 128);

    private static Sprite Solid(string name, Color color) => PhoneTableWindow.Solid(name, color);

    [Fact]
    public void A_slot_draws_its_sprite_or_its_disabled_sprite_and_nothing_when_its_sprites_are_hidden()
    {
        // The slots lie on a phone table: their sprites draw in its world.
        using var window = new PhoneTableWindow("slots");
        var table = window.Table;
        var root = table.tableObject;

        var slot = new SlotPresenter { size = new Vector2(2f, 3f), slotSprite = Solid("red", Color.Red), disabledSlotSprite = Solid("grey", Grey) };
        var hidden = new SlotPresenter { size = new Vector2(2f, 3f), hideSlotSprite = true, slotSprite = Solid("blue", Color.Blue) };
        slot.Setup(null, null, table, null, null);
        hidden.Setup(null, null, table, null, null);
        // Without a pool view to lay them out, both are put in the middle of the table.
        slot.LocalPosition = hidden.LocalPosition = slot.TargetPosition = hidden.TargetPosition = Vector3.Zero;
        slot.SetParent(root);
        var pixels = window.Draw();
        Assert.True(pixels.IsNear(187, 406, Color.Red), $"the slot's centre is {pixels[187, 406]}");

        slot.Disabled = true;
        pixels = window.Draw();
        Assert.True(pixels.IsNear(187, 406, Grey), $"the disabled slot's centre is {pixels[187, 406]}");

        slot.Disabled = false;
        slot.ChangeSlotSprite(Solid("blue", Color.Blue));
        pixels = window.Draw();
        Assert.True(pixels.IsNear(187, 406, Color.Blue), $"the slot's new sprite shows {pixels[187, 406]}");

        slot.activeSelf = false;
        hidden.SetParent(root);
        hidden.Disabled = true;
        pixels = window.Draw();
        Assert.True(pixels.IsNear(187, 406, Felt), $"a slot with hidden sprites shows {pixels[187, 406]}");
    }
}
