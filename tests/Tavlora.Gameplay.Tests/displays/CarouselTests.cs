/*
 * Checks which player badges a carousel shows, in what order, and where its turn indicator points.
 * Carousel wires a badge template, a data repo and the widget into a DisplayMatch, and starts the
 * widget last. Tests then change the "order" list or make the match await a player, and read the
 * row through Shown, the hidden container or currentIndex.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.Gameplay.Tests.Displays;

public class CarouselTests
{
    /// <summary>
    /// An empty listName leaves the carousel without a list. Otherwise the list is filled with p3,
    /// p1 before OnSetAndStarted, so the first build already has an order that differs from match
    /// order.
    /// </summary>
    private static (PlayerCarouselWidget carousel, DataRepoBlock repo) Carousel(DisplayMatch match, string listName, bool reverse = false) => match.Device.Run(() =>
    {
        var repo = match.Scope.AddBlock(new DataRepoBlock { title = "Variables" });
        repo.playerLists.Add("order");
        match.Scope.dataRepoBlock = repo;
        var badges = match.Scope.AddBlock(new WidgetBlock { title = "Badge" });
        badges.template = new TemplateComponent<WidgetPresenter>(new MiniPlayerWidget());
        var carousel = new PlayerCarouselWidget
        {
            block = match.Block,
            playerWidget = badges,
            playerListName = listName,
            useTurnIndicator = true,
            isReverseOrder = reverse,
            actionIds = [new RpcListener("Play")],
        };
        if (listName.Length > 0)
            repo.SetPlayerList(listName, ["p3", "p1"]);
        carousel.OnSetAndStarted();
        return (carousel, repo);
    });

    /// <summary>
    /// Reads ids in the row's child order, so it tests position as well as membership. Single fails
    /// if a child holds no badge or more than one.
    /// </summary>
    private static string[] Shown(PlayerCarouselWidget carousel) =>
        carousel.row.children.Select(c => c.GetPresentersInTree<MiniPlayerWidget>(true).Single().GetLastId() ?? string.Empty).ToArray();

    [Fact]
    public void Without_a_list_every_player_has_a_badge_in_match_order_and_list_changes_are_ignored()
    {
        using var match = new DisplayMatch();
        var (carousel, repo) = Carousel(match, string.Empty);
        Assert.Equal(["p1", "p2", "p3", "p4"], Shown(carousel));
        // The repo does have a list called "order", but this carousel names none, so the change
        // must not reach it.
        match.Device.Run(() => repo.SetPlayerList("order", ["p4"]));
        Assert.Equal(["p1", "p2", "p3", "p4"], Shown(carousel));
    }

    [Fact]
    public void A_list_change_parks_the_dropped_badges_and_brings_them_back_at_their_place()
    {
        using var match = new DisplayMatch();
        var (carousel, repo) = Carousel(match, "order");
        Assert.Equal(["p3", "p1"], Shown(carousel));
        match.Device.Run(() => repo.SetPlayerList("order", ["p1"]));
        Assert.Equal(["p1"], Shown(carousel));
        Assert.Single(carousel.hiddenContainer.children);
        // p3 returns to the first place rather than the end, and the hidden container empties, so
        // the parked badge has left it.
        match.Device.Run(() => repo.SetPlayerList("order", ["p3", "p1"]));
        Assert.Equal(["p3", "p1"], Shown(carousel));
        Assert.Empty(carousel.hiddenContainer.children);
    }

    [Fact]
    public void The_indicator_follows_the_latest_turn_and_stays_for_the_player_pointed_at()
    {
        using var match = new DisplayMatch();
        var (carousel, _) = Carousel(match, string.Empty, reverse: true);
        match.Device.Run(() =>
        {
            // The indicator is assigned before TableBecameVisible, so it is there when the
            // carousel learns that it is shown.
            carousel.turnIndicator = (Tavlora.Engine.Canvas.RectTransform)new Tavlora.Engine.Scenes.SceneObject("indicator", new Tavlora.Engine.Canvas.RectTransform()).Transform;
            carousel.TableBecameVisible();
        });
        match.Await("Play", "p3");
        match.Seconds(0.1);
        // Index 2 is p3 counted from zero in match order. Reverse order shows up as mirroring here
        // and does not change the index.
        Assert.Equal(2, carousel.currentIndex);
        Assert.True(carousel.indicatorMirrored);
        // Two turn changes follow each other with no wait between them; the indicator must end on
        // p4, index 3, and not on p2.
        match.Await("Play", "p2");
        match.Await("Play", "p4");
        match.Seconds(0.1);
        Assert.Equal(3, carousel.currentIndex);
    }
}
