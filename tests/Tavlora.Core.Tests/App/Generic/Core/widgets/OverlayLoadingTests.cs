/*
 * Checks how loading feedback, a notice background and a loading blocker react while work is
 * pending and after it ends. The tests hold work open with a TaskCompletionSource, step some
 * frames, complete it and step again, so each stage can be looked at on its own. For the feedback,
 * Overlay builds the phone's overlay and Load hands tasks to the static AppLoader, whose progress
 * shows up in loadingUI. The background and the blocker are added straight to the world's document
 * and get their task through Setup.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.App.Generic.Core.UIComponents;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.Widgets;

/// <summary>The display overlay's loading feedback, the notice background and the loading blocker.</summary>
[Collection(ScreenCollection.Name)]
public sealed class OverlayLoadingTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    public OverlayLoadingTests()
    {
        _world.UseTexts("key,en,pt-br,es\nhello,Hello,Ola,Hola\n");
        _world.AddElementMarkup();
        var screens = Path.Combine(AppContext.BaseDirectory, "assets", "Core", "UIScreens");
        // The filter looks at the whole path and is case-sensitive, so a folder with "Loading" in
        // its name excludes its files too. Keys use forward slashes and drop the extension.
        foreach (var file in Directory.EnumerateFiles(screens, "*.xml", SearchOption.AllDirectories).Where(f => !f.Contains("Loading", StringComparison.Ordinal)))
            _world.AddMarkup("App/Generic/Core/UIScreens/" + Path.GetRelativePath(screens, file).Replace('\\', '/')[..^".xml".Length], File.ReadAllText(file));
        var css = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "assets", "Core", "Interface", "Core_Style.css"));
        // The same style text is registered twice: under its path for lookups, and on the document
        // root for elements that tests add there directly.
        _world.AddSheet(StyleUtils.stylePaths[StyleType.Core], css);
        _world.Document.Root.AddStyleSheet(StyleSheet.Parse("core", css));
        CompositeWidgets.RegisterElements(UIMarkup.Registry);
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Creates the component inside Screens.Run and then steps five frames; loadingUI is checked
    /// here so that callers can use it without a null test.
    /// </summary>
    private OverlayUIScreen Overlay()
    {
        OverlayUIScreen overlay = null!;
        _world.Screens.Run(() =>
        {
            overlay = new SceneObject("overlay").AddComponent<OverlayUIScreen>();
            overlay.Setup(_world.Screens.Phone, 9000);
            return Task.CompletedTask;
        });
        _world.Step(5);
        Assert.NotNull(overlay.loadingUI);
        return overlay;
    }

    /// <summary>Hands the loader a task that ends when <paramref name="end"/> completes.</summary>
    private void Load(TaskCompletionSource end) => _world.Screens.Pump.Run(() => AppLoader.Load(end.Task));

    /// <summary>
    /// The work ends after a single frame, yet the feedback must appear at full opacity and only
    /// then fade.
    /// </summary>
    [Fact]
    public void Loading_of_one_frame_shows_the_feedback_then_fades_it_out_over_200_ms()
    {
        var loading = Overlay().loadingUI!;
        Assert.False(loading.IsDisplayed);
        var end = new TaskCompletionSource();
        Load(end);
        _world.Step();
        Assert.True(loading.IsDisplayed);
        Assert.Equal(1f, loading.Style.Opacity);
        end.SetResult();
        _world.Step(4);
        Assert.True(loading.IsDisplayed);
        // Style holds the target, 0 at once, while ResolvedStyle holds the value on the way there.
        // A resolved value strictly between 0 and 1 proves that the fade is running.
        Assert.Equal(0f, loading.Style.Opacity);
        Assert.InRange(loading.ResolvedStyle.Opacity, 0.01f, 0.99f);
        // With the four frames before it, this passes the 200 ms fade, after which the element is
        // hidden.
        _world.StepFor(220);
        Assert.False(loading.IsDisplayed);
        Assert.Equal(0f, loading.DiceAnim!.Style.Opacity);
    }

    /// <summary>
    /// The new work starts about 100 ms after the first ended, in the middle of the 200 ms fade.
    /// Waiting 300 ms goes past the point where that fade would have hidden the feedback.
    /// </summary>
    [Fact]
    public void Loading_that_starts_again_during_the_fade_keeps_the_feedback_with_its_bar()
    {
        var loading = Overlay().loadingUI!;
        var first = new TaskCompletionSource();
        Load(first);
        _world.Step();
        first.SetResult();
        _world.StepFor(100);
        var second = new TaskCompletionSource();
        var third = new TaskCompletionSource();
        Load(second);
        Load(third);
        _world.StepFor(300);
        Assert.True(loading.IsDisplayed);
        Assert.Equal(1f, loading.Style.Opacity);
        second.SetResult();
        // Twelve frames are sure to contain one of the checks made every tenth frame.
        _world.Step(12);
        // Half the tracked work has finished: the tenth-frame check shows it on the bar.
        Assert.True(loading.LoadingBar!.Style.Display);
        // One of two tasks is done: 1 / 2 = 0.5. The first load no longer counts, or the bar would
        // show 2 / 3.
        Assert.Equal(0.5f, loading.LoadingBar.CurrentValue);
        third.SetResult();
        _world.StepFor(400);
        Assert.False(loading.IsDisplayed);
    }

    /// <summary>
    /// The listener on the overlay root would hear any click that bubbles up. The click is sent
    /// once to the feedback itself and once to its "bg" child, which has to bubble through the
    /// feedback first.
    /// </summary>
    [Fact]
    public void A_click_on_the_shown_feedback_goes_no_further_up_the_overlay()
    {
        var overlay = Overlay();
        var heard = 0;
        overlay.root.RegisterCallback<ClickEvent>(_ => heard++);
        var end = new TaskCompletionSource();
        Load(end);
        _world.Step();
        overlay.loadingUI!.SendEvent(new ClickEvent());
        Assert.Equal(0, heard);
        overlay.loadingUI.Q("bg")!.SendEvent(new ClickEvent());
        Assert.Equal(0, heard);
        // Ends the task so that the static loader is not left with pending work.
        end.SetResult();
        _world.Step();
    }

    [Fact]
    public void A_notice_background_draws_its_picture_and_takes_children_into_its_container()
    {
        var background = new NotificationBGElement();
        background.Style.Width = 60;
        background.Style.Height = 60;
        var child = new VisualElement("child");
        background.Add(child);
        // Add on the background passes the child on to the inner container, so the parent is not
        // the background itself.
        Assert.Equal("container", child.Parent!.Name);
        _world.Document.Root.Add(background);
        _world.Step(3);
        var picture = new TaskCompletionSource<Sprite?>();
        // Setup accepts a picture that is still loading: until the task ends, no sprite is shown
        // and the dice animation plays.
        background.Setup(picture.Task);
        _world.Step(3);
        Assert.Null(background.Image!.ShownSprite);
        Assert.True(background.Image.Dice!.IsPlaying);
        var sprite = new Sprite(Texture.White, name: "notice");
        picture.SetResult(sprite);
        _world.Step(3);
        Assert.Same(sprite, background.Image.ShownSprite);
    }

    [Fact]
    public void A_blocker_covers_while_its_task_runs_then_fades_and_leaves_the_layout()
    {
        var blocker = new LoadingBlockerElement { size = 40 };
        _world.Document.Root.Add(blocker);
        _world.Step(3);
        Assert.False(blocker.Style.Display);
        var work = new TaskCompletionSource();
        Task shown = null!;
        _world.Screens.Pump.Run(() => shown = blocker.Setup(work.Task));
        _world.Step(2);
        Assert.True(blocker.Style.Display);
        Assert.False(blocker.Blocker!.ClassListContains(LoadingBlockerElement.HiddenClass));
        Assert.Equal(40f, blocker.Dice!.Style.Width.Value);
        // Failing work must end the cover just like finished work. The exception stays out of the
        // task returned by Setup, which completes successfully.
        work.SetException(new InvalidOperationException("the request failed"));
        _world.Step(2);
        Assert.True(shown.IsCompletedSuccessfully);
        Assert.True(blocker.Blocker.ClassListContains(LoadingBlockerElement.HiddenClass));
        // The hidden class only starts the fade; the element leaves the layout and stops being
        // active once that is over.
        _world.StepFor(250);
        Assert.False(blocker.Style.Display);
        Assert.False(blocker.IsActive);

        // Closed early by its owner, the blocker lets the waiting setup go on the next frame.
        _world.Screens.Pump.Run(() => shown = blocker.Setup(new TaskCompletionSource().Task));
        _world.Step(2);
        // The task given to Setup never completes, so only Close can release the waiting call. One
        // frame later it has returned while the blocker is still closing.
        blocker.Close();
        _world.Step();
        Assert.True(shown.IsCompletedSuccessfully);
        Assert.True(blocker.IsClosing);
    }
}
