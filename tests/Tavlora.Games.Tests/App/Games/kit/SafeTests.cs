/*
 * Checks the safe context and the rules on what may be held as game state. The small types
 * declared first are samples for the type check: each is either accepted or breaks one particular
 * rule. The tests then cover the nesting and thread scope of the context, the verdict and message
 * for each type, the order of checks when state is built, and equality with nulls.
 */
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games.Kit;

public enum Shade { Light, Dark }

/// <summary>
/// Refused because of its float field alone; the int is allowed.
/// </summary>
public struct Mixed
{
    public int count;
    public float weight;
}

/// <summary>
/// Accepted although its fields are writable: the readonly rule applies to entities, not to
/// structures.
/// </summary>
public struct Plain
{
    public int a;
    public Shade shade;
    public string name;
}

public sealed class Holder : Safe.Entity
{
    public readonly Safe.Var<int> value = new(0);
}

/// <summary>
/// Refers to itself through its list, so the type check has to end on a recursive type.
/// </summary>
public sealed class Node : Safe.Entity
{
    public readonly Safe.List<Node> children = new();
}

public sealed class WithClassField : Safe.Entity
{
    public readonly Uri link = new("http://x");
}

/// <summary>
/// An int is a safe type, so the missing readonly is the only reason for the refusal.
/// </summary>
public sealed class WithWritableField : Safe.Entity
{
    public int count;
}

public class SafeTests
{
    private static Exception Fail(Action action) => Assert.ThrowsAny<InvalidOperationException>(action);

    [Fact]
    public void Depth_is_per_thread_and_scopes_nest()
    {
        Assert.False(Safe.IsInsideContext);
        using (new Safe.ContextEnter())
        {
            Assert.True(Safe.IsInsideContext);
            // Starts as true, so the false below can only have come from the other thread.
            var other = true;
            var thread = new Thread(() => other = Safe.IsInsideContext);
            thread.Start();
            thread.Join();
            Assert.False(other);
            using (new Safe.ContextExit())
                Assert.False(Safe.IsInsideContext);
            // Three scopes are open here: depth goes 1, 2 and back to 1, so one exit does not
            // leave a context entered twice.
            using (new Safe.ContextEnter())
            using (new Safe.ContextExit())
                Assert.True(Safe.IsInsideContext);
        }
        Assert.Equal(0, Safe.Depth);
        Assert.Equal(Safe.OutsideContextMessage, Fail(Safe.CheckExecutionSafety).Message);
    }

    /// <summary>
    /// A null message means that the type is accepted. A refusal names the type at fault, not the
    /// one asked about: Map&lt;string, Mixed&gt; is reported as Single, the float inside Mixed.
    /// </summary>
    public static TheoryData<Type, string?> Types => new()
    {
        { typeof(int), null },
        { typeof(string), null },
        { typeof(Shade), null },
        { typeof(Plain), null },
        { typeof(Safe.Var<Shade>), null },
        { typeof(Safe.Event<float>), null },
        { typeof(Safe.List<Safe.Map<string, int>>), null },
        { typeof(Node), null },
        { typeof(double), "Double is not a safe type (double/float may lead to desync)" },
        { typeof(Mixed), "Single is not a safe type (double/float may lead to desync)" },
        { typeof(Safe.Map<string, Mixed>), "Single is not a safe type (double/float may lead to desync)" },
        { typeof(object), "Object is not a safe type." },
        { typeof(int[]), "Int32[] is not a safe type." },
        { typeof(Safe.Entity), "Entity is not a safe type." },
        { typeof(WithClassField), "Uri is not a safe type." },
        { typeof(WithWritableField), "WithWritableField field count must be readonly to be considered safe." },
    };

    [Theory]
    [MemberData(nameof(Types))]
    public void Type_check_takes_deterministic_values_and_names_the_innermost_refusal(Type type, string? refusal)
    {
        // The second round shows that the first leaves nothing behind that changes the answer, and
        // that a refusal also ends the check in progress.
        for (var attempt = 0; attempt < 2; attempt++)
        {
            if (refusal == null)
                Safe.CheckTypeSafety(type);
            else
                Assert.Equal(refusal, Fail(() => Safe.CheckTypeSafety(type)).Message);
            Assert.False(Safe.CheckInProgress);
        }
    }

    [Fact]
    public void State_is_built_only_inside_a_safe_context()
    {
        Assert.Equal(Safe.OutsideContextMessage, Fail(() => _ = new Holder()).Message);
        // A float variable breaks both rules here; the message shows that the context is checked
        // before the type.
        Assert.Equal(Safe.OutsideContextMessage, Fail(() => _ = new Safe.Var<float>()).Message);
        using var context = new Safe.ContextEnter();
        Assert.Equal(0, new Holder().value.Get());
        Assert.StartsWith("Single", Fail(() => _ = new Safe.Var<float>()).Message, StringComparison.Ordinal);
        // Must not throw: an event may carry a type that a variable refuses.
        _ = new Safe.Event<double>();
    }

    [Fact]
    public void AreEqual_lets_the_first_value_decide()
    {
        Assert.True(Safe.AreEqual(null, null));
        Assert.False(Safe.AreEqual(null, 1));
        Assert.False(Safe.AreEqual(1, null));
        Assert.True(Safe.AreEqual(3, 3));
        Assert.True(Safe.AreEqual("a", "a"));
    }
}
