/*
 * Checks how smart pieces take their look and their feedback from the piece they present. One test
 * feeds sizes to the resize rule, one copies a template and switches a single copy, and one
 * initializes a decorated piece and then changes the controller's custom values to see the
 * renderers follow. The last drives selection through a smart table and records vibrations and
 * sounds in one list, so their order is checked too.
 */
using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>Smart pieces whose parts follow their piece's values.</summary>
public sealed class SmartPieceDecoratedTests : IsolatedTest
{
    private static Sprite Picture(string name, int width, int height) =>
        new(Texture.FromPixels(name, width, height, [.. Enumerable.Repeat(Color.White, width * height)]));

    /// <summary>
    /// The old sprite showed at 200 by 100 (100 times 2, 100 times 1). Keeping that size with
    /// 200-pixel art needs (1, 0.5). Fitting one axis applies that axis's factor to both, so
    /// fitting the height gives 100 / 200 = 0.5 twice. ChangeSize leaves the scale alone.
    /// </summary>
    [Theory]
    [InlineData(ResizePolicy.KeepOriginalSize, 1f, 0.5f)]
    [InlineData(ResizePolicy.FitWidth, 1f, 1f)]
    [InlineData(ResizePolicy.FitHeight, 0.5f, 0.5f)]
    [InlineData(ResizePolicy.ChangeSize, 2f, 1f)]
    public void A_new_sprite_is_sized_by_its_policy_against_the_one_it_replaces(ResizePolicy policy, float x, float y)
    {
        // 100 by 100 pixels replaced by 200 by 200, at a scale of (2, 1, 1).
        var scale = SmartPieceDecorated.ApplyResizePolicy(policy, new Vector3(2f, 1f, 1f), Picture("old", 100, 100), Picture("new", 200, 200));
        Assert.Equal(new Vector3(x, y, 1f), scale);
    }

    [Fact]
    public void Each_copy_of_a_smart_piece_template_switches_effects_of_its_own()
    {
        var template = new SmartPiece();
        // This effect targets the template itself, so a copy has to point it at the copy;
        // otherwise muting one piece would animate the template.
        template.onMute = new BeTweenSwitch { durationA = 0.3f, effects = [new BeTweenSwitch.Effect { target = template, property = BeTweenEffects.Property.AddScale, intensity = Vector4.One }] };
        var shared = new object();
        // This target is not the template, so copies must keep the same reference instead of being
        // retargeted.
        template.onSelect = new BeTweenSwitch { effects = [new BeTweenSwitch.Effect { target = shared }] };
        var (a, b) = (template.Instantiate(new Tavlora.Core.Table.Pieces.PieceController()), template.Instantiate(new Tavlora.Core.Table.Pieces.PieceController()));

        a.SetMuted(true);
        Assert.Equal((true, false, false), (a.onMute!.on, b.onMute!.on, template.onMute.on));
        Assert.NotSame(a.onMute, b.onMute);
        Assert.Equal((0.3f, Vector4.One), (a.onMute.durationA, a.onMute.effects.Single().intensity));
        Assert.Same(a, a.onMute.effects.Single().target);
        Assert.Same(b, b.onMute.effects.Single().target);
        Assert.Same(shared, a.onSelect!.effects.Single().target);
        // A switch the template leaves unset stays null on its copies.
        Assert.Null(a.onDrag);
    }

    [Fact]
    public void Decorations_follow_the_pieces_values_and_an_enum_change_is_announced()
    {
        using var pump = new FramePump();
        using var world = new RulesWorld(players: 2);
        var piece = world.AddPiece(world.HandOf("p1"), "c0", 7, "hearts");
        var face = new SceneObject("face").AddComponent<SpriteRenderer>();
        var suit = new SceneObject("suit").AddComponent<SpriteRenderer>();
        var label = new SceneObject("label", new RectTransform()).AddComponent<CanvasText>();
        var badge = new SceneObject("badge");
        var (hearts, spades, empty) = (Picture("hearts", 1, 1), Picture("spades", 1, 1), Picture("empty", 1, 1));
        var changes = new List<string>();
        var smart = new SmartPieceDecorated
        {
            controller = piece,
            emptySprite = empty,
            spriteDecorations = [new SmartPieceDecorated.SpriteDecoration { attribute = "picture", renderer = face }],
            enumSpriteDecorators =
            [
                new SmartPieceDecorated.EnumSpriteDecorator
                {
                    mapping = [new() { name = "hearts", value = hearts }, new() { name = "spades", value = spades }],
                    targets = [new() { attribute = "label", renderer = suit, OnChanged = () => changes.Add("suit") }],
                    AnyChanged = () => changes.Add("any"),
                },
            ],
            textDecorations = [new SmartPieceDecorated.TextDecoration { attribute = "value", text = label.SceneObject }],
            colorDecorations = [new SmartPieceDecorated.ColorDecoration { attribute = "tint", renderer = face.SceneObject }],
            showDecorations = [new SmartPieceDecorated.ShowDecoration { attribute = "special", targetObj = badge }],
        };
        smart.Initialize(new SmartTable { ownerId = "p1" });

        // The test sets no "picture" value, and the renderer ends up with emptySprite rather than
        // no sprite.
        Assert.Same(empty, face.Sprite);
        Assert.Same(hearts, suit.Sprite);
        Assert.Equal("7", label.Text);
        Assert.Equal(Color.White, face.Color);
        Assert.False(badge.ActiveSelf);
        // Initialize has already put the hearts sprite in place, yet neither callback ran: the
        // first display is not announced as a change.
        Assert.Empty(changes);

        // The values change on the controller after Initialize, with no further call on the smart
        // piece, so the decorations have to be listening.
        piece.SetCustomValue("label", "spades");
        piece.SetCustomValue("tint", Color.Red);
        piece.SetCustomValue("special", true);
        Assert.Same(spades, suit.Sprite);
        Assert.Equal(Color.Red, face.Color);
        Assert.True(badge.ActiveSelf);
        // Distinct leaves open how often each callback runs; what is fixed is that the target's
        // OnChanged comes before the decorator's AnyChanged.
        Assert.Equal(["suit", "any"], changes.Distinct());
    }

    [Fact]
    public void Selecting_only_vibrates_and_deselecting_also_plays_the_select_sound()
    {
        using var world = new RulesWorld(players: 2);
        var piece = world.AddPiece(world.HandOf("p1"), "c0", 7, "hearts");
        var felt = new List<string>();
        var bank = new Tavlora.Core.App.Generic.Core.App.SoundBank();
        // The entry carries the name the piece looks for, which lets playSound report the sound by
        // name.
        bank.SoundEffects.Add(new Tavlora.Core.App.Generic.Core.App.SfxData { name = SmartPiece.kSelectCard });
        var smart = new SmartPiece
        {
            controller = piece,
            soundbank = bank,
            vibrate = (kind, _, _, _) => felt.Add(kind.ToString()),
            playSound = (sound, _, _) => felt.Add(sound.name!),
        };
        var table = new SmartTable { ownerId = "p1" };
        table.Select(smart);
        Assert.Equal(["Selection"], felt);
        table.Select(smart);
        table.Deselect(smart);
        // The repeated Select and the Deselect together add a single vibration and a single sound,
        // the vibration first.
        Assert.Equal(["Selection", "Selection", SmartPiece.kSelectCard], felt);
        Assert.False(smart.isSelected);
    }
}
