using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Utils;
using Tavlora.Games.App.Games.Cards.Hearts;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Menu.App.Generic.MainMenu.Lobby;

namespace Tavlora.App.Tests;

/// <summary>
/// The shipped hearts game from the catalogue: boot, the record picked into a room, three bots, the deal, the first
/// trick; and the room's end score stepper in a real window.
/// </summary>
[Collection(AppStartCollection.Name)]
public sealed class HeartsAppPathTests
{
    [Fact]
    public async Task A_booted_device_picks_hearts_fills_three_bots_deals_thirteen_each_and_the_first_trick_is_taken()
    {
        await using var shell = await ShellDevices.Start();
        var device = shell.Add("person", null);
        Assert.True(device.On(() => AppGames.VisibleGames.Any(g => g.id == HeartsGame.Id)), "hearts is in the visible catalogue");
        // The end score's stepper shows the value it stands at, in the shipped words.
        Assert.Equal(["End score: 50", "End score: 100"], device.On(() => HeartsGame.Targets.Select(t =>
            new Tavlora.Core.App.Generic.Core.App.LocalizedString("hearts_target", t.ToString(System.Globalization.CultureInfo.InvariantCulture)).value).ToList()));

        shell.PlayCatalogueGameWithBots(device, HeartsGame.Id);

        var me = device.PlayerId;
        var (players, bots) = device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            return (controller.playerDatas.Count, controller.playerDatas.Count(p => p.isBot));
        });
        Assert.Equal((4, 3), (players, bots));

        // The deal: thirteen cards each (its banners have shown while the match became playable).
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            return controller.playerDatas.All(p => Hand(controller, p.id!).Count == HeartsGame.HandSize);
        }), "the deal", 240);

        // The passing, then the first trick: the person passes its three highest cards, then plays the lowest card
        // it may when on turn (the two of clubs to lead, no heart while another card may go); the bots play theirs.
        // The person acts once on each match it sees (see PersonView).
        string? actedOn = null;
        var passed = false;
        shell.StepUntil(() => device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            if (DataUtils.ToInt(Neutral(controller, HeartsGame.kTricks)) >= 1)
                return true;
            var passing = Neutral(controller, HeartsGame.kPassing) is true;
            passed |= passing;
            if ((passing ? Pool(controller, HeartsGame.kPass, me).Count < HeartsGame.PassSize : Convert.ToString(Neutral(controller, HeartsGame.kCurrent), System.Globalization.CultureInfo.InvariantCulture) == me)
                && PersonView.AtRest(controller)
                && PersonView.Text(controller, HeartsGame.kCurrent, HeartsGame.kSuit, HeartsGame.kTricks, HeartsGame.kPassing) + Pool(controller, HeartsGame.kPass, me).Count is var seen && seen != actedOn)
            {
                actedOn = seen;
                var led = DataUtils.ToInt(Neutral(controller, HeartsGame.kSuit));
                var hand = Hand(controller, me);
                int Suit(PieceController c) => DataUtils.ToInt(c.GetCustomValue("suit"));
                int Rank(PieceController c) => DataUtils.ToInt(c.GetCustomValue("rank"));
                var follow = hand.Where(c => Suit(c) == led).ToList();
                var plain = hand.Where(c => Suit(c) != HeartsGame.Hearts && (Suit(c), Rank(c)) != (HeartsGame.Spades, HeartsGame.Queen)).ToList();
                var card = passing ? hand.OrderByDescending(Rank).First()
                    : led == 0 ? hand.Single(c => (Suit(c), Rank(c)) == (HeartsGame.Clubs, 2))
                    : (follow.Count > 0 ? follow : plain.Count > 0 ? plain : hand).OrderBy(Rank).First();
                controller.rpcHandler!.SendPlayerAction(HeartsGame.kCard + "#" + BasePoolActionWidget.kPoolAction, new PieceRpcData(me, new PieceRpcInfo(card)));
            }
            return false;
        }), "the first trick taken", 240);
        Assert.True(passed, "the hand began with the passing");
        Assert.Equal(4, device.On(() =>
        {
            var controller = AppRoom.Instance.gameController!;
            using var _ = controller.Activate();
            return controller.playerDatas.Sum(p => Won(controller, p.id!));
        }));
    }

    [Fact]
    public async Task In_the_hearts_room_the_end_score_stepper_draws_the_score_its_plus_steps_to()
    {
        await using var window = await MatchWindow.Open(tv: false);
        // The catalogue record picked as the Games tab picks it: a room with hearts.
        Assert.True(await window.Until(() => AppGames.VisibleGames.Single(g => g.id == HeartsGame.Id).TrySelectToGame(), "hearts picked"));
        window.FramesUntil(() => AppRoom.IsInRoom && AppRoom.Instance.gameSetup.gameId == HeartsGame.Id
            && AppRoom.Instance.gameSetup.GetCustomRulesData().configData?.Exists(f => f.fieldName == HeartsGame.kTarget) == true, "the room's game and its rules");

        // The Lobby tab, its game card scrolled into view, and the card's rules button, each by a tap.
        var main = (MainUIScreen)AppCore.Phone!.stack!.OfType<MainView>().First().view!;
        window.FramesUntil(() => main.root.Q("lobby-button").IsBeingDrawn(), "the tab bar");
        var card = main.root.Q<GameLobbyElement>()!;
        TapUntil(window, () => main.root.Q("lobby-button")!, () => card.hasUpdatedOnce && card.customRulesButton.IsBeingDrawn(), "the game card");
        // Scrolled so that the rules button stands clear of the header above and the tab bar below.
        var scroll = main.root.Q<HeaderSyncScrollView>("lobby-scroll")!;
        bool Clear(Tavlora.Engine.UI.VisualElement e) => e.worldBound.Y >= 100f && e.worldBound.Y + e.worldBound.Height <= AppCore.Phone!.ScreenPanel!.Root.Layout.Height - 100f;
        window.Window.Loop.Run(() => scroll.scrollOffset = new System.Numerics.Vector2(0f, MathF.Max(0f, card.layoutInParent.Y - 150f)));
        window.FramesUntil(() => Clear(card.customRulesButton!), "the rules button in view");
        TapUntil(window, () => card.customRulesButton!, () => AppCore.Phone.GetTopView()?.view is GameSetupUIPopup, "the rules");
        var popup = (GameSetupUIPopup)AppCore.Phone.GetTopView()!.view!;
        window.FramesUntil(() => popup.ruleInfosList?.Exists(r => r.data.fieldName == HeartsGame.kTarget) == true, "the rules' widgets");
        var stepper = (MultipleOptionRule)popup.ruleInfosList!.Single(r => r.data.fieldName == HeartsGame.kTarget).element;
        var label = stepper.title!;
        window.FramesUntil(() => label.IsBeingDrawn(), "the end score's stepper");
        window.Frames(30);

        // The label stands at the room's end score, in the shipped words, and draws what the engine draws for them.
        string Words(int score) => new LocalizedString("hearts_target", score.ToString(System.Globalization.CultureInfo.InvariantCulture)).value;
        Assert.Equal(Words(HeartsGame.DefaultTarget), label.Text);
        var before = Drawn(window, label);
        var next = HeartsGame.Targets[(Array.IndexOf(HeartsGame.Targets, HeartsGame.DefaultTarget) + 1) % HeartsGame.Targets.Length];
        AssertDrawsAsEngine(window, label, Words(HeartsGame.DefaultTarget), Words(next), before);

        // The plus steps to the next score: the room takes it and the label draws it.
        Tap(window, stepper.nextButton!);
        window.FramesUntil(() => AppRoom.Instance.gameSetup.GetCustomRulesData().configData!.Single(f => f.fieldName == HeartsGame.kTarget).GetValue() is int v && v == next
            && label.Text == Words(next), "the next end score in the room and on the label");
        window.Frames(30);
        var after = Drawn(window, label);
        Assert.True(Differing(before, after) > 20, "the label's pixels changed with the score");
        AssertDrawsAsEngine(window, label, Words(next), Words(HeartsGame.DefaultTarget), after);
    }

    /// <summary>The phone's pixels inside an element's box, by column and row.</summary>
    private static Tavlora.Engine.Graphics.Color[,] Drawn(MatchWindow window, Tavlora.Engine.UI.VisualElement element)
    {
        window.Frames(1);
        var pixels = window.Displays.Phone.ReadPixels();
        var scale = window.Displays.Phone.Width / AppCore.Phone!.ScreenPanel!.Root.Layout.Width;
        var box = element.worldBound;
        var (x0, y0) = ((int)MathF.Ceiling(box.X * scale), (int)MathF.Ceiling(box.Y * scale));
        var (w, h) = ((int)(box.Width * scale) - 1, (int)(box.Height * scale) - 1);
        var region = new Tavlora.Engine.Graphics.Color[w, h];
        for (var x = 0; x < w; x++)
        {
            for (var y = 0; y < h; y++)
                region[x, y] = pixels[x0 + x, y0 + y];
        }
        return region;
    }

    /// <summary>How many pixels of two equal regions differ by more than a shade.</summary>
    private static int Differing(Tavlora.Engine.Graphics.Color[,] a, Tavlora.Engine.Graphics.Color[,] b)
    {
        var count = 0;
        for (var x = 0; x < a.GetLength(0); x++)
        {
            for (var y = 0; y < a.GetLength(1); y++)
            {
                var (p, q) = (a[x, y], b[x, y]);
                if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.1f)
                    count++;
            }
        }
        return count;
    }

    /// <summary>
    /// The label's drawn pixels are those of <paramref name="words"/> drawn by the engine in the label's place, font,
    /// size, colour and alignment (a plain label laid over it while the label itself is not drawn), and differ from
    /// those of <paramref name="other"/> drawn so.
    /// </summary>
    private static void AssertDrawsAsEngine(MatchWindow window, Tavlora.Engine.UI.Label label, string words, string other, Tavlora.Engine.Graphics.Color[,] drawn)
    {
        var style = label.ResolvedStyle;
        var inParent = label.layoutInParent;
        var probe = new Tavlora.Engine.UI.Label(words) { Font = label.Font, enableRichText = label.enableRichText, PickingMode = Tavlora.Engine.UI.PickingMode.Ignore };
        probe.Style.Position = Tavlora.Engine.UI.Position.Absolute;
        probe.Style.Left = inParent.X;
        probe.Style.Top = inParent.Y;
        probe.Style.Width = inParent.Width;
        probe.Style.Height = inParent.Height;
        probe.Style.FontSize = style.FontSize;
        probe.Style.Color = style.Color;
        probe.Style.TextAlign = style.TextAlign;
        (probe.Style.PaddingLeft, probe.Style.PaddingTop, probe.Style.PaddingRight, probe.Style.PaddingBottom) = (style.PaddingLeft, style.PaddingTop, style.PaddingRight, style.PaddingBottom);
        label.Parent!.Add(probe);
        label.Style.Visible = false;
        try
        {
            window.FramesUntil(() => probe.worldBound == label.worldBound, "the engine's words over the label");
            window.Frames(2);
            var engine = Drawn(window, label);
            Assert.True(Differing(drawn, engine) <= 2, "the label draws \"" + words + "\" as the engine does: " + Differing(drawn, engine) + " pixels differ");
            probe.Text = other;
            window.Frames(3);
            Assert.True(Differing(drawn, Drawn(window, label)) > 20, "the label does not draw \"" + other + "\"");
        }
        finally
        {
            probe.RemoveFromHierarchy();
            label.Style.Visible = true;
        }
    }

    private static void Tap(MatchWindow window, Tavlora.Engine.UI.VisualElement element)
    {
        var scale = window.Displays.Phone.Width / AppCore.Phone!.ScreenPanel!.Root.Layout.Width;
        window.Displays.Input.InjectTap(window.Displays.ToWindow(window.Displays.Phone, element.worldBound.Center * scale));
        window.Frames(4);
    }

    /// <summary>Taps the element, again every two seconds, until <paramref name="done"/>.</summary>
    private static void TapUntil(MatchWindow window, Func<Tavlora.Engine.UI.VisualElement> target, Func<bool> done, string what)
    {
        for (var tries = 0; tries < 15 && !done(); tries++)
        {
            Tap(window, target());
            for (var i = 0; i < 120 && !done(); i++)
                window.Frames(1);
        }
        Assert.True(done(), "timed out waiting for " + what + " (on top: " + AppCore.Phone?.GetTopView()?.view?.GetType().Name + ")");
    }

    private static List<PieceController> Pool(Tavlora.Core.GameBox.Runtime.GameController controller, string pool, string player) =>
        controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool).GetPool(player)!.GetPieces().ToList();

    private static List<PieceController> Hand(Tavlora.Core.GameBox.Runtime.GameController controller, string player) =>
        controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == HeartsGame.kHand).GetPool(player)!.GetPieces().ToList();

    private static int Won(Tavlora.Core.GameBox.Runtime.GameController controller, string player) =>
        controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == HeartsGame.kWon).GetPool(player)!.GetPieces().Count;

    private static object? Neutral(Tavlora.Core.GameBox.Runtime.GameController controller, string name) =>
        controller.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
}
