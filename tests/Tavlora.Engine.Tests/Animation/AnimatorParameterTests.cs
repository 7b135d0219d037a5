/*
 * Drives an animator with two states, Up and Down, through its bool and trigger parameters.
 * Setting a parameter changes nothing by itself; the following Update evaluates the current
 * state's rules and makes the move. A bool keeps its value until it is written again.
 */
using Tavlora.Engine.Animation;

namespace Tavlora.Engine.Tests.Animation;

/// <summary>An animator's bool parameters: they stay as set, and a state leaves for another while a bool holds a value.</summary>
public sealed class AnimatorParameterTests
{
    /// <summary>
    /// Up leaves for Down while Flip is true, and Down returns while it is false, so a steady bool
    /// settles in one state. Reset offers a second way back from Down.
    /// </summary>
    private static Animator Flipping()
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState("Up", 0.2f)).OnBool("Flip", true, "Down");
        animator.AddState(new AnimatorState("Down", 0.2f)).OnBool("Flip", false, "Up").OnTrigger("Reset", "Up");
        animator.Play("Up");
        return animator;
    }

    [Fact]
    public void A_bool_moves_the_state_while_it_holds_and_back_when_cleared()
    {
        var animator = Flipping();
        // A bool that was not set reads as false, so Up's rule does not fire.
        Assert.False(animator.GetBool("Flip"));
        animator.Update(0.1f);
        Assert.Equal("Up", animator.Current!.Name);

        animator.SetBool("Flip", true);
        animator.Update(0.1f);
        Assert.Equal("Down", animator.Current!.Name);
        // The bool stays set: the state stays, frame after frame.
        animator.Update(0.5f);
        animator.Update(0.5f);
        Assert.Equal("Down", animator.Current!.Name);
        Assert.True(animator.GetBool("Flip"));

        animator.SetBool("Flip", false);
        animator.Update(0.1f);
        Assert.Equal("Up", animator.Current!.Name);
    }

    [Fact]
    public void A_trigger_is_taken_before_a_bool_and_a_bool_no_state_names_changes_nothing()
    {
        var animator = Flipping();
        animator.SetBool("Flip", true);
        animator.Update(0.1f);
        animator.SetTrigger("Reset");
        animator.Update(0.1f);
        // Flip is still true, so another Update could lead to Down again. The test clears it
        // before the next one.
        Assert.Equal("Up", animator.Current!.Name);
        animator.SetBool("Other", true);
        animator.SetBool("Flip", false);
        animator.Update(0.1f);
        Assert.Equal("Up", animator.Current!.Name);
        Assert.True(animator.GetBool("Other"));
    }
}
