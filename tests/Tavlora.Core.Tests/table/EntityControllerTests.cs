/*
 * Exercises EntityController through a bare subclass, Slot, with no table around it. One test
 * covers actions and permissions, where a granted check stores its condition node and a copy of
 * its context on the entity; the other covers custom values and their change event.
 */
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table;

public class EntityControllerTests : IsolatedTest
{
    /// <summary>
    /// A condition with a fixed answer, so the outcome of a permission check depends only on the
    /// test.
    /// </summary>
    private sealed class Always(bool result) : ConditionNode
    {
        protected override bool InternalEvalCondition(ContextData context) => result;
    }

    private sealed class Slot : EntityController
    {
        /// <summary>
        /// Makes the entity itself say no, even when the condition node would say yes.
        /// </summary>
        public bool refuse;

        public override bool IsActionAllowed(string actionId, ContextData? data, object? condNode, object? rpcData) =>
            !refuse && base.IsActionAllowed(actionId, data, condNode, rpcData);
    }

    [Fact]
    public void Actions_on_an_entity_are_done_at_once_and_permissions_keep_the_last_grant()
    {
        var entity = new Slot();
        var done = new List<(object?, string)>();
        entity.OnActionDone.subscribe += (p, id) => done.Add((p, id));
        entity.AddActionId("Deck#Shuffle");
        Assert.Equal([(null, "Deck#Shuffle")], done);
        // The action has already been reported as done, so none is left waiting under GetActionId.
        Assert.Equal(string.Empty, entity.GetActionId());

        var first = new ContextData((StartNode?)null) { PlayerId = "p1" };
        var second = new ContextData((StartNode?)null) { PlayerId = "p2" };
        Assert.False(entity.SetActionAllowed("a", first, new Always(false)));
        Assert.True(entity.SetActionAllowed("a", second, new Always(true)));
        Assert.Equal("p2", entity.contextCopy!.PlayerId);
        // The entity holds a copy, so it is compared by its PlayerId and not by reference.
        Assert.NotSame(second, entity.contextCopy);
        entity.refuse = true;
        Assert.False(entity.SetActionAllowed("a", second, new Always(true)));
        // The reset names a different action from the one granted, yet afterwards neither node nor
        // context is left.
        entity.ResetActionAllowed("other", null, null);
        Assert.Null(entity.condNode);
        Assert.Null(entity.contextCopy);
    }

    [Fact]
    public void Every_write_of_a_custom_value_is_announced_and_a_slot_sends_nothing()
    {
        var entity = new Slot();
        var changes = new List<(string, object?)>();
        entity.OnDataChanged.subscribe += (name, value) => changes.Add((name, value));
        entity.SetCustomValue("score", 3);
        entity.SetCustomValue("score", 3);
        // The second write has the same value and is still announced, so listeners can't take an
        // event as proof of a difference.
        Assert.Equal([("score", (object?)3), ("score", 3)], changes);
        Assert.Null(entity.GetCustomValue("missing"));
        // There is no assertion here: the call passes by not throwing.
        entity.SendAction("Tray#PoolAction", null);
    }
}
