/*
 * Exercises the getter nodes for enum values, lists, integers, data, context and images, largely
 * by running them in a match and reading an output port. Read builds the flow, lets the match
 * settle and asks the port for its value under the waiting thread. Its two hooks act at different
 * times: world changes the game definition before the match is built, before changes the device
 * once it is active. The avatar test builds its own flow because its getter has to sit inside a
 * player loop, and the context errors need no match at all.
 */
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Tests.GameBox.Runtime;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.GameBox.Nodes;

public class GetterNodeTests
{
    /// <summary>Runs Start → getter → a wait, and reads the getter's port while the thread waits.</summary>
    private static async Task<object?> Read<T>(Action<T> configure, string port, Action<GameGraphsBuilder>? world = null, Action<GameController>? before = null)
        where T : StepNode, new()
    {
        var game = new GameGraphsBuilder("get");
        world?.Invoke(game);
        var node = game.Flow.Add("Get", configure);
        game.Flow.Chain(game.Flow.Start, node, game.Flow.Add<RollStep>("Hold"));
        var match = await MatchHarness.Start(1, game.Build, "p1", "p2");
        using var _ = match[0].Activate();
        before?.Invoke(match[0]);
        match.Settle();
        // The port is read from outside a rules step, so the thread has to be named first. Single
        // also throws if the flow has ended or split, which keeps the port from being read under
        // the wrong thread.
        match[0].CurrentThread = match[0].Threads.Single();
        return node.GetValue(node.GetPort(port)!);
    }

    /// <summary>
    /// The index wraps around the three fields: 4 leaves 1 and gives "b", while -1 counts back from
    /// the end to "c". The row with 1 is the control that must give "b" without a warning.
    /// </summary>
    [Theory]
    [InlineData(4, "b")]
    [InlineData(-1, "c")]
    [InlineData(1, "b")]
    public async Task Enum_index_out_of_range_warns_and_wraps(int index, string expected)
    {
        using var log = Log.Capture();
        var block = new CustomEnumBlock { fields = ["a", "b", "c"] };
        Assert.Equal(expected, await Read<GetEnumValueNode>(n => { n.block = block; n.index = index; }, "value"));
        Assert.Equal(index is < 0 or > 2, log.Contains("Trying to access index out of range on: Get  index: " + index, LogLevel.Warning));
        // A text that is none of the fields has no index, and the port says so with -1 instead of
        // wrapping.
        Assert.Equal(-1, await Read<GetEnumValueNode>(n => { n.block = block; n.enumInput = "zz"; }, "indexValue"));
    }

    /// <summary>
    /// With three items, offset -1 reaches "z" and offset 4 wraps to index 1, "y".
    /// </summary>
    [Theory]
    [InlineData("fromOffset", -1, "z")]
    [InlineData("fromOffset", 4, "y")]
    [InlineData("first", 0, "x")]
    [InlineData("last", 0, "z")]
    [InlineData("count", 0, 3)]
    public async Task List_ports_derive_from_the_stored_copy(string port, int offset, object expected) =>
        Assert.Equal(expected, await Read<GetListNode>(n => { n.useInputList = true; n.inputList = ["x", "y", "z"]; n.offset = offset; }, port));

    [Fact]
    public async Task An_empty_list_has_no_first_or_last_and_counts_zero()
    {
        // No items are given here, so the ends of the list answer null where plain indexing would
        // throw.
        Assert.Null(await Read<GetListNode>(n => n.useInputList = true, "first"));
        Assert.Equal(0, await Read<GetListNode>(n => n.useInputList = true, "count"));
    }

    [Fact]
    public async Task Random_integers_include_both_bounds()
    {
        var seen = new HashSet<int>();
        // Each draw builds and runs a new match. If the three values are equally likely, 60
        // independent draws miss one of them roughly once in ten billion runs; far fewer draws
        // would make the set check fail now and then.
        for (var i = 0; i < 60; i++)
            seen.Add((int)(await Read<GetIntNode>(n => { n.isRandom = true; n.minValue = 1; n.maxValue = 3; }, "value"))!);
        Assert.Equal([1, 2, 3], seen.Order());
        // Equal bounds are a valid range that holds one value.
        Assert.Equal(5, await Read<GetIntNode>(n => { n.isRandom = true; n.minValue = 5; n.maxValue = 5; }, "value"));
    }

    [Fact]
    public async Task Data_and_context_getters_read_the_threads_context()
    {
        Assert.Null(await Read<GetContextNode>(n => n.scope = ContextField.Neutral, "value"));
        // The first hook declares score as an Int field in the definition, the second stores 12 in
        // the running device's neutral data. The getter then has to find it by scope and field
        // name alone.
        var value = await Read<GetDataNode>(n => { n.scope = DataRepoScope.Neutral; n.field = "score"; }, "value",
            game => game.Variables.neutralData.Add(new CustomDataDefinition("score", CustomFieldTypeEnum.Int, (BaseBlock?)null)),
            device => device.gameGraphs!.scopeEngine!.dataRepoBlock!.SetDataFieldValue(DataRepoScope.Neutral, "score", 12, null, null));
        Assert.Equal(12, value);
    }

    [Fact]
    public async Task Images_come_from_the_node_itself_or_are_absent_without_their_source()
    {
        var own = new Tavlora.Engine.Graphics.Sprite(Tavlora.Engine.Graphics.Texture.White);
        Assert.Same(own, await Read<GetImageNode>(n => { n.imageFrom = ImageContext.Editor; n.sprite = own; }, "output"));
        // Neither a card in context nor an icon of this name exists, and both cases answer null
        // without throwing.
        Assert.Null(await Read<GetImageNode>(n => n.imageFrom = ImageContext.Card, "output"));
        Assert.Null(await Read<GetImageNode>(n => { n.imageFrom = ImageContext.Icons; n.icon = "no-such-icon"; }, "output"));
    }

    [Fact]
    public async Task A_players_image_is_their_composed_avatar_once_its_picture_is_ready()
    {
        var game = new GameGraphsBuilder("avatar");
        game.Variables.playerLists.Add("order");
        // Reset fills the list with the match's players, so the loop has someone to visit. The
        // getter is the loop's child and runs with the visited player as its context, and the wait
        // behind it holds the loop there.
        var seat = game.Flow.Add<SetListNode>("Seat", s => { s.list = "order"; s.scopeOrigin = DataRepoScope.PlayerList; s.action = OrderManipulation.Reset; });
        var each = game.Flow.Add<EachPlayerNode>("Each", e => e.list = "order");
        var get = game.Flow.Add<GetImageNode>("Get", n => n.imageFrom = ImageContext.Player);
        game.Flow.Children(each, get);
        game.Flow.Chain(get, game.Flow.Add<RollStep>("Hold"));
        game.Flow.Chain(game.Flow.Start, seat, each);
        var match = await MatchHarness.Start(1, game.Build, "p1", "p2");
        using var _ = match[0].Activate();
        match.Settle();
        // The players take their turn one after the other: the rules wait at the first player's.
        match[0].CurrentThread = match[0].Threads.Single();
        Assert.Null(get.GetValue(get.GetPort("output")!));

        // The avatar's composition finishes later: its picture lands in the shared sprite cache under its name.
        const string avatar = "#avatar--composed-for-p1";
        match[0].GetPlayer("p1")!.avatarImageName = avatar;
        var picture = new Tavlora.Engine.Graphics.Sprite(Tavlora.Engine.Graphics.Texture.White, name: avatar);
        // The cache key is the avatar's name, an underscore and the current quality suffix. The
        // flow does not advance between the two reads, so the port looks the picture up when it is
        // asked, not when the node ran.
        Tavlora.Core.App.Generic.Core.App.AppAssets.Instance.cache.SetValue(avatar + "_" + Tavlora.Core.App.Generic.Core.App.AppQuality.GetQualitySuffix(), picture);
        Assert.Same(picture, get.GetValue(get.GetPort("output")!));
    }

    [Theory]
    [InlineData(ImageContext.Player, "Need player context!")]
    [InlineData(ImageContext.Team, "Need team context!")]
    public void An_image_of_a_player_or_team_needs_that_context(ImageContext source, string error)
    {
        // A bare node has no flow around it that could supply a player or a team.
        var node = new GetImageNode { imageFrom = source };

        Assert.Equal((NodeStatus.Error, error), (node.Validate().status, node.Validate().reason));
    }
}
