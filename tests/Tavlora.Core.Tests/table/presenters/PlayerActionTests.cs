using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.GameBox.Model;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

public class TapPresenter : StructurePresenter
{
    public int built;

    [PlayerAction("OnClick")]
    public GameRpcData GetClickData()
    {
        built++;
        return new StringValueRpcData("p1", "Board", "tap");
    }

    [PlayerAction("OnToggle")]
    public string NotAPayload() => "on";
}

public class LongTapPresenter : TapPresenter
{
}

public class CountPresenter : StructurePresenter
{
    [PlayerAction("OnClick")]
    public GameRpcData Count() => new StringValueRpcData("p2", "Board", "count");
}

public class PlayerActionTests : IsolatedTest
{
    [Fact]
    public void Marked_payload_methods_send_under_the_block_title_and_a_miss_sends_nothing()
    {
        using var world = new RulesWorld(players: 2);
        var hub = new LoopbackRoom();
        world.Controller.room = hub.Join("p1");
        hub.StartMatch();
        var board = world.Scope.AddBlock(new StructureBlock { title = "Board" });
        var tap = new LongTapPresenter { block = board };
        var count = new CountPresenter { block = board };

        Assert.Equal("Board#OnClick", tap.GetActionRpcId("OnClick"));
        tap.TriggerActionRpc("OnClick");
        count.TriggerActionRpc("OnClick");
        tap.TriggerActionRpc("OnToggle");
        tap.TriggerActionRpc("Missing");
        tap.TriggerActionRpc("Missing");
        // Without a block the bare name goes through the current match.
        using (world.Controller.Activate())
            new TapPresenter().TriggerActionRpc("OnClick");

        Assert.Equal(["Board#OnClick", "Board#OnClick", "Board#OnToggle", "OnClick"], hub.Delivered.Select(a => a.actionId));
        Assert.Equal(["tap", "count"], hub.Delivered.Take(2).Select(a => ((StringValueRpcData)a.data!).stringValue));
        Assert.Null(hub.Delivered[2].data);
        Assert.Equal(1, tap.built);
    }
}
