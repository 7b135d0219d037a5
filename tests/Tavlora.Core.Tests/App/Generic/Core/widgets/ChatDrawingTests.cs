using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.App.Generic.Core.Widgets;
using Tavlora.Core.App.Generic.Core.Widgets.Chat;
using Tavlora.Core.Social;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.Tests.App.Generic.Core.UIComponents;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Core.Tests.App.Generic.Core.Widgets;

/// <summary>The chat history drawn in a real window with the shipped markup and style sheet: its bubbles' tails and its highlight sweep.</summary>
[Collection(ScreenCollection.Name)]
public sealed class ChatDrawingTests
{
    private static readonly Color Bubble = Color.FromBytes(237, 254, 254);
    private static readonly Color OwnBubble = Color.FromBytes(255, 228, 163);
    private static readonly Color Ground = Color.FromBytes(30, 18, 95);

    private static string Json(string sender, string text, string id) =>
        "{\"MessageType\":\"Chat\",\"SenderId\":\"" + sender + "\",\"UserName\":\"" + sender + "\",\"Timestamp\":\"2026-12-28T03:00:00Z\",\"Id\":\""
        + id + "\",\"Message\":\"" + text + "\"}";

    private static (ElementPopupDrawingTests.WindowWorld World, ChatHistory History) History(params (string Sender, string Text)[] messages)
    {
        var world = new ElementPopupDrawingTests.WindowWorld("chat", "key,en,pt-br,es\nchat_no_messages,No messages yet,Nada,Nada\n");
        CompositeWidgets.RegisterElements(UIMarkup.Registry);
        var chat = Path.Combine(AppContext.BaseDirectory, "assets", "Core", "UIScreens", "Chat");
        foreach (var file in Directory.EnumerateFiles(chat, "*.xml"))
            world.AddText(RuntimeVisualElement.MarkupKey("App/Generic/Core/UIScreens/Chat/" + Path.GetFileNameWithoutExtension(file)), File.ReadAllText(file), AppAssetGroups.CORE_TAG);
        var topic = new ChatTopic("ROOM", TopicType.Lobby, () => "alice");
        var id = 0;
        foreach (var (sender, text) in messages)
            world.Run(() => topic.UpdateChat("", Json(sender, text, "m" + id++)));
        var document = new Document("chat");
        world.Phone.ScreenPanel!.Add(document);
        world.Run(() => StyleUtils.AddStyles(document.Root, StyleType.Core));
        var history = new ChatHistory();
        history.AddToClassList("chat-history");
        history.Style.Position = Position.Absolute;
        history.Style.Left = 10;
        history.Style.Top = 200;
        history.Style.Width = 355;
        history.Style.Height = 400;
        document.Root.Add(history);
        history.Setup(topic);
        for (var i = 0; i < 300 && history.messageListView?.Query<ChatMessage>().Count(m => m.hasUpdatedOnce) != messages.Length; i++)
            world.Host.RunFrame();
        return (world, history);
    }

    [Fact]
    public void A_run_of_messages_points_its_first_bubble_at_the_sender_and_an_own_message_points_the_other_way()
    {
        var (world, history) = History(("bob", "hello there"), ("bob", "again"), ("alice", "mine"));
        using var _ = world;
        var pixels = world.Draw(5);
        var rows = history.messageListView!.Query<ChatMessage>().ToList();
        Assert.Equal(3, rows.Count);
        // Just outside the bubble's edge, level with the tail's corner: the bubble's colour where a tail points, the ground elsewhere.
        foreach (var (row, left, colour, tail) in new[] { (0, true, Bubble, true), (1, true, Bubble, false), (2, false, OwnBubble, true) })
        {
            var bubble = rows[row].messageBubble!.worldBound;
            var x = (int)(left ? bubble.X - 3 : bubble.X + bubble.Width + 2);
            var y = (int)(bubble.Y + 16);
            Assert.True(pixels.IsNear(x, y, tail ? colour : Ground, 24), $"row {row} beside its bubble at ({x}, {y}) shows {pixels[x, y]}");
        }
        // The tail is a point, not a block: further out, the ground again.
        var first = rows[0].messageBubble!.worldBound;
        Assert.True(pixels.IsNear((int)first.X - 3, (int)first.Y + 6, Ground, 24), $"the tail's corner reaches up to {pixels[(int)first.X - 3, (int)first.Y + 6]}");
    }

    [Fact]
    public void The_highlight_sweeps_across_the_empty_history_and_starts_again_from_its_left()
    {
        var (world, history) = History();
        using var _ = world;
        var box = history.worldBound;
        var y = (int)(box.Y + box.Height * 0.8f);
        // Where the band lies on a line through the empty history: the middle of its lit pixels, or none.
        float? Band()
        {
            var pixels = world.Draw(1);
            var lit = Enumerable.Range((int)box.X + 2, (int)box.Width - 4).Where(x => !pixels.IsNear(x, y, Ground, 12) && pixels[x, y].B > 0.4f).ToList();
            return lit.Count is > 10 and < 140 ? (float)lit.Average() : null;
        }
        var seen = new List<(float Seconds, float X)>();
        var start = world.Host.Loop.Time.ElapsedSeconds;
        while (world.Host.Loop.Time.ElapsedSeconds - start < 9f)
        {
            if (Band() is { } x)
                seen.Add((world.Host.Loop.Time.ElapsedSeconds - start, x));
        }
        Assert.True(seen.Count > 20, $"the band showed on {seen.Count} frames");
        // It moves right while it shows, and comes back in from the left: at least twice across.
        var restarts = seen.Zip(seen.Skip(1)).Count(p => p.Second.X < p.First.X - 60f);
        Assert.True(restarts >= 1, "the band never started again from the left: " + string.Join(" ", seen.Select(s => (int)s.X)));
        // Frames that come quicker than the band moves a pixel show it in place: only its moves count.
        var moves = seen.Zip(seen.Skip(1)).Where(p => p.Second.X != p.First.X).ToList();
        var forward = moves.Count(p => p.Second.X > p.First.X);
        Assert.True(forward > moves.Count / 2, "the band does not move right: " + string.Join(" ", seen.Select(s => (int)s.X)));

        // Hidden (the popup closed), the history starts no sweep that nobody would see: the band stays where it is.
        history.Style.Display = false;
        world.Draw(1);
        var hidden = world.Host.Loop.Time.ElapsedSeconds;
        while (world.Host.Loop.Time.ElapsedSeconds - hidden < 4f)
            world.Draw(1);
        var resting = history.highlightContainer!.ResolvedStyle.TranslateX;
        while (world.Host.Loop.Time.ElapsedSeconds - hidden < 8f)
            world.Draw(1);
        Assert.Equal(resting, history.highlightContainer.ResolvedStyle.TranslateX);
    }
}
