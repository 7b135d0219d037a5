/*
 * Checks how banner, reaction and score blocks turn an animation template into live presenters.
 * Each test gives a block a template, sets it up against a display, widget or node, and then reads
 * the block's presenters or the fields of the presenter it made. The small presenters declared
 * alongside the tests are probes: some carry annotated fields that show where values land, others
 * write what they were handed into a shared book. Setup has to come before play, because play
 * looks up what setup registered under the same key.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Blocks.Visual;

/// <summary>
/// Has one field per source, so a test can tell the two lists apart: strength ends up among the
/// block's scope fields, label among its flow fields.
/// </summary>
public class GlowPresenter() : AnimationPresenter("Glow", null)
{
    [AnimationField]
    public int strength;

    /// <summary>
    /// The source becomes part of the port name, "label FromFlow", while the block's flowValues are
    /// keyed by the bare field name, "label".
    /// </summary>
    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? label;
}

/// <summary>
/// Shares strength with GlowPresenter by name and type, drops label and adds radius. Swapping one
/// template for the other therefore shows both a value that is kept and a field that starts without
/// one.
/// </summary>
public class RenamedGlowPresenter() : AnimationPresenter("Glow2", null)
{
    [AnimationField]
    public int strength;

    [AnimationField]
    public int radius;
}

public class AnimationBlockTests : IsolatedTest
{
    [Fact]
    public async Task Each_play_of_a_block_runs_faster_up_to_the_presenters_limit()
    {
        using var world = new RulesWorld(players: 2);
        var banner = world.Scope.AddBlock(new BannerBlock { title = "Banner", template = new TemplateComponent<AnimationPresenter>(new GlowPresenter()) });
        banner.Refresh();
        var display = new GameDisplayController { displayData = new DisplayData(375, 812, true) };
        var speeds = new List<float>();
        // The speed rises by 0.05 a play, from 1.05 to 1.4 at the eighth, so a ninth play is
        // needed to see it stay at the limit. Nine rounds must yield just nine speeds, so the
        // progress is kept across set-ups rather than restarted by each one.
        for (var i = 0; i < 9; i++)
        {
            Assert.True(banner.SetupAnimation(display, "banner"));
            var presenter = banner.presenters!["banner"];
            await banner.PlayAnimation("banner");
            speeds.AddRange(presenter.playedSpeeds);
        }

        // Rounding to two decimals removes float noise that would break an exact comparison with
        // the literals.
        Assert.Equal([1.05f, 1.1f, 1.15f, 1.2f, 1.25f, 1.3f, 1.35f, 1.4f, 1.4f], speeds.Select(s => MathF.Round(s, 2)));
        // A display without a screen holder is answered with false, not with an exception.
        Assert.False(banner.SetupAnimation(new GameDisplayController { ScreenHolder = null }, "none"));
    }

    [Fact]
    public async Task A_banner_gets_the_designer_and_flow_values_and_removes_itself_once_played()
    {
        using var world = new RulesWorld(players: 2);
        var banner = world.Scope.AddBlock(new BannerBlock { title = "Banner", template = new TemplateComponent<AnimationPresenter>(new GlowPresenter()) });
        banner.Refresh();
        // Refresh has read the template's attributes by now; without it these lists would have
        // nothing to compare.
        Assert.Equal(["strength"], banner.scopeFieldDefinitions.Select(d => d.name));
        Assert.Equal(["label FromFlow"], banner.flowFieldDefinitions.Select(d => d.porName));
        Assert.True(banner.SetCustomValue("strength", 7));
        // Written before SetupAnimation, since the presenter's label is checked right after setup
        // and before any play.
        banner.flowValues["label"] = "Round 2";
        var display = new GameDisplayController { displayData = new DisplayData(375, 812, true) };

        banner.SetupAnimation(display, "banner");
        var glow = (GlowPresenter)banner.presenters!["banner"];
        Assert.Equal((7, "Round 2"), (glow.strength, glow.label));
        // The presenter becomes a sibling of the screen holder, not its child.
        Assert.Same(display.ScreenHolder!.parent, glow.parentObject);

        // Nothing is awaited here, so the banner's removal is polled for. The limit of 100 yields
        // turns a banner that never leaves into a failed assertion instead of a hang.
        banner.PlayAnimation(display, "banner");
        for (var i = 0; i < 100 && banner.presenters!.ContainsKey("banner"); i++)
            await Task.Yield();
        Assert.False(banner.presenters!.ContainsKey("banner"));
        Assert.True(glow.isDestroyed);
    }

    [Fact]
    public void A_show_node_hands_the_variable_labelled_with_a_fields_port_to_that_field_and_forgets_it_after()
    {
        using var world = new RulesWorld(players: 2);
        // Neither the block nor the node refreshed yet, and no labels: as a definition stands after loading.
        var banner = world.Scope.AddBlock(new BannerBlock { title = "Banner", template = new TemplateComponent<AnimationPresenter>(new GlowPresenter()) });
        var text = new DataReference(typeof(string), "v");
        ((DataReference_Constant)text.GetContext()).SetValueByte("Round 3", typeof(string));
        // The same reference is passed twice although the template has one flow field, which sets
        // up the trimming checked after the refresh.
        var node = new Tavlora.Core.GameBox.Runtime.GameGraphsBuilder.GraphBuilder(world.Flow)
            .Add<Tavlora.Core.GameBox.Nodes.Show.ShowAnimatedBanner>("Show", n => { n.bannerBlock = banner; n.variables = [text, text]; });
        Assert.Empty(node.variableLabels);

        // This single call must fill the labels from the template's flow fields and cut the
        // variables to match: two entries go in, one label and one variable remain.
        world.Flow.Refresh();
        Assert.Equal(["label FromFlow"], node.variableLabels);
        Assert.Single(node.variables);
        var context = new Tavlora.Core.GameBox.Runtime.ContextData(null);
        // The variable labelled "label FromFlow" is resolved to its constant and stored under
        // "label", the key the banner uses when it fills the field.
        node.InjectParameters(null, context);
        Assert.Equal("Round 3", banner.flowValues["label"]);

        // The key itself is removed, not set to null, so a later play can't pick up this round's
        // value.
        node.CleanupAnimationInjection(null, context);
        Assert.False(banner.flowValues.ContainsKey("label"));
    }

    [Fact]
    public void A_template_change_keeps_designer_values_by_field_name()
    {
        using var world = new RulesWorld(players: 2);
        var banner = world.Scope.AddBlock(new BannerBlock { title = "Banner", template = new TemplateComponent<AnimationPresenter>(new GlowPresenter()) });
        banner.Refresh();
        banner.SetCustomValue("strength", 3);

        // Designer values outlive the template object. After the refresh strength still finds its
        // 3 by name, and radius, which was never set, has no stored bytes.
        banner.template = new TemplateComponent<AnimationPresenter>(new RenamedGlowPresenter());
        banner.Refresh();

        Assert.Equal(3, banner.GetCustomValue("strength"));
        Assert.Null(banner.GetCustomByteValue("radius"));
        // Validate reports a missing template through its reason, so a caller must read the result
        // and not wait for an exception.
        Assert.Equal("template cannot be null", new BannerBlock().Validate().reason);
    }
}

/// <summary>A reaction that notes, as it plays, the piece view the flow handed it (every copy notes in its template's book).</summary>
public class PieceReaction() : SimpleReaction("PieceReaction", null)
{
    /// <summary>
    /// A reference type, so that copies of the template and the test hold the same list and the
    /// test needs no access to the copy that played.
    /// </summary>
    public sealed class Book
    {
        public readonly List<VisualPresenter?> played = [];
    }

    [AnimationField(AnimationFieldSource.FromFlow)]
    public VisualPresenter? piece;

    public Book? book;

    /// <summary>
    /// The piece is noted before the base call, so the record shows what the field held when play
    /// began; the flow value must already be in place.
    /// </summary>
    public override Task PlayAnimation(float speed, object?[]? parameters)
    {
        book?.played.Add(piece);
        return base.PlayAnimation(speed, parameters);
    }
}

/// <summary>The same, with a field that takes piece views only.</summary>
public class PieceViewReaction() : SimpleReaction("PieceViewReaction", null)
{
    /// <summary>
    /// Narrower than VisualPresenter: the value handed over must itself be a PiecePresenter to fit
    /// this field.
    /// </summary>
    [AnimationField(AnimationFieldSource.FromFlow)]
    public Tavlora.Core.Table.Pieces.PiecePresenter? piece;

    public PieceReaction.Book? book;

    public override Task PlayAnimation(float speed, object?[]? parameters)
    {
        book?.played.Add(piece);
        return base.PlayAnimation(speed, parameters);
    }
}

public class ScoreAndReactionTests : IsolatedTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_reaction_node_hands_its_reaction_the_pieces_view_on_the_table_of_the_widget_it_plays_on(bool viewsOnly)
    {
        using var world = new RulesWorld(players: 2);
        var book = new PieceReaction.Book();
        AnimationPresenter template = viewsOnly ? new PieceViewReaction { book = book } : new PieceReaction { book = book };
        var reaction = world.Scope.AddBlock(new ReactionBlock { title = "Wow", template = new TemplateComponent<AnimationPresenter>(template) });
        reaction.Refresh();
        var badge = world.Scope.AddBlock(new WidgetBlock { title = "Badge" });
        // The piece lies on two tables; the widget the reaction plays on stands on the second.
        var piece = world.AddPiece(world.TablePool, "ace", 1, "Ace");
        // Only the second table is the widget's, so the view at index 1 is the one expected;
        // picking the piece's first view would fail the test.
        var tables = new[] { new TablePresenter { ownerId = "p1" }, new TablePresenter { ownerId = "p2" } };
        var views = tables.Select(t => new Tavlora.Core.Table.Pieces.PiecePresenter { table = t }).ToList();
        piece.presenters.AddRange(views);
        var widget = new WidgetPresenter { block = badge, table = tables[1], creationHistory = new CreationHistory(CreationRule.OnePerPlayer, "p2") };
        // Registered under its full creation id so that the node, which is given only the block,
        // has a presenter to play on.
        badge.presenters[widget.creationHistory.GetFullId()] = widget;
        var given = world.Flow.AddNode<Tavlora.Core.Tests.GameBox.Runtime.ValueNode>();
        given.produced = piece;
        var show = world.Flow.AddNode<Tavlora.Core.GameBox.Nodes.Show.ShowReaction>();
        show.reactionBlock = reaction;
        show.targetBlock = badge;
        show.Refresh();
        // The port must carry the list name for index 0, or the connected value would not count as
        // the node's first variable.
        var port = Tavlora.Core.GameBox.Runtime.NodeExtensions.ListPortName("variables", 0);
        // The input accepts any object, so the piece itself travels along the connection and
        // becomes a view only on the node's side.
        given.GetPort("value")!.Connect(show.AddDynamicInput(typeof(object), Tavlora.Core.GameBox.Runtime.NNode.ConnectionType.Override, Tavlora.Core.GameBox.Runtime.NNode.TypeConstraint.None, port));

        show.Setup(new Tavlora.Core.GameBox.Runtime.ContextData(world.FlowNode));

        // No wait precedes this check, so the reaction must have started playing before Setup
        // returned, and exactly once.
        Assert.Same(views[1].GetObjectForAnim(), Assert.Single(book.played));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_score_card_gets_the_blocks_settings_and_a_custom_card_only_when_chosen(bool chosen)
    {
        var card = new PlayerScoreTemplate();
        using var world = new RulesWorld(players: 2);
        // The order p2, p1 comes back unchanged in playersData, so the list's own order is kept.
        world.Repo.SetPlayerList("winners", ["p2", "p1"]);
        var block = world.Scope.AddBlock(new ScoreBlock
        {
            title = "Score",
            template = new TemplateComponent<AnimationPresenter>(new BaseAnimatedScore("Score", null)),
            playerList = "winners",
            roundCount = 3,
            hasCustomScoreCard = chosen,
            customScoreCard = card,
        });
        var display = new GameDisplayController { displayData = new DisplayData(375, 812, true) };

        var score = (BaseAnimatedScore)block.SetupAnimation(display)!;

        // The card is assigned in both cases; the flag alone decides whether it reaches the
        // presenter.
        Assert.Same(chosen ? card : null, score.customScoreCard);
        Assert.Equal(["p2", "p1"], score.playersData);
        Assert.True(score.descendingOrder);
        Assert.Equal(3, score.roundCount);
        Assert.Same(score, block.presenters![display.Title]);
    }

    /// <summary>
    /// With a 6 by 4 presenter, a 1 by 1 reaction and centred pivots, the top case is 4 * 0.5 - 1 *
    /// 0.5 = 1.5 and the left case -(6 * 0.5 - 1 * 0.5) = -2.5. Behind leaves x and y at zero and
    /// moves z by -1.
    /// </summary>
    [Theory]
    [InlineData(TransformPosition.OnTop, 0f, 1.5f, 0f)]
    [InlineData(TransformPosition.OnBottom, 0f, -1.5f, 0f)]
    [InlineData(TransformPosition.OnLeft, -2.5f, 0f, 0f)]
    [InlineData(TransformPosition.OnRight, 2.5f, 0f, 0f)]
    [InlineData(TransformPosition.Behind, 0f, 0f, -1f)]
    public void A_reaction_stands_beside_the_edge_of_its_presenter(TransformPosition side, float x, float y, float z)
    {
        var block = new ReactionBlock { reactionPosition = side };
        var offset = block.ReactionOffset(new System.Numerics.Vector2(6f, 4f), new System.Numerics.Vector2(0.5f, 0.5f),
            new System.Numerics.Vector2(1f, 1f), new System.Numerics.Vector2(0.5f, 0.5f));

        Assert.Equal(new System.Numerics.Vector3(x, y, z), offset);
    }

    [Fact]
    public void A_reaction_is_keyed_by_its_presenters_creation_id_and_needs_a_widget_or_structure()
    {
        using var world = new RulesWorld(players: 2);
        var block = world.Scope.AddBlock(new ReactionBlock { title = "Wow", template = new TemplateComponent<AnimationPresenter>(new SimpleReaction("Wow", null)) });
        var widget = new WidgetPresenter { creationHistory = new CreationHistory(CreationRule.OnePerPlayer, "p1") };

        Assert.NotNull(block.SetupAnimation(widget, "p1"));
        Assert.True(block.presenters!.ContainsKey("widget/mainDisplay/p1"));
        // A plain VisualPresenter is neither widget nor structure, so setup yields null.
        Assert.Null(block.SetupAnimation(new VisualPresenter(), "p1"));
    }

    /// <summary>
    /// The widget is 4 high, so its top edge lies 4 above a pivot at 0, 2 above one at 0.5 and
    /// level with one at 1. The expected height changes with py by these amounts, while px must not
    /// affect it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(1f, 1f)]
    public void A_reaction_stands_above_its_widget_measured_from_the_widgets_own_pivot(float px, float py)
    {
        using var pump = new Tavlora.Engine.Loop.FramePump();
        using var world = new RulesWorld(players: 2);
        var block = world.Scope.AddBlock(new ReactionBlock { title = "Wow", reactionPosition = TransformPosition.OnTop, template = new TemplateComponent<AnimationPresenter>(new SimpleReaction("Wow", null)) });
        SimpleReaction? reaction = null;
        pump.Run(() =>
        {
            var widget = new WidgetPresenter { creationHistory = new CreationHistory(CreationRule.OnePerPlayer, "p1") };
            // The widget is put under a parent before its Rect is sized, and both are done before
            // the reaction measures them.
            widget.PutUnder(new Tavlora.Engine.Scenes.SceneObject("table", new Tavlora.Engine.Canvas.RectTransform()));
            widget.Rect!.SetSize(new System.Numerics.Vector2(6f, 4f));
            widget.Rect.Pivot = new System.Numerics.Vector2(px, py);
            reaction = Assert.IsType<SimpleReaction>(block.SetupAnimation(widget, "p1"));
            return Task.CompletedTask;
        });

        // Above the widget's top edge: its height above the pivot, less the part of the bubble below its own pivot.
        Assert.Equal(4f * (1f - py) - reaction!.size.Y * reaction.pivot.Y, reaction.contentPosition.Y, 3);
    }
}
