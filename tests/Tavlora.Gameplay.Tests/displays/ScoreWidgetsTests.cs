/*
 * Checks the score displays that stand on a table during a match: two-team bars, the leaderboard,
 * amount widgets and points badges. The first two tests use bare widgets and read the values they
 * work out. The others put widgets on a DisplayMatch, change them inside its device's Run and use
 * Await to say which action the rules wait for and from whom. Most assertions read the state a
 * widget exposes, and the last test goes on to the graphics and labels it makes.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.Gameplay.Tests.Displays;

public class ScoreWidgetsTests
{
    [Fact]
    public void A_two_team_score_bar_repeats_a_single_value_on_both_sides()
    {
        // The forced format pads to four digits and adds a space, so 7 becomes "0007 ", while
        // 12345 is longer and keeps all its digits.
        var bar = new TwoTeamsPointWidget { forcePointsFormat = true };
        bar.points = [7];
        Assert.Equal(["0007 ", "0007 "], bar.shownPoints);
        bar.points = [12345, 3];
        Assert.Equal(["12345 ", "0003 "], bar.shownPoints);
        var red = new AppColor(AppColorsEnum.red);
        bar.bgColors = [red];
        Assert.Equal([red, red], bar.shownColors);
    }

    [Fact]
    public void Turns_colour_the_neutral_circles_in_order_and_stop_when_none_is_left()
    {
        var bar = new TwoTeamsRoundWidget();
        Assert.Equal("id_rodada", bar.headingText!.key);
        var blue = new AppColor(AppColorsEnum.blue);
        // Four turns use up the four circles, so the draw and the red turn that follow find no
        // neutral one and must change nothing.
        for (var i = 0; i < 4; i++)
            bar.TookTurn(blue);
        bar.TurnDraw();
        bar.TookTurn(new AppColor(AppColorsEnum.red));
        Assert.All(bar.circleColors, c => Assert.Equal(blue.color, c));

        // After a reset the first circle is free again. A draw uses up a circle just as a turn
        // does, so blue lands on the second and two stay neutral.
        bar.ResetTurns();
        bar.TurnDraw();
        bar.TookTurn(blue);
        Assert.Equal([bar.drawColor, blue.color, bar.neutralColor, bar.neutralColor], bar.circleColors);

        // The round bar accepts points but shows none, so both sides stay empty.
        bar.points = [3];
        Assert.Equal(["", ""], bar.shownPoints);
    }

    [Fact]
    public void The_leaderboard_moves_renumbers_and_rescores_lines_and_skips_unknown_ids()
    {
        using var match = new DisplayMatch();
        var board = match.Widget<LeaderBoardPresenter>();
        match.Device.Run(() =>
        {
            // p2 outscores p1 by 42 to 5, yet the lines start in player order: the board does not
            // sort by score itself, but waits for OrderedList.
            match.Controller.GetPlayer("p2")!.SetValue("kScore", 42);
            match.Controller.GetPlayer("p1")!.SetValue("kScore", 5);
            board.ScoreField = "kScore";
            board.OnSetAndStarted();
            Assert.Equal(["p1", "p2", "p3", "p4"], board.lineOrder.Select(l => l.playerId));
            Assert.All(board.lineOrder, l => Assert.True(l.crownShown));

            // The score changes before the new order is given, and the 50 expected below shows
            // that reordering reads scores afresh. "ghost" matches no player and takes up no rank,
            // so p2 comes first.
            match.Controller.GetPlayer("p2")!.SetValue("kScore", 50);
            board.OrderedList = ["ghost", "p2", "p1"];
        });
        var top = board.lineOrder[0];
        Assert.Equal("p2", top.playerId);
        Assert.Equal("Ben", top.nickname);
        Assert.Equal("50", top.shownScore);
        Assert.Equal("first_rank_index", top.ordinal!.key);
        Assert.True(top.crownShown);
        Assert.Equal(top.firstColor, top.ordinalColor);
        var second = board.lineOrder[1];
        Assert.Equal("p1", second.playerId);
        Assert.False(second.crownShown);
        Assert.Equal(second.baseColor, second.ordinalColor);
        Assert.Equal("second_rank_index", second.ordinal!.key);

        // No player holds this field, so the score reads as 0 instead of failing. A list with p4
        // alone is enough to bring that line to the top.
        match.Device.Run(() => board.ScoreField = "missing");
        match.Device.Run(() => board.OrderedList = ["p4"]);
        Assert.Equal("0", board.lineOrder[0].shownScore);
    }

    [Fact]
    public void An_amount_widget_names_its_owner_by_scope_and_lights_only_for_its_listed_actions()
    {
        using var match = new DisplayMatch();
        var neutral = match.Widget<AmountWidget>();
        var mine = match.Widget<AmountWidget>("p3");
        var team = match.Widget<AmountWidget>();
        match.Device.Run(() =>
        {
            // The creation history ties this widget to the blue team instead of one player. It is
            // set before TableBecameVisible, as are the actions and points, so that the widget has
            // its scope by then.
            team.creationHistory = new Tavlora.Core.Table.Presenters.CreationHistory(Tavlora.Core.Table.Presenters.CreationRule.OnePerTeam, "blue");
            foreach (var widget in new[] { neutral, mine, team })
            {
                widget.actionIds = [new Tavlora.Core.GameBox.Model.RpcListener("Widget#Bid")];
                widget.points = 12;
                widget.TableBecameVisible();
            }
        });
        Assert.Null(neutral.ownerName);
        Assert.False(neutral.ownerColored);
        Assert.Equal("Cy", mine.ownerName);
        Assert.True(mine.ownerColored);
        Assert.Equal("Blues", team.ownerName);
        Assert.Equal("12", mine.shownPoints);

        // p3 is awaited, but for an action the widget does not list, so it stays dark. With
        // "Widget#Bid" the player's and the team's widgets light, while the neutral one lists the
        // same action but has no owner to be awaited.
        match.Await("Widget#Pass", "p3");
        Assert.False(mine.highlighted);
        match.Await("Widget#Bid", "p3", "p4");
        Assert.True(mine.highlighted);
        Assert.True(team.highlighted);
        Assert.False(neutral.highlighted);
    }

    [Fact]
    public void A_points_badge_lights_while_the_rules_wait_for_any_action_of_its_player()
    {
        using var match = new DisplayMatch();
        var badge = match.Widget<PointsWidget>("p2");
        match.Device.Run(() =>
        {
            badge.points = 3;
            badge.TableBecameVisible();
        });
        Assert.False(badge.highlighted);
        // The badge is given no list of actions, so any name will do as long as p2 is awaited. The
        // later wait names no player and replaces this one, which puts the light out.
        match.Await("Anything", "p2");
        Assert.True(badge.highlighted);
        match.Await("Anything");
        Assert.False(badge.highlighted);
    }

    [Fact]
    public void A_two_team_bar_on_a_table_makes_a_plate_picture_and_points_per_side_from_what_it_holds()
    {
        using var match = new DisplayMatch();
        var bar = match.Widget<TwoTeamsPointWidget>();
        var red = new AppColor(Color.Red);
        var blue = new AppColor(Color.Blue);
        match.Device.Run(() =>
        {
            bar.forcePointsFormat = true;
            bar.points = [3, 12];
            bar.bgColors = [red, blue];
            bar.PutUnder(new Tavlora.Engine.Scenes.SceneObject("table", new Tavlora.Engine.Canvas.RectTransform()));
        });
        // The bar is given its values before it is put on the table, so the parts made during this
        // time must pick up what it already holds.
        match.Seconds(0.1);
        match.Device.Run(() =>
        {
            Assert.Equal([Color.Red], bar.sideA.Select(g => g.Color));
            Assert.Equal([Color.Blue], bar.sideB.Select(g => g.Color));
            Assert.Equal(["0003 ", "0012 "], new[] { bar.leftPoints!.Text, bar.rightPoints!.Text });
            // Once the labels exist, new points reach them at once, with no frame run in between.
            bar.points = [5, 12];
            Assert.Equal("0005 ", bar.leftPoints.Text);
        });
    }
}
