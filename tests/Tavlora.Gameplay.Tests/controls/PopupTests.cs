/*
 * Exercises the popup widgets on a simulated clock: titles and their translation, the column of
 * action buttons, queued text pop-ins, closing by tap, and the timed show-and-hide that reports a
 * finished step. Each test adds a popup to a `ControlsWorld`, drives it inside `_world.Run`, and
 * advances time with `Step` or `StepSeconds` before reading the outcome. What a popup sends is
 * read from `SentIds` and `Room.Sent`.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Gameplay.Tests.Controls;

public sealed class PopupTests : IDisposable
{
    private readonly ControlsWorld _world = new();

    public void Dispose() => _world.Dispose();

    [Fact]
    public void A_title_left_out_stays_an_empty_one_clears_and_titles_are_shown_verbatim()
    {
        var popup = _world.Add<ChoicesPopupWidget>("Choose", "p1", p => p.title = "pick_one");
        Assert.True(popup.hidden);
        // Null means "no title given" and keeps the configured "pick_one", while the empty string
        // further down is a real title that replaces it with nothing.
        _world.Run(() => popup.ShowPopupWithTitle(null));
        Assert.False(popup.hidden);
        Assert.Equal("pick_one", _world.Run(() => popup.titleLabel!.text));
        Assert.False(_world.Run(() => popup.titleLabel!.isLocalized));
        _world.Run(() => popup.ShowPopupWithTitle(""));
        Assert.Equal("", _world.Run(() => popup.titleLabel!.text));
    }

    [Fact]
    public void A_title_that_names_a_text_key_reads_in_the_players_language()
    {
        var loaded = _world.Device.Start(AppLocalization.Initialize);
        // The text table loads in a task that progresses as the world is stepped, and it must be
        // complete before the language is switched and the key looked up.
        _world.StepUntil(() => loaded.IsCompleted, "the table");
        _world.Run(() => AppLocalization.SetLanguage(AppLanguage.Spanish));
        var popup = _world.Add<ChoicesPopupWidget>("Ask", "p1", p => p.title = "faces_ask_title");
        _world.Run(() => popup.ShowPopupWithTitle(null));
        _world.Step();
        // Reads the text mesh, which holds the translated words, whereas the label's own `text` is
        // what the previous test checks. "pick_one" names no known key, so it comes through
        // unchanged below.
        Assert.Equal("Haz una pregunta", _world.Run(() => popup.titleLabel!.textMesh!.Text));
        _world.Run(() => popup.ShowPopupWithTitle("pick_one"));
        _world.Step();
        Assert.Equal("pick_one", _world.Run(() => popup.titleLabel!.textMesh!.Text));
    }

    [Fact]
    public void The_column_holds_the_listed_widgets_in_order_and_a_widget_listed_again_survives()
    {
        var yes = _world.Add<ButtonWidget>("Yes", "p1");
        var no = _world.Add<ButtonWidget>("No", "p1");
        var popup = _world.Add<PopupWithActionsWidget>("Ask", "p1");
        _world.Run(() => popup.buttons = [yes, no]);
        Assert.Equal<VisualPresenter>([yes, no], popup.buttonsHolder!.children);
        Assert.Equal(100f, _world.Run(() => yes.Rect!.Size.Y), 3);

        // Assigning a new list replaces the column: "No" appears in both lists and has to remain
        // the same living widget, while "Yes", now left out, is destroyed. The step comes before
        // the checks so that the destruction has taken effect.
        _world.Run(() => popup.buttons = [no]);
        _world.Step();
        Assert.Equal<VisualPresenter>([no], popup.buttonsHolder.children);
        Assert.False(no.IsDestroyed);
        Assert.True(yes.IsDestroyed);

        _world.Run(() => popup.buttons = []);
        _world.Step();
        Assert.Empty(popup.buttonsHolder.children);
    }

    [Fact]
    public void Text_pop_ins_play_one_after_another_and_the_popup_hides_when_the_last_ends()
    {
        var popup = _world.Add<PopupTextWidget>("Say", "p1");
        _world.Run(() => popup.ShowWithText("first"));
        _world.Run(() => popup.ShowWithText("second"));
        // Sampling at 0.3, 0.8 and 1.3 seconds pins the queue: "first" is still up at 0.3,
        // "second" has replaced it by 0.8, and by 1.3 nothing is left, so the popup is hidden.
        _world.StepSeconds(0.3);
        Assert.False(popup.hidden);
        Assert.Equal("first", _world.Run(() => popup.textLabel!.text));
        _world.StepSeconds(0.5);
        Assert.Equal("second", _world.Run(() => popup.textLabel!.text));
        Assert.False(popup.hidden);
        _world.StepSeconds(0.5);
        Assert.True(popup.hidden);
    }

    [Fact]
    public void A_tap_skips_a_queued_pop_in_and_only_an_idle_popup_closes_with_on_close()
    {
        var popup = _world.Add<PopupTextWidget>("Say", "p2", p => p.closeOnClick = true);
        _world.Run(() => popup.ShowWithText("one"));
        _world.Run(() => popup.ShowWithText("two"));
        // Two texts are queued, so the first two taps are used up skipping them and send nothing;
        // only the third finds the popup idle and sends OnClose, under the popup's own player
        // "p2".
        _world.Run(popup.OnClicked);
        _world.Run(popup.OnClicked);
        Assert.Empty(_world.SentIds);
        _world.Run(popup.OnClicked);
        Assert.Equal(["Say#OnClose"], _world.SentIds);
        Assert.Equal("p2", _world.Room.Sent[0].Data!.playerId);
        Assert.True(popup.hidden);
    }

    [Fact]
    public void Show_and_hide_reports_its_step_done_after_a_second_and_a_half_and_a_replay_does_nothing()
    {
        var popup = _world.Add<PopupTextWidget>("Say", "p1");
        var done = new List<string>();
        _world.Run(() =>
        {
            popup.onActionDone.subscribe += (_, id) => done.Add(id);
            // The id is added before the show starts, and it is this id that `onActionDone` hands
            // back when the popup has finished.
            popup.AddActionId("step");
            popup.ShowAndHideWithText("bye");
        });
        // The two waits bracket the duration: nothing is reported at 1.4 seconds, and at 1.6 the
        // step is done and the popup hidden.
        _world.StepSeconds(1.4);
        Assert.Empty(done);
        Assert.False(popup.hidden);
        _world.StepSeconds(0.2);
        Assert.Equal(["step"], done);
        Assert.True(popup.hidden);

        // With the handler marked as not up to date, the call counts as a replay: the popup stays
        // hidden and even its label keeps "bye".
        _world.Run(() => _world.Room.gameRPCHandler!.isUpToDate = false);
        _world.Run(() => popup.ShowWithText("replayed"));
        _world.Step();
        Assert.True(popup.hidden);
        Assert.Equal("bye", _world.Run(() => popup.textLabel!.text));
    }
}
