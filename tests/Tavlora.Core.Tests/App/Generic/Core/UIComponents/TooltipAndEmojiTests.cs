/*
 * Runs tooltip hosts and animated emoji elements inside a ToolkitWorld that is built anew for each
 * test. The constructor registers the tooltip elements and the ScreenTooltip markup first, because
 * the hosts made later by Host are searched for child elements such as TextTooltip. The tooltip
 * tests send requests through the static AppTooltips calls and then read what each host shows or
 * queues. The emoji test builds its data with Emoji and samples the element with Play, one pump
 * frame at a time.
 */
using System.Text;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.Social;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

[Collection(ScreenCollection.Name)]
public sealed class TooltipAndEmojiTests : IDisposable
{
    private readonly ToolkitWorld _world = new();

    public TooltipAndEmojiTests()
    {
        AppTooltips.RegisterElements(UIMarkup.Registry);
        var file = Path.Combine(AppContext.BaseDirectory, "assets", "Core", "Tooltips", "ScreenTooltip.xml");
        _world.AddMarkup("App/Generic/Core/Tooltips/ScreenTooltip", File.ReadAllText(file));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The host joins the device's panel before Setup ties it to that device, and three frames then
    /// pass so that it is bound before a test queries its children.
    /// </summary>
    private ScreenTooltip Host(BaseDevice device)
    {
        var document = new Document("tooltips");
        device.ScreenPanel!.Add(document);
        var host = new ScreenTooltip();
        document.Root.Add(host);
        host.Setup(device);
        _world.Step(3);
        return host;
    }

    [Fact]
    public void ARequestReachesOnlyTheHostOfItsDisplayWhileThatDisplayIsInUse()
    {
        var phone = Host(_world.Screens.Phone);
        var tv = Host(_world.Screens.Tv);
        // With the TV out of use, a request for display 1 must show nowhere: the phone does not
        // stand in for it.
        _world.Screens.Tv.isActive = false;
        AppTooltips.ShowTextTooltip(new TextTooltipData { id = "hint", displayNumber = 1 });
        Assert.Null(tv.Q<TextTooltip>()!.Shown);
        Assert.Null(phone.Q<TextTooltip>()!.Shown);

        _world.Screens.Tv.isActive = true;
        AppTooltips.ShowActionTooltip(new ActionTooltipData { displayNumber = 0 });
        Assert.NotNull(phone.Q<ActionTooltip>()!.Shown);
        Assert.Null(tv.Q<ActionTooltip>()!.Shown);

        // A tutorial with a null id and one already marked as seen both show nothing, so "lobby"
        // is the first to appear.
        AppTooltips.ShowTutorialTooltip(new TutorialTooltipData { id = null, displayNumber = 0 });
        AppTooltips.MarkTutorialSeen("seen");
        AppTooltips.ShowTutorialTooltip(new TutorialTooltipData { id = "seen", displayNumber = 0 });
        Assert.Null(phone.Q<ScreenTeacherElement>()!.Shown);
        AppTooltips.ShowTutorialTooltip(new TutorialTooltipData { id = "lobby", displayNumber = 0 });
        Assert.Equal("lobby", phone.Q<ScreenTeacherElement>()!.Shown!.id);
    }

    [Fact]
    public void AHostBoundAgainIsListedOnceAndLeavesTheListWhenItUnbinds()
    {
        var host = Host(_world.Screens.Phone);
        var parent = host.Parent!;
        host.RemoveFromHierarchy();
        // Re-adding the host after only 20 ms, where the removal check below allows 200 ms, must
        // still leave a single entry in Hosts.
        _world.StepFor(20);
        parent.Add(host);
        _world.Step(3);
        Assert.Single(ScreenTooltip.Hosts, h => h == host);

        AppTooltips.ShowTextTooltip(new TextTooltipData { id = "a", displayNumber = 0 });
        AppTooltips.ShowTextTooltip(new TextTooltipData { id = "b", displayNumber = 0 });
        // A second request does not replace the first: "a" stays on show while "b" waits in the
        // queue.
        Assert.Equal("a", host.Q<TextTooltip>()!.Shown!.id);
        Assert.Single(host.Q<TextTooltip>()!.Queued);

        host.RemoveFromHierarchy();
        _world.StepFor(200);
        Assert.DoesNotContain(host, ScreenTooltip.Hosts);
    }

    /// <summary>
    /// The sprites share one white texture but are separate objects, so a test can tell them apart
    /// by reference.
    /// </summary>
    private static EmojiData Emoji(int frames, int fps, int loopBack)
    {
        var emoji = new EmojiData { framesPerSecond = fps, loopBackToFrame = loopBack };
        for (var i = 0; i < frames; i++)
            emoji.frames.Add(new Sprite(Texture.White, name: "frame" + i));
        return emoji;
    }

    /// <summary>
    /// Notes a frame index only when it differs from the last one noted, so samples 0, 0, 1, 1, 0
    /// give 0, 1, 0. Time is counted as 17 ms per pump step: 1200 ms makes 71 steps.
    /// </summary>
    private List<int> Play(AnimatedEmojiElement element, int milliseconds)
    {
        var seen = new List<int>();
        for (var t = 0; t < milliseconds; t += 17)
        {
            _world.Step();
            if (seen.Count == 0 || seen[^1] != element.CurrentFrame)
                seen.Add(element.CurrentFrame);
        }
        return seen;
    }

    /// <summary>
    /// In the first row playback returns to frame 2 after frame 3. The second row gives no speed
    /// and a loop frame of 9, beyond the four frames, so the default speed applies and playback
    /// restarts at 0.
    /// </summary>
    [Theory]
    [InlineData(10, 2, new[] { 0, 1, 2, 3, 2, 3, 2, 3 })]
    [InlineData(0, 9, new[] { 0, 1, 2, 3, 0, 1, 2, 3 })]
    public void AnEmojiPlaysItsFramesAndLoopsBackToItsLoopFrame(int fps, int loopBack, int[] expected)
    {
        var element = new AnimatedEmojiElement();
        _world.Document.Root.Add(element);
        _world.Step(3);
        element.SetSpriteSheet(Emoji(4, fps, loopBack));
        // A speed of 10 gives 100 ms per frame and 1200 ms of play; a speed of zero must take the
        // default here or the division would fail.
        var frameMs = 1000 / (fps > 0 ? fps : EmojiData.DefaultFramesPerSecond);
        // Frames last whole update frames, so they run a little long: play well past eight of them.
        var seen = Play(element, frameMs * 12);
        Assert.Equal(expected, seen.Take(8));

        var other = Emoji(2, 10, 0);
        // A new sheet set in mid-play must show its own first sprite after a single frame.
        element.SetSpriteSheet(other);
        _world.Step();
        Assert.Same(other.frames[0], element.ShownSprite);
    }
}
