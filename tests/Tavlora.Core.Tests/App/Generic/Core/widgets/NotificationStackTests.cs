/*
 * Raises notices through the static AppNotifications events and checks what the ScreenNotification
 * hosts on the phone and TV make of them: which cards appear, in which order, when they close and
 * which answer callback runs. The constructor registers texts, elements and markup, Host puts a
 * host on a device, Show raises a notice, and Keys and Out read the resulting cards back. Tests
 * step the world by frames or milliseconds between these actions, because cards appear and fade
 * over several frames. The last two tests need no host and lay out bare FixedCard elements in an
 * AnimatedNotificationContainer.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.App.Generic.Core.Widgets.Notification;
using Tavlora.Core.Social;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.App.Generic.Core.UIComponents;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.Widgets;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters because the notification
/// events are static and reach beyond a single test instance.
/// </summary>
[Collection(ScreenCollection.Name)]
public sealed class NotificationStackTests : IDisposable
{
    /// <summary>
    /// The 0.4 s opacity transition sets the length of the fades. The waits in the tests rest on
    /// it: 200 ms falls inside a fade and 500 ms outlasts one.
    /// </summary>
    private const string Sheet = """
        .animated-notification { position: absolute; width: 300px; height: 60px; transition-property: opacity; transition-duration: 0.4s; }
        .animated-notification.in { opacity: 0; }
        .animated-notification.out { opacity: 0; }
        AppButton { width: 100px; height: 40px; }
        """;

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case starts with its
    /// own world.
    /// </summary>
    private readonly ToolkitWorld _world = new();

    public NotificationStackTests()
    {
        _world.UseTexts("key,en,pt-br,es\nyes,Yes,Sim,Si\n");
        _world.AddElementMarkup();
        CompositeWidgets.RegisterElements(UIMarkup.Registry);
        // Reads the notification markup from the test output directory and registers it by path
        // without the extension, so the tests run against those files instead of inline copies.
        var root = Path.Combine(AppContext.BaseDirectory, "assets", "Core", "UIScreens", "Notifications");
        foreach (var file in Directory.EnumerateFiles(root, "*.xml"))
            _world.AddMarkup("App/Generic/Core/UIScreens/Notifications/" + Path.GetFileNameWithoutExtension(file), File.ReadAllText(file));
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The host joins a document that already has the sheet and sits in the device's panel before
    /// Setup runs. The three frames let it settle before notices arrive.
    /// </summary>
    private ScreenNotification Host(BaseDevice device)
    {
        var document = new Document("notices");
        document.Root.AddStyleSheet(StyleSheet.Parse("notices", Sheet));
        device.ScreenPanel!.Add(document);
        var host = new ScreenNotification();
        document.Root.Add(host);
        host.Setup(device);
        _world.Step(3);
        return host;
    }

    /// <summary>
    /// Goes through the event like any sender would, so nothing is returned about the card itself.
    /// The returned id is what CancelNotification needs. Passing a yes callback gives a
    /// NotificationActionElement with buttons.
    /// </summary>
    private static string Show(string key, bool phone = true, Action? yes = null, Action? no = null, bool persistent = false,
        bool canceledIsFalse = false, string noText = "no")
    {
        var data = new ScreenNotificationData
        {
            text = new LocalizedString(key), mainDisplay = phone, yesText = new LocalizedString("yes"), noText = new LocalizedString(noText),
            callbackIfTrue = yes, callbackIfFalse = no, persistentPopup = persistent, canceledIsFalse = canceledIsFalse,
        };
        AppNotifications.OnNotificationEvent.Trigger(data);
        return data.id;
    }

    /// <summary>
    /// Follows child order, newest first, and includes cards that are still fading out, since those
    /// remain children until the fade ends.
    /// </summary>
    private static List<string> Keys(ScreenNotification host) =>
        host.notificationsHolder!.Children.Cast<NotificationElement>().Select(c => c.data!.text.key).ToList();

    /// <summary>
    /// Tells a closing card from a removed one: the class is set while the card is still in the
    /// holder.
    /// </summary>
    private static bool Out(VisualElement card) => card.ClassListContains(AnimatedNotificationContainer.kOutClass);

    /// <summary>
    /// Both hosts hear the same event, and mainDisplay decides which of them shows the notice. The
    /// phone gets four cards first, then two more to cross the limit of five.
    /// </summary>
    [Fact]
    public void NoticesStackByOrderUpToTheLimitOnTheirOwnActiveDisplayWithoutRepeats()
    {
        var phone = Host(_world.Screens.Phone);
        var tv = Host(_world.Screens.Tv);
        _world.Screens.Tv.isActive = true;
        var holder = phone.notificationsHolder!;

        for (var i = 0; i < 3; i++)
            Show("plain " + i);
        Show("ask", yes: () => { });
        _world.Step(2);
        Assert.Equal(["ask", "plain 2", "plain 1", "plain 0"], Keys(phone));
        Assert.IsType<NotificationActionElement>(holder.Children[0]);

        // A sixth card closes the first one beyond the limit (the oldest plain notice) at once.
        Show("plain 3");
        _world.Step();
        Show("plain 4");
        _world.Step();
        // Four cards plus "plain 3" make five, and "plain 4" makes six, so index 5 is the one card
        // past the limit. It is marked as closing but is still a child.
        Assert.True(Out(holder.Children[5]));
        Assert.Equal("plain 0", ((NotificationElement)holder.Children[5]).data!.text.key);
        _world.StepFor(200);
        // About half of the fade has passed; showingCount leaves the closing card out.
        Assert.Equal(5, holder.showingCount);
        _world.StepFor(600);
        Assert.DoesNotContain("plain 0", Keys(phone));

        // A repeat of a shown text (key and arguments) is dropped on its display but shows on the other one.
        Show("plain 4");
        Show("plain 4", phone: false);
        AppNotifications.OnNotificationEvent.Trigger(new ScreenNotificationData { text = new LocalizedString("plain 4", "x"), mainDisplay = true });
        _world.Step(2);
        // The two are the first "plain 4" and the one with argument "x", which counts as a
        // different text. The exact repeat between them added nothing.
        Assert.Equal(2, Keys(phone).Count(k => k == "plain 4"));
        Assert.Equal(["plain 4"], Keys(tv));

        _world.Screens.Tv.isActive = false;
        Show("tv off", phone: false);
        Assert.Equal(["plain 4"], Keys(tv));
    }

    /// <summary>
    /// Twenty notices in one frame leave 20 - 5 = 15 without a place. With canceledIsFalse set,
    /// each of those runs its no callback once.
    /// </summary>
    [Fact]
    public void ABurstKeepsTheNewestCardsWithinTheLimitAndClosesTheOthersUnansweredAtOnce()
    {
        var phone = Host(_world.Screens.Phone);
        var noes = 0;
        for (var i = 0; i < 20; i++)
            Show("burst " + i, yes: () => { }, no: () => noes++, canceledIsFalse: true);
        _world.Step(2);
        // Range gives 15 to 19, reversed to newest first. Exactly five children also means that
        // the surplus notices left no fading cards behind.
        Assert.Equal(Enumerable.Range(15, 5).Reverse().Select(i => "burst " + i), Keys(phone));
        Assert.Equal((15, 5), (noes, phone.notificationsHolder!.showingCount));
        Assert.Equal(5, phone.Shown.Count);
    }

    /// <summary>
    /// Traced with a limit of five: "old", "a", "b0", "b1" and "b2" fill the stack, "b3" pushes out
    /// "old", "b4" pushes out "a", and the second "a" pushes out "b0". Only "old" had been on
    /// screen, so only it fades.
    /// </summary>
    [Fact]
    public void ABurstPlaysThroughTheStackAsIfItsNoticesCameOneAfterTheOtherInItsFrame()
    {
        var phone = Host(_world.Screens.Phone);
        Show("old");
        _world.Step(2);
        var heard = new List<string>();
        Show("a", no: () => heard.Add("no a"), canceledIsFalse: true);
        for (var i = 0; i < 5; i++)
            Show("b" + i);
        // "a" was pushed beyond the limit unseen and left, so its repeat shows; "old" is fading out, so its repeat does not.
        Show("a");
        Show("old");
        var withdrawn = Show("w", yes: () => heard.Add("yes w"), no: () => heard.Add("no w"), canceledIsFalse: true);
        // Posted to the phone's loop instead of called here. "no w" is heard before "no a", so the
        // withdrawal takes effect before the burst closes its cards, and "w" never costs "b1" its
        // place.
        _world.Screens.Phone.Loop!.Post(() => AppNotifications.CancelNotification(withdrawn));
        _world.Step(2);

        Assert.Equal(["a", "b4", "b3", "b2", "b1", "old"], Keys(phone));
        Assert.True(Out(phone.notificationsHolder!.Children[^1]));
        Assert.Equal(["no w", "no a"], heard);
        _world.StepFor(200);
        Assert.Equal(5, phone.notificationsHolder.showingCount);
        // Sorted by key because only membership matters here. "old" is already missing from Shown.
        Assert.Equal(["a", "b1", "b2", "b3", "b4"], phone.Shown.Values.Select(c => ((NotificationElement)c).data!.text.key).Order());
    }

    [Fact]
    public void ACardStaysItsFadeInPlusItsShowTimeATapClosesAPlainOneAndAPersistentOneWaitsForItsWithdrawal()
    {
        var phone = Host(_world.Screens.Phone);
        Show("timed");
        var persistentId = Show("kept", yes: () => { }, persistent: true);
        _world.Step(2);
        var holder = phone.notificationsHolder!;
        var timed = holder.Children.Cast<NotificationElement>().Single(c => c.data!.text.key == "timed");
        var kept = holder.Children.Cast<NotificationElement>().Single(c => c.data!.text.key == "kept");
        // Losing the in class is what starts the fade from opacity 0 to full.
        Assert.False(timed.ClassListContains(AnimatedNotificationContainer.kInClass));

        // 0.4 s of fade-in and 5 s shown: 40 checks of 135 ms (each ends on a frame).
        _world.StepFor(5300);
        // 5300 ms is just short of the nominal 40 x 135 = 5400 ms. The further 900 ms leaves room
        // for the checks being stretched to whole frames.
        Assert.False(Out(timed));
        _world.StepFor(900);
        Assert.True(Out(timed));
        Assert.NotNull(timed.Panel);
        // Longer than the 0.4 s fade, after which the card leaves the panel and its id leaves
        // Shown.
        _world.StepFor(500);
        Assert.Null(timed.Panel);
        Assert.False(phone.Shown.ContainsKey(timed.data!.id));

        Show("tapped");
        _world.Step(2);
        var tapped = holder.Children.Cast<NotificationElement>().Single(c => c.data!.text.key == "tapped");
        _world.Tap(tapped);
        Assert.True(Out(tapped));
        // Taps the text, not a button, then waits more than twice the normal show time: neither
        // may close a persistent card.
        _world.Tap(kept.Q("text")!);
        _world.StepFor(12000);
        Assert.False(Out(kept));

        // An id without a card must pass without an exception; the real id then closes the card.
        AppNotifications.CancelNotification("not shown here");
        AppNotifications.CancelNotification(persistentId);
        _world.Step(2);
        Assert.True(Out(kept));
    }

    /// <summary>
    /// Each list has a single entry, so a second answer fails the case as surely as a missing one.
    /// </summary>
    public static TheoryData<string, string[]> Closes => new()
    {
        // how the two-button notice ends, the answers heard (canceledIsFalse set)
        { "yes", ["yes"] },
        { "no", ["no"] },
        { "time-out", ["no"] },
        { "withdrawn", ["no"] },
        { "repeat", ["no"] },
    };

    [Theory]
    [MemberData(nameof(Closes))]
    public void ATwoButtonNoticeIsAnsweredOnceAndAnUnansweredCloseCountsAsNoWhenAsked(string how, string[] heard)
    {
        var phone = Host(_world.Screens.Phone);
        var answers = new List<string>();
        // The plain "ask" comes first, so the two-button one is a repeat and gets no card. That is
        // why the lookup below allows null, and only the button cases use the card.
        if (how == "repeat")
            Show("ask");
        var id = Show("ask", yes: () => answers.Add("yes"), no: () => answers.Add("no"), canceledIsFalse: true);
        _world.Step(4);
        var card = phone.notificationsHolder!.Children.OfType<NotificationActionElement>().SingleOrDefault();
        switch (how)
        {
            case "yes":
                _world.Tap(card!.yesButton!);
                // The card is already closing, so this second tap must add no answer.
                _world.Tap(card.noButton!);
                break;
            case "no":
                _world.Tap(card!.noButton!);
                _world.Tap(card.yesButton!);
                break;
            case "withdrawn":
                AppNotifications.CancelNotification(id);
                break;
        }
        // Outlasts show time and fade together, which is all the "time-out" case needs. In the
        // other cases it gives a late second answer the chance to show up.
        _world.StepFor(12500);
        Assert.Equal(heard, answers);
        Assert.Empty(phone.notificationsHolder!.Children.OfType<NotificationActionElement>());
    }

    /// <summary>
    /// canceledIsFalse keeps its default of false here, so the time-out closes the card without
    /// running either callback.
    /// </summary>
    [Fact]
    public void WithoutTheFlagAnUnansweredCloseRunsNoAnswerAndAnEmptyNoLabelHidesItsButton()
    {
        var phone = Host(_world.Screens.Phone);
        var answers = new List<string>();
        Show("ask", yes: () => answers.Add("yes"), no: () => answers.Add("no"), noText: "");
        _world.Step(4);
        var card = phone.notificationsHolder!.Children.OfType<NotificationActionElement>().Single();
        Assert.False(card.noButton!.ResolvedStyle.Display);
        Assert.True(card.yesButton!.ResolvedStyle.Display);
        _world.StepFor(12500);
        Assert.Empty(answers);
        Assert.Null(card.Panel);
    }

    /// <summary>
    /// A card of known size that does not ask to be closed, so expected positions are plain
    /// arithmetic. Equal SortOrder values leave the order to the time of adding.
    /// </summary>
    private sealed class FixedCard : VisualElement, INotificationElement
    {
        public FixedCard()
        {
            Style.Width = 100;
            Style.Height = 40;
        }

        public VisualElement Element => this;

        public bool ForceCloseNotification => false;

        public void OnNotificationClose()
        {
        }

        public int SortOrder => 0;

        public float ShowDuration => -1f;

        public bool CanBeSkiped => false;
    }

    /// <summary>
    /// The first card starts at left -0.5 x 100 = -50 and top 0.5 x 40 = 20, and each next one
    /// moves by a card's length. Reversed directions first step back one length: -50 - 100 = -150
    /// and 20 - 40 = -20.
    /// </summary>
    public static TheoryData<FlexDirection, float[], float[]> Directions => new()
    {
        // newest card first; pivots 0.5 / 0.5, cards 100 x 40
        { FlexDirection.Row, [-50, 50, 150], [20, 20, 20] },
        { FlexDirection.RowReverse, [-150, -250, -350], [20, 20, 20] },
        { FlexDirection.Column, [-50, -50, -50], [20, 60, 100] },
        { FlexDirection.ColumnReverse, [-50, -50, -50], [-20, -60, -100] },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void CardsStandOneAfterTheOtherFromThePivotAlongTheDirection(FlexDirection direction, float[] lefts, float[] tops)
    {
        var holder = new AnimatedNotificationContainer();
        holder.Style.Position = Position.Absolute;
        holder.Style.FlexDirection = direction;
        _world.Document.Root.Add(holder);
        _world.Step(3);
        for (var i = 0; i < 3; i++)
            holder.Add(new FixedCard());
        _world.Step(4);
        holder.AdjustChildrenPositions();
        Assert.Equal(lefts, holder.Children.Select(c => c.Style.Left.Value));
        Assert.Equal(tops, holder.Children.Select(c => c.Style.Top.Value));
    }

    /// <summary>
    /// With verticalPivot 1 the first card's top is 0. The third card's top is the sum of the
    /// heights before it: 40 + 40 = 80, then 40 + 70 = 110, then 40 + 20 = 60.
    /// AdjustChildrenPositions is not called here, so the container itself has to notice the
    /// change.
    /// </summary>
    [Fact]
    public void ACardThatChangesHeightAfterItWasPlacedMovesTheCardsAfterIt()
    {
        var holder = new AnimatedNotificationContainer { verticalPivot = 1f };
        holder.Style.Position = Position.Absolute;
        holder.Style.FlexDirection = FlexDirection.Column;
        _world.Document.Root.Add(holder);
        _world.Step(3);
        for (var i = 0; i < 3; i++)
            holder.Add(new FixedCard());
        _world.Step(4);
        Assert.Equal([0f, 40f, 80f], holder.Children.Select(c => c.Style.Top.Value));

        // The middle card's text wraps onto more lines, then back onto fewer: the stack follows by itself.
        var middle = holder.Children[1];
        middle.Style.Height = 70;
        _world.Step(4);
        Assert.Equal([0f, 40f, 110f], holder.Children.Select(c => c.Style.Top.Value));
        middle.Style.Height = 20;
        _world.Step(4);
        Assert.Equal([0f, 40f, 60f], holder.Children.Select(c => c.Style.Top.Value));
    }
}
