/*
 * Runs the counter on a pumped loop with a hand-built animator, checking that amounts are padded
 * to at least two digits and that one set after StealCard starts stays hidden until the hold is
 * over.
 */
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Tests.Table.Presenters;

/// <summary>The steal counter holds its digits during a steal and shows the latest amount after.</summary>
public sealed class StealCounterTests : IDisposable
{
    /// <summary>
    /// Each step is 100 ms, so the ten steps below make one second.
    /// </summary>
    private readonly FramePump _pump = new(TimeSpan.FromMilliseconds(100));

    public StealCounterTests() => _pump.Loop.MakeCurrentForThread();

    public void Dispose() => _pump.Dispose();

    [Fact]
    public void An_amount_set_during_a_steal_shows_when_the_hold_ends()
    {
        var node = new SceneObject("counter", new RectTransform());
        var text = node.AddComponent<CanvasText>();
        var animator = new Animator();
        animator.AddState(new AnimatorState("Idle", 1f, loop: true).OnTrigger("Play", "Steal"));
        animator.AddState(new AnimatorState("Steal", 1f));
        animator.Play("Idle");
        var counter = node.AddComponent<BBStealCardFeedback>(c => { c.text = text; c.animator = animator; });
        counter.CardsAmount = 123;
        Assert.Equal("123", text.Text);
        counter.CardsAmount = 7;
        Assert.Equal("07", text.Text);

        _pump.Loop.Run(counter.StealCard);
        // Set after the steal has begun, so the text must stay at "07" through that second and
        // only later become "03".
        counter.CardsAmount = 3;
        _pump.Step(10);
        Assert.Equal("07", text.Text);
        // The animator is advanced by hand here, so the trigger's move from Idle to Steal can be
        // checked.
        animator.Update(0.1f);
        Assert.Equal("Steal", animator.Current!.Name);
        Assert.True(_pump.StepUntil(() => text.Text == "03", 10));
        Assert.False(counter.blockUpdate);
    }
}
