/*
 * Checks which members CachedField and InvokableAction can reach by name. Members opened through
 * MemberAccessRegistry and methods marked as visual actions respond, while others yield null
 * instead of throwing.
 */
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class MemberReferenceTests
{
    public sealed class Target
    {
        public int score = 3;
        public int secret = 9;

        public int Add(int a, int b) => a + b + score;

        public int Hidden() => secret;

        [Tavlora.Core.GameBox.Model.VisualAction]
        public int Flash(int times) => times * 2;
    }

    /// <summary>
    /// Runs once before the first test. Secret and Hidden are deliberately absent from the list,
    /// since the test relies on them staying closed.
    /// </summary>
    static MemberReferenceTests() => MemberAccessRegistry.Allow<Target>(nameof(Target.score), nameof(Target.Add));

    [Fact]
    public void Named_members_resolve_only_when_opened_to_access_by_name()
    {
        var target = new Target();
        var score = new CachedField(typeof(Target), "score", "");
        var secret = new CachedField(typeof(Target), "secret", null);

        Assert.Equal("|score", score.FullName);
        Assert.Equal(3, score.GetValue(target));
        score.SetValue(target, 5);
        Assert.Equal(5, target.score);
        Assert.False(secret.HasValue());
        Assert.Null(secret.GetValue(target));

        var add = new InvokableAction(typeof(Target), "Add", ["a", "b"], "");
        Assert.Equal("Add", add.FullName);
        // 1 + 2 + 5 = 8: the score was set to 5 through the field reference above, so the call
        // reaches the same target object.
        Assert.Equal(8, add.InvokeAction(target, 1, 2));
        Assert.Equal(["a", "b"], add.GetParameters().Select(p => p.Name));
        var hidden = new InvokableAction(typeof(Target), "Hidden", [], null);
        // Hidden would return 9 if it were called, so null shows that it was not.
        Assert.Null(hidden.InvokeAction(target));
        // A method the code marks as a visual action is meant for definitions: it needs no opening of its own.
        Assert.Equal(6, new InvokableAction(typeof(Target), "Flash", ["times"], null).InvokeAction(target, 3));
    }
}
