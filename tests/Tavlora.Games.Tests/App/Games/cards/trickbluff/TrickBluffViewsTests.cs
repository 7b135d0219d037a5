/*
 * Starts the two-player bluff game in a window, finds the widgets made for "me" through Own or
 * Views, changes them directly and reads back sizes, children and label texts. Reads and writes of
 * scene state mostly go through window.On, whose lambda hands back the value to assert on; lambdas
 * that just set something return 0. The steps within a test build on each other, since a value set
 * early may first show in a label several steps later. Made adds widgets under the popup, and
 * AspectWidget gives them a chosen content aspect.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.TrickBluff;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.TrickBluff.TrickBluffRulesTests;
using static Tavlora.Games.Tests.App.Games.Cards.TrickBluff.TrickBluffWindowTests;

namespace Tavlora.Games.Tests.App.Games.Cards.TrickBluff;

/// <summary>The bluff game's views in a two-person match in the window: the dynamic popup, the pool widgets and the trump card.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class TrickBluffViewsTests
{
    /// <summary>Content aspects and the unit square each option gets (width, height).</summary>
    public static TheoryData<float, float, float> Aspects => new()
    {
        { 7f, 1f, 1f / 7f },
        { 0.5f, 0.5f, 1f },
        { 1f, 1f, 1f },
        { 2f, 1f, 0.5f },
    };

    /// <summary>
    /// The aspect is width over height and the longer side is 1: an aspect of 7 gives 1 by 1/7,
    /// while 0.5 gives 0.5 by 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Aspects))]
    public void An_option_fits_a_unit_square_by_its_aspect_and_another_child_fills_the_popup(float aspect, float width, float height)
    {
        using var window = CodeGameWindow.Start(TrickBluffGame.Definition, 3, ["me", "p2"], [], null);
        var popup = Own<TrucDynamicPopupWidget>(window, TrickBluffGame.kPopup, "me");
        var (option, other) = window.On(() =>
        {
            // Both widgets have the same aspect and the same parent, so being listed in Children
            // is the one difference that can explain their different sizes.
            var option = Made(popup, new AspectWidget { aspect = aspect });
            var other = Made(popup, new AspectWidget { aspect = aspect });
            popup.Children = [option];
            return (option, other);
        });
        // The option is asked with null for the data and must still get a result, while the other
        // child passes data in and reads the size from what comes back.
        var data = window.On(() => popup.GetChildTransformData(option, null)!);
        Assert.Equal(new Vector2(width, height), data.size);
        Assert.Equal((Vector3.Zero, AnchorPosition.MiddleCenter), (data.position, data.anchorType));
        Assert.Equal(Vector2.One, window.On(() => popup.GetChildTransformData(other, new ContainerTransformData())!.size));
        // Laid out in the holder: the holder's width on its longer side.
        var side = window.On(() => popup.childrenHolder!.Size.X);
        // Both extents are scaled by the holder's width. With an aspect of 2 the option must be as
        // wide as the holder and half that width in height, whatever the holder's own height is.
        var size = window.On(() => option.Rect!.Size);
        Assert.Equal(side * width, size.X, 0.01f);
        Assert.Equal(side * height, size.Y, 0.01f);
    }

    [Fact]
    public void Children_set_again_keeps_the_options_of_the_new_list_and_destroys_what_else_lay_in_the_holder()
    {
        using var window = CodeGameWindow.Start(TrickBluffGame.Definition, 3, ["me", "p2"], [], null);
        var popup = Own<TrucDynamicPopupWidget>(window, TrickBluffGame.kPopup, "me");
        // The list is copied because Children is replaced below, and the dropped options are still
        // needed for the checks afterwards.
        var options = window.On(() => popup.Children.ToList());
        // The order matters later on: index 0 is accept, 1 is raise and 2 is run.
        Assert.Equal([TrickBluffGame.kAccept, TrickBluffGame.kRaise, TrickBluffGame.kRun], window.On(() => options.Select(o => o.block!.title).ToList()));
        Assert.All(options, o => Assert.Same(popup.childrenHolder!.SceneObject, window.On(() => o.SceneObject.Parent)));
        // Each option acts as the popup's player.
        Assert.All(options, o => Assert.Equal("me", window.On(() => ((ClickableWidget)o).OwnerId)));
        var (stray, extra) = window.On(() =>
        {
            // The stray is a bare scene object without a presenter, so it can be found through the
            // holder's scene children but not through the popup's own list.
            var stray = new SceneObject("stray", new Tavlora.Engine.Canvas.RectTransform());
            stray.SetParent(popup.childrenHolder!.SceneObject, worldPositionStays: false);
            var extra = Made(popup, new AspectWidget { aspect = 2f });
            // Raise is in both lists and must survive, accept and run are in the old list alone,
            // and extra is new.
            popup.Children = [options[1], extra];
            return (stray, extra);
        });
        // The checks describe the state after these frames, not the state at the moment Children
        // was set.
        window.Frames(2);
        Assert.Equal([options[1], extra], window.On(() => popup.Children));
        var under = window.On(() => popup.childrenHolder!.SceneObject.Children.ToList());
        Assert.Equal([options[1].SceneObject, extra.SceneObject], under);
        Assert.False(SceneObject.Exists(stray), "what else lay in the holder is destroyed");
        // SceneObjectOrNull is used because a destroyed option may have no scene object left to
        // hand out.
        Assert.False(window.On(() => SceneObject.Exists(options[0].SceneObjectOrNull)), "an option of the old list only is destroyed");
        Assert.DoesNotContain(options[2], window.On(() => popup.children));
        Assert.Contains(extra, window.On(() => popup.children));
        // A new option takes a copy of the popup's creation history.
        Assert.Equal(window.On(() => popup.creationHistory.ids), window.On(() => extra.creationHistory.ids));
        // Equal ids in a separate object: a later change to the option's history must not reach
        // the popup's.
        Assert.NotSame(window.On(() => popup.creationHistory), window.On(() => extra.creationHistory));
    }

    [Fact]
    public void The_header_names_the_challenger_in_the_subtitle_and_an_unknown_id_leaves_the_labels()
    {
        using var window = CodeGameWindow.Start(TrickBluffGame.Definition, 3, ["me", "p2"], [], null);
        var popup = Own<TrucDynamicPopupWidget>(window, TrickBluffGame.kPopup, "me");
        // Reads both labels anew at each call, so every step also proves that the label it did not
        // mean to change stayed as it was.
        string Texts() => window.On(() => popup.titleLabel!.GetText() + " | " + popup.subTitleLabel!.GetText());
        window.On(() =>
        {
            // The ids are set before the popup is shown, because the subtitle is put together from
            // the challenger's nickname and the given text: "Bot p2" and "asks".
            popup.ChallengerId = "p2";
            popup.DefenderId = "me";
            popup.ShowWithSubTitle("asks");
            return 0;
        });
        Assert.Equal(TrickBluffGame.kCallTitle + " | Bot p2 asks", Texts());
        Assert.True(window.On(() => popup.IsVisible && popup.Children.All(o => !o.hidden && o.SceneObject.ActiveInHierarchy)), "the popup shows with its options");
        Assert.Equal(("Bot p2", "Me"), window.On(() => (popup.challenger!.nickName, popup.defender!.nickName)));
        // Without a title the popup keeps the one it had.
        window.On(() =>
        {
            popup.ShowPopupWithTitle(null);
            return 0;
        });
        Assert.Equal(TrickBluffGame.kCallTitle + " | Bot p2 asks", Texts());
        // A challenger of no player: neither label is written by that redraw.
        window.On(() =>
        {
            popup.ChallengerId = "ghost";
            // The title is stored although the label does not change yet; "written" appears in the
            // next step, once both ids are null.
            popup.title = "written";
            return 0;
        });
        Assert.Equal(TrickBluffGame.kCallTitle + " | Bot p2 asks", Texts());
        // Neither id: the subtitle stays, the title is written.
        window.On(() =>
        {
            popup.ChallengerId = null;
            popup.DefenderId = null;
            // This text is held back in the same way: "other" does not reach the label until the
            // header is gone.
            popup.subTitle = "other";
            return 0;
        });
        Assert.Equal("written | Bot p2 asks", Texts());
        // Without a header the subtitle is shown as it is.
        window.On(() =>
        {
            popup.header = null;
            // The steps above redraw through their property sets; here the redraw is asked for
            // explicitly after the header is cleared.
            popup.UpdatePresenter();
            return 0;
        });
        Assert.Equal("written | other", Texts());
    }

    [Fact]
    public void The_pool_widgets_show_a_pool_as_handed_over_and_the_trump_shows_the_hands_points()
    {
        using var window = CodeGameWindow.Start(TrickBluffGame.Definition, 3, ["me", "p2"], [], null);
        var c = window.Controller;
        // The row has widgets on each player's table, so the player id alone would match more than
        // one; IsInScene narrows it to a widget in the scene.
        var own = window.On(() => Views<TrucPlayerPoolWidget>(window, TrickBluffGame.kPlayedRow + "Pool").First(w => w.IsInScene && w.playerId == "me"));
        var pool = Own<TrucPoolWidget>(window, TrickBluffGame.kPool, "me");
        // The deal handed every played pool over (empty) with its owner: the avatar in the team's colour.
        Assert.Equal((0, true), window.On(() => (own.imagesList!.SceneObject.ChildCount, own.avatar!.SceneObject.ActiveSelf)));
        Assert.Equal("Me", window.On(() => own.avatar!.nickName));
        Assert.Equal(0f, window.On(() => own.bgImage!.Color.A));
        // On every table, each player's widget of the row was handed that player's pool.
        var rows = window.On(() => Views<TrucPlayerPoolWidget>(window, TrickBluffGame.kPlayedRow + "Pool")
            .Select(w => (Table: w.creationHistory.GetFirstOf(CreationRule.OnePerPlayer), Listed: w.creationHistory.GetLastOf(CreationRule.OnePerPlayer), Owner: w.pool?.ownerId)).ToList());
        // Two tables with two listed players each make four widgets. The first per-player entry in
        // the history is the table's player and the last is the player listed, who must own the
        // pool.
        Assert.Equal(4, rows.Count);
        Assert.All(rows, r => Assert.Equal(r.Listed, r.Owner));

        // A neutral pool names no player: the avatar hides. Its cards show in order as the pool held them.
        var trick = window.On(() => PoolOf(c, TrickBluffGame.kHand, "p2"));
        window.On(() =>
        {
            // The turned pool holds one card, hence the single child image expected below.
            own.SetPool(PoolOf(c, TrickBluffGame.kTurned, PoolBlock.kNeutralOwner));
            return 0;
        });
        Assert.False(window.On(() => own.avatar!.SceneObject.ActiveSelf), "no avatar for a neutral pool");
        Assert.Equal(1, window.On(() => own.imagesList!.SceneObject.ChildCount));
        window.On(() =>
        {
            // The variable called trick holds p2's hand, which has cards right after the deal. The
            // widget has to show whichever pool it is handed, not just the one it normally
            // displays.
            pool.SetPool(trick);
            return 0;
        });
        var sprites = window.On(() => pool.imagesList!.SceneObject.Children.Select(i => i.GetComponent<Tavlora.Engine.Canvas.Image>()!.Sprite).ToList());
        // Comparing whole lists catches a missing, extra or reordered card, not just a wrong
        // picture.
        Assert.Equal(window.On(() => trick.GetPieces().Select(TrickBluffFaces.SpriteOf).ToList()), sprites);

        // A picture set after the pool made the background transparent shows it.
        var picture = TrickBluffFaces.Back();
        window.On(() =>
        {
            // The background's alpha was 0 above, so setting the picture has to bring it back to 1
            // as well.
            own.img = picture;
            return 0;
        });
        Assert.Equal((picture, 1f), window.On(() => (own.bgImage!.Sprite, own.bgImage.Color.A)));

        // The trump card: the turned card's picture, the hand's worth as points.
        Assert.Equal(window.On(() => TrickBluffFaces.SpriteOf(Pool(c, TrickBluffGame.kTurned)[0])), window.On(() => pool.trump!.trumpCard!.Sprite));
        Assert.True(window.On(() => pool.GetChildren().Last() == pool.trump && pool.trump!.IsVisible), "the trump is laid out and shown with the pool");
        window.On(() =>
        {
            pool.trumpValue = 3;
            return 0;
        });
        Assert.Equal("3", window.On(() => pool.trump!.text));
        // The key and its argument are checked instead of the finished sentence, so the test does
        // not depend on the wording of a translation.
        var label = window.On(() => pool.trump!.pointsLabel!.localizedText!);
        Assert.Equal((TrumpWidget.kPointsKey, "3"), (label.key, label.objs.Single()));
    }

    // A presenter made under the popup, in its scene.
    private static T Made<T>(TrucDynamicPopupWidget popup, T widget) where T : WidgetPresenter
    {
        widget.name = "made";
        widget.SetParent(popup);
        return widget;
    }

    /// <summary>
    /// Single throws when no block or more than one has the title, while presenters of another type
    /// are dropped silently, so the list can be empty.
    /// </summary>
    private static List<T> Views<T>(CodeGameWindow window, string block) where T : VisualPresenter =>
        window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>().ToList();

    private static PoolController PoolOf(Tavlora.Core.GameBox.Runtime.GameController c, string pool, string owner) =>
        c.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool).GetPool(owner)!;

    /// <summary>
    /// Reports whatever aspect it is given as its content aspect, so the popup's sizing can be
    /// tested with known numbers.
    /// </summary>
    private sealed class AspectWidget : WidgetPresenter
    {
        public float aspect = 1f;

        public override float contentAspect => aspect;
    }
}
