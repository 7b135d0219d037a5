using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Engine.Diagnostics;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.GameBox.Blocks.Visual;

public class WidgetBuilderTests : IsolatedTest
{
    /// <summary>A match whose frames do not pass: the end-of-frame steps stay pending while the test reads.</summary>
    private sealed class HeldTime : IMatchTime
    {
        public float timeScale { get; set; } = 1f;

        public Task WaitScaled(double seconds) => new TaskCompletionSource().Task;

        public Task NextFrame() => new TaskCompletionSource().Task;
    }

    private static (RulesWorld world, WidgetBuilderBlock builder) World(ContextField scope, string list, Action<WidgetBuilderBlock>? setup = null)
    {
        var world = new RulesWorld(players: 4);
        world.Controller.time = new HeldTime();
        var badge = world.Scope.AddBlock(new WidgetBlock { title = "Badge", template = new TemplateComponent<WidgetPresenter>(new BadgePresenter()) });
        var builder = world.Scope.AddBlock(new WidgetBuilderBlock { title = "Panels", scope = scope, listName = list, childWidget = badge });
        setup?.Invoke(builder);
        return (world, builder);
    }

    private static WidgetBuilderPresenter Create(WidgetBuilderBlock builder, string tableOwner = "p1")
    {
        var table = new TablePresenter { ownerId = tableOwner };
        return (WidgetBuilderPresenter)builder.CreateWidget(table, table.hud.hudContent, new CreationHistory(CreationRule.OnePerPlayer, tableOwner), null, null)!;
    }

    private static string[] Shown(WidgetBuilderPresenter presenter) =>
        presenter.layoutGroup!.children.Select(h => h.children.OfType<WidgetPresenter>().Single()).Where(c => !c.hidden).Select(c => c.creationHistory.GetLastId()).ToArray();

    [Theory]
    [InlineData(0, false, new[] { "p1", "p2", "p3", "p4" })]
    [InlineData(1, false, new[] { "p4", "p1", "p2", "p3" })]
    [InlineData(2, false, new[] { "p3", "p4", "p1", "p2" })]
    [InlineData(1, true, new[] { "p4", "p2", "p3" })]
    public void Player_lists_are_rotated_and_can_leave_the_table_player_out(int offset, bool hide, string[] expected)
    {
        var (world, builder) = World(ContextField.PlayerId, "winners", b => { b.listOffset = offset; b.hideTablePlayer = hide; });
        using var _ = world;
        world.Repo.SetPlayerList("winners", ["p1", "p2", "p3", "p4"]);

        var presenter = Create(builder);

        Assert.Equal(expected, Shown(presenter));
        Assert.Equal(["p1", "p2"], new WidgetBuilderBlock { listOffset = 3 }.GetListFor(["p1", "p2"]));
    }

    [Fact]
    public void Children_follow_the_list_and_players_who_leave_keep_a_hidden_child()
    {
        var (world, builder) = World(ContextField.PlayerId, "winners");
        using var _ = world;
        world.Repo.SetPlayerList("winners", ["p1", "p2"]);
        var presenter = Create(builder);

        world.Repo.SetPlayerList("winners", ["p3", "p1"]);

        Assert.Equal(["p3", "p1"], Shown(presenter));
        var children = builder.childrenDict.Values.Single();
        Assert.Equal(["p1", "p2", "p3"], children.Keys);
        Assert.True(children["p2"]!.hidden);
    }

    [Fact]
    public void A_team_list_shows_at_most_the_maximum()
    {
        var (world, builder) = World(ContextField.TeamId, "sides", b => { b.hasMaxChildren = true; b.maxChildren = 1; });
        using var _ = world;
        world.Repo.teamLists.Add("sides");
        world.Repo.SetTeamList("sides", ["blue", "red"]);

        var presenter = Create(builder);

        Assert.Equal(["blue"], Shown(presenter));
    }

    [Fact]
    public void A_missing_list_gives_no_children_and_a_repeated_id_one_child_with_warnings()
    {
        using var capture = Log.Capture();
        var (world, builder) = World(ContextField.PlayerId, "nobody");
        using var _ = world;
        Assert.Empty(Create(builder).layoutGroup!.children);
        Assert.Contains(capture.Entries, e => e.Message.Contains("is missing from the repository", StringComparison.Ordinal));

        builder.listName = "winners";
        world.Repo.SetPlayerList("winners", ["p2", "p2"]);
        Assert.Single(Create(builder, "p3").layoutGroup!.children);
        Assert.Contains(capture.Entries, e => e.Message.Contains("holds p2 twice", StringComparison.Ordinal));
    }
}
