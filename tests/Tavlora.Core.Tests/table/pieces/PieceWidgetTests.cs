/*
 * Checks the widgets shown beside a piece by calling UpdatePieceHudWidget with a hand-made piece
 * and a side, then reading the widget's fields. Text and image widgets choose their entry from
 * their own selector or from the piece's data field named pick. The owner widget looks the owner
 * id up in a RulesWorld and passes name, avatar and team colour to its OwnerImageComponent, and
 * the side decides whether the name is visible.
 */
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>Piece HUD widgets: entries picked by selector or by a field of the piece, icon shares, owner avatars and names.</summary>
public sealed class PieceWidgetTests : IsolatedTest
{
    private static readonly List<Sprite?> Sprites = [new(Texture.White), new(Texture.White), new(Texture.White)];

    /// <summary>
    /// The value is stored under pick, the field name the widgets are told to read. The owner stays
    /// null unless a test needs one.
    /// </summary>
    private static PiecePresenter Piece(object? selectorValue, string? owner = null)
    {
        var controller = new PieceController { uniqueId = "c1", ownerId = owner };
        controller.data.SetValue("pick", selectorValue);
        return new PiecePresenter { controller = controller };
    }

    /// <summary>
    /// Selector and field value are both zero-based, so 3 is already past the end of three entries.
    /// An index outside the lists clears text and image instead of falling back to the nearest
    /// entry.
    /// </summary>
    [Theory]
    [InlineData(true, 3, null, "", -1)]
    [InlineData(true, 0, null, "a", 0)]
    [InlineData(false, 0, 1, "b", 1)]
    [InlineData(false, 0, 7, "", -1)]
    public void Entries_are_picked_by_the_selector_or_by_the_pieces_integer_field(bool useSelector, int selector, object? fieldValue, string text, int sprite)
    {
        var widget = new IconTextPieceWidget { useSelector = useSelector, pieceSelectorIntField = "pick", Texts = ["a", "b", "c"], Images = Sprites };
        widget.Selector = selector;
        widget.UpdatePieceHudWidget(Piece(fieldValue), Direction.Top);
        Assert.Equal((text, sprite < 0 ? null : Sprites[sprite]), (widget.text, widget.image));

        var image = new ImagePieceWidget { useSelector = useSelector, pieceSelectorIntField = "pick", Images = Sprites };
        image.Selector = selector;
        image.UpdatePieceHudWidget(Piece(fieldValue), Direction.Top);
        Assert.Same(sprite < 0 ? null : Sprites[sprite], image.image);
    }

    [Fact]
    public void A_text_in_the_selector_field_changes_nothing()
    {
        var widget = new IconTextPieceWidget { pieceSelectorIntField = "pick", Texts = ["a", "b"], Images = Sprites };
        // Known contents are set first, so that leaving them alone can be told apart from clearing
        // them. The text "1" is not converted to a number, and unlike an integer out of range it
        // does not clear the widget.
        widget.Setup(Sprites[2], "kept", 50);
        widget.UpdatePieceHudWidget(Piece("1"), Direction.Top);
        Assert.Equal(("kept", Sprites[2]), (widget.text, widget.image));
    }

    [Theory]
    [InlineData(40, 4f, 6f)]
    [InlineData(-1, 4f, 6f)]
    [InlineData(250, 10f, 0f)]
    public void The_icon_takes_its_weight_of_the_width(int weight, float icon, float text)
    {
        var widget = new IconTextPieceWidget { shouldFlip = true };
        // The first weight gives the negative row something to keep: -1 leaves the shares of 40 in
        // place, 4 for the icon and 6 for the text. A weight of 250 counts as 100, giving 10 and
        // 0; the two shares always sum to 10 here.
        widget.Setup(null, "x", 40);
        widget.Setup(null, "x", weight);
        Assert.Equal((icon, text), (widget.iconFlexibleWidth, MathF.Round(widget.textFlexibleWidth, 4)));
    }

    [Fact]
    public void An_owner_widget_shows_the_name_beside_the_piece_and_only_the_avatar_above_it()
    {
        using var pump = new FramePump();
        using var world = new RulesWorld();
        world.Player(1).nickname = "Ann";
        world.Player(1).avatarImageName = "avatar_1";
        world.Controller.teamDatas[0].teamColor = new(Color.Red);
        var owner = new SceneObject("owner", new RectTransform()).AddComponent<OwnerImageComponent>();
        owner.nicknameLabel = new SceneObject("name", new RectTransform()).AddComponent<CanvasText>();
        var widget = new PieceWidget { block = world.Scope.AddBlock(new Tavlora.Core.GameBox.Blocks.WidgetBlock { title = "Owner" }), ownerImage = owner, showPieceWidget = PieceOwnerOptions.ShowPlayer };
        // Before the first update the widget is not initialised, and its owner image is not
        // highlighted.
        Assert.False(widget._isInit || owner.highlighted);

        var piece = Piece(null, "p1");
        widget.UpdatePieceHudWidget(piece, Direction.Right);
        Assert.Equal(("Ann", true, "avatar_1"), (owner.nickName, owner.nicknameLabel.SceneObject.ActiveSelf, owner.avatarImageName));
        Assert.Equal(Color.Red, owner.bgColor);

        widget.UpdatePieceHudWidget(piece, Direction.Top);
        Assert.Equal("Ann", owner.nickName);
        // Above the piece the name text stays filled and only the label object is switched off. A
        // second update for the same side must not bring it back.
        widget.UpdatePieceHudWidget(piece, Direction.Top);
        Assert.False(owner.nicknameLabel.SceneObject.ActiveSelf);

        widget.ToggleHighlight(true);
        Assert.True(owner.highlighted);
        // The new option is followed by another update, after which the whole widget is hidden.
        widget.showPieceWidget = PieceOwnerOptions.DontShow;
        widget.UpdatePieceHudWidget(piece, Direction.Top);
        Assert.True(widget.hidden);
    }

    [Fact]
    public void In_a_match_of_one_team_the_owner_image_keeps_its_own_colour()
    {
        using var pump = new FramePump();
        using var world = new RulesWorld(players: 1);
        // With only one team entry left, a team colour would tell nobody apart, so the owner image
        // gets no custom colour, unlike the red one in the test above.
        world.Controller.teamDatas.RemoveAt(1);
        var owner = new SceneObject("owner", new RectTransform()).AddComponent<OwnerImageComponent>();
        var widget = new PieceWidget { block = world.Scope.AddBlock(new Tavlora.Core.GameBox.Blocks.WidgetBlock { title = "Owner" }), ownerImage = owner, showPieceWidget = PieceOwnerOptions.ShowPlayer };
        widget.UpdatePieceHudWidget(Piece(null, "p1"), Direction.Left);
        Assert.False(owner.hasCustomColor);
    }
}
