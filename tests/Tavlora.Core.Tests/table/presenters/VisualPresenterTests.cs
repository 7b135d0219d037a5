/*
 * Covers the life of a presenter in a scene: action reports, placement and redraws, start-up, and
 * callbacks that wait for visibility. Most tests drive a FramePump by hand, because redraws and
 * action reports are held until the next frame, whereas visibility changes at once. InScene builds
 * the shared setup of a world, a board and a seat below it, and Counting records what the base
 * class calls on it.
 */
using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Presenters;

public class VisualPresenterTests : IsolatedTest
{
    private sealed class Counting : StructurePresenter
    {
        public int redraws;
        public int setAndStarted;
        public string? takenId;
        public bool takeId;

        /// <summary>
        /// Replaces the base drawing altogether, so the count is the only effect of a redraw.
        /// </summary>
        public override void UpdatePresenter() => redraws++;

        public override void OnSetAndStarted()
        {
            setAndStarted++;
            base.OnSetAndStarted();
        }

        [VisualAction]
        public void Flip()
        {
            // Asking for the id takes the action over: it is then no longer reported by itself on
            // the next frame.
            if (takeId)
                takenId = GetActionId();
        }
    }

    private static readonly ContainerTransformData Place = new(0.1f, 0.2f, 0.3f, 0.5f, 0.5f, 0f, 0f, 0f, 1f, AnchorPosition.TopLeft);

    /// <summary>A presenter (with one child presenter) in a scene driven by the pump.</summary>
    private static (Counting Presenter, Counting Child, List<string> Done) InScene(FramePump pump)
    {
        var root = VisualPresenter.CreateObject("Table", null);
        root.PutUnder(new SceneObject("World"));
        var presenter = (Counting)new Counting { name = "Board" }.Instantiate(root);
        var child = (Counting)new Counting { name = "Seat" }.Instantiate(presenter);
        // Instantiating under the presenter sets the scene parent. The list is filled by hand so
        // that the child also counts as a structure child.
        presenter.structureChildren.Add(child);
        var done = new List<string>();
        presenter.onActionDone.subscribe += (_, id) => done.Add(id);
        // The first frame lets the presenters start. It causes no redraw, as nothing has been
        // placed yet.
        pump.Step();
        return (presenter, child, done);
    }

    [Fact]
    public void Invoked_actions_are_reported_on_the_next_frame_in_order_unless_taken_over()
    {
        using var pump = new FramePump();
        var (presenter, _, done) = InScene(pump);
        var flip = typeof(Counting).GetMethod(nameof(Counting.Flip))!;

        IGameplayBlockExtension.InvokeAction(null!, [presenter], flip, "Board#Flip#1", []);
        IGameplayBlockExtension.InvokeAction(null!, [presenter], flip, "Board#Flip#2", []);
        // Both actions have run by now, but their reports wait for the frame. The second step then
        // adds nothing, so each report is sent once.
        Assert.Empty(done);
        pump.Step();
        Assert.Equal(["Board#Flip#1", "Board#Flip#2"], done);
        pump.Step();
        Assert.Equal(2, done.Count);

        presenter.takeId = true;
        IGameplayBlockExtension.InvokeAction(null!, [presenter], flip, "Board#Flip#3", []);
        pump.Step(3);
        Assert.Equal(2, done.Count);
        Assert.Equal("Board#Flip#3", presenter.takenId);
        // A taken id stays silent through three frames until its owner ends the action explicitly.
        presenter.InvokeEndOfAction(presenter.takenId!);
        Assert.Equal("Board#Flip#3", done[^1]);
        // InvokeDelayedActions reports the taken id once more, so a subscriber can hear the same
        // id twice.
        presenter.InvokeDelayedActions();
        Assert.Equal(["Board#Flip#1", "Board#Flip#2", "Board#Flip#3", "Board#Flip#3"], done);
    }

    [Fact]
    public void Placement_marks_a_redraw_for_the_next_frame_and_reaches_the_children_while_shown()
    {
        using var pump = new FramePump();
        var (presenter, child, _) = InScene(pump);

        presenter.SetTransformData(Place);
        // Visibility follows the placement immediately, while the redraw is only marked.
        Assert.Equal((0, true), (presenter.redraws, presenter.IsVisible));
        pump.Step();
        Assert.Equal(1, presenter.redraws);
        // A child structure shares its parent's placement.
        Assert.Equal((Place.position, Place.size, AnchorPosition.TopLeft), (child.transformData!.position, child.transformData.size, child.transformData.anchorType));

        presenter.Hide();
        // Hiding takes the placement away from the child, and showing hands it back without a new
        // SetTransformData call.
        Assert.Null(child.transformData);
        Assert.False(presenter.SceneObject.ActiveSelf);
        presenter.Show();
        Assert.NotNull(child.transformData);

        presenter.SetTransformData(null);
        Assert.False(presenter.IsVisible);
        // With no placement, position and size read as negative infinity rather than zero, which
        // would be a valid place.
        Assert.Equal((float.NegativeInfinity, float.NegativeInfinity), (presenter.transformDataPos.X, presenter.transformDataSize.Y));
        Assert.Null(child.transformData);
        // The last real placement is remembered through the null, so switching visibility on
        // restores it.
        presenter.ToogleVisibility(true);
        Assert.Equal(Place, presenter.transformData);

        presenter.hiddenFieldOverride = true;
        Assert.False(presenter.IsVisible);
        Assert.Equal(Place, presenter.transformData);
        // The request is kept while the override hides the presenter. Two frames pass without a
        // redraw, and the first frame after the override is lifted makes up for it with one.
        presenter.UpdateOnNextFrame();
        pump.Step(2);
        Assert.Equal(1, presenter.redraws);
        presenter.hiddenFieldOverride = false;
        pump.Step();
        Assert.Equal(2, presenter.redraws);
    }

    /// <summary>
    /// Set-up needs both the fields and the start. Fields first, it happens during the frames after
    /// entering the world. Start first, it happens inside OnFieldsSetup, with no further frame.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fields_and_start_lead_to_one_set_and_started_in_either_order(bool fieldsFirst)
    {
        using var pump = new FramePump();
        var root = VisualPresenter.CreateObject("Table", null);
        if (fieldsFirst)
        {
            var early = (Counting)new Counting().Instantiate(null);
            early.OnFieldsSetup();
            early.PutUnder(new SceneObject("World"));
            pump.Step(2);
            Assert.Equal(1, early.setAndStarted);
            return;
        }
        root.PutUnder(new SceneObject("World"));
        var late = (Counting)new Counting().Instantiate(root);
        pump.Step(2);
        Assert.Equal(0, late.setAndStarted);
        late.OnFieldsSetup();
        Assert.Equal(1, late.setAndStarted);
    }

    [Fact]
    public void A_tutorial_callback_waits_until_the_presenter_is_visible_and_a_history_is_required()
    {
        var presenter = (Counting)new Counting().Instantiate(null);
        var shown = 0;
        presenter.RegisterShowUICallback(() => shown++);
        Assert.Equal(0, shown);
        presenter.SetTransformData(Place);
        // A waiting callback runs on the change to visible and is then used up. One registered
        // while already visible runs at once, and placing again repeats neither, so the count
        // stays at 2.
        Assert.Equal(1, shown);
        presenter.RegisterShowUICallback(() => shown++);
        Assert.Equal(2, shown);
        presenter.SetTransformData(Place);
        Assert.Equal(2, shown);

        Assert.Equal("This presenter doesn't have a creation history!", Assert.Throws<InvalidOperationException>(() => presenter.GetCreationHistory()).Message);
        presenter.creationHistory = CreationHistory.Neutral;
        Assert.Same(presenter.creationHistory, presenter.GetCreationHistory());
        // Without a given name the instance takes its type's name. A type that is not a presenter
        // is refused with an ArgumentException.
        Assert.Equal("Counting", VisualPresenter.CreateIntance(typeof(Counting), null).name);
        Assert.Throws<ArgumentException>(() => VisualPresenter.CreateIntance(typeof(string), null));
    }
}
