using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Net;
using Tavlora.Engine.UI;
using Tavlora.Games.App.Games.ColonyGame;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Testing;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Context = Tavlora.Games.App.Games.ColonyGame.CatanoFrontend.Context;

namespace Tavlora.App.Tests;

/// <summary>The settlement game as a person new to it plays it against the bots, with the TV beside the phone:
/// trading with the bots and the market by taps on the phone's panels.</summary>
[Collection(WindowCollection.Name)]
public sealed class CatanoNewcomerWindowTests
{
    private sealed class Table(MatchWindow window, Catano presenter)
    {
        public MatchWindow Window { get; } = window;

        public CatanoFrontend Frontend { get; } = (CatanoFrontend)presenter.frontend!;

        public State State { get; } = (State)presenter.state!;

        public string Me { get; } = presenter.localPlayerId;

        public Player Mine => State.PlayerOf(Me)!;

        public ResourceAmmount Hand => Mine.inventory.Get().ammount;

        public bool Quiet => AppRoom.Instance.gameRPCHandler is { QueueCount: 0 } && Frontend.Vfx is { IsPlayingAnything: false } && Frontend.Navigation is { isMoving: false };

        public int Moves => AppRoom.Instance.gameRPCHandler?.RpcCount ?? -1;

        public Vector2 PixelOf(VisualElement element)
        {
            var scale = Window.Displays.Phone.Size.X / element.Panel!.Root.Layout.Width;
            return element.worldBound.Center * scale;
        }

        public Vector2 PixelOf(Tavlora.Engine.Canvas.RectTransform element)
        {
            var screen = Frontend.ScreenPointOf(element);
            return new Vector2(screen.X, Window.Displays.Phone.Height - screen.Y);
        }

        public bool Shown(VisualElement? element) => element is { worldBound.Width: > 0 } && element.ResolvedStyle.Display;

        public void Tap(Vector2 pixel)
        {
            Window.Displays.Input.InjectTap(Window.Displays.ToWindow(Window.Displays.Phone, pixel));
            Window.Frames(3);
        }

        public void Tap(VisualElement element) => Tap(PixelOf(element));

        public T Panel<T>() where T : Tavlora.Engine.Scenes.Component => Frontend.actionPanel!.SceneObject.GetComponent<T>()!;

        /// <summary>The person's routine moves (placements, the roll, a discard, the robber, a steal, the end of a turn) through the scene.</summary>
        private object? Routine()
        {
            var me = Mine;
            IEnumerable<object> Candidates()
            {
                foreach (var at in State.nodes.Keys)
                    yield return new PlaceVillagePlay { nodeLocation = at };
                foreach (var at in State.paths.Keys)
                    yield return new PlaceRoadPlay { pathLocation = at };
                yield return new RollDicePlay();
                if (State.losses.ContainsKey(me))
                    yield return new LossPlay { resources = [.. me.inventory.Get().Resources().Take(State.losses[me])] };
                foreach (var tile in State.tiles.Keys)
                    yield return new PlaceRobberPlay { coord = tile };
                foreach (var victim in State.stealingOptions)
                    yield return new StealPlay { victim = victim.id.Get() };
                yield return new PassPlay();
            }
            return Candidates().FirstOrDefault(m => State.GetPlayEffect(Me, m) != null);
        }

        /// <summary>Plays on until the person's own turn after its roll, nothing interrupting, with a hand that <paramref name="ready"/> takes.</summary>
        public void PlayToOwnTurn(Func<ResourceAmmount, bool> ready, string what) =>
            PlayUntil(() => State.turn.Get() is { phase: Phase.AfterDiceRoll, interruption: PhaseInterruption.None } turn && ReferenceEquals(turn.player, Mine)
                && State.IsWaiting(Me) && ready(Hand), what);

        /// <summary>Plays the person's routine moves whenever the table is quiet, until <paramref name="done"/> holds on a quiet table.</summary>
        public void PlayUntil(Func<bool> done, string what)
        {
            Window.FramesUntil(() =>
            {
                if (!Quiet)
                    return false;
                if (done())
                    return true;
                if (State.IsWaiting(Me) && Routine() is { } move)
                    Frontend.Commit(move);
                return false;
            }, what, 60000);
        }
    }

    private static async Task<MatchWindow> Open()
    {
        var window = await MatchWindow.Open();
        await window.StartMatch(CatanoModule.CatanoId);
        return window;
    }

    private static Table TableOf(MatchWindow window)
    {
        var controller = window.State?.GameController ?? throw new InvalidOperationException("no match on the device: " + AppCore.State?.GetType().Name);
        using var _ = controller.Activate();
        var node = controller.gameGraphs!.flow!.baseBlocks.OfType<StandaloneGameAdapterNode>().Single();
        var local = AppLocal.Instance.LocalPlayer!.id;
        var presenter = node.gameBlock!.GetAllPresenters().OfType<Catano>().Single(p => !p.IsSpectator && p.localPlayerId == local);
        var table = new Table(window, presenter);
        // The introduction goes at a tap on its cross; the bots think for seconds of match time, a quicker clock keeps the test short.
        var popup = (CatanoIntroductoryPopup)table.Frontend.introductoryPopup!;
        var cross = (Tavlora.Engine.Canvas.RectTransform)popup.closeButtons[0].Transform;
        window.FramesUntil(() => !popup.SceneObject.ActiveInHierarchy || window.Displays.Phone.HitTest(table.PixelOf(cross)).Hit is { } hit && hit.Transform.IsChildOf(cross), "the introduction", 3000);
        if (popup.SceneObject.ActiveInHierarchy)
            table.Tap(table.PixelOf(cross));
        window.FramesUntil(() => !popup.SceneObject.ActiveSelf && table.Frontend.shouldUIBeVisible, "the introduction closed", 600);
        window.Window.Loop.Time.TimeScale = 3f;
        return table;
    }

    [Fact]
    public async Task Bots_answer_an_offer_within_seconds_the_overview_ends_it_by_its_labelled_button_and_the_market_trades_at_the_rate()
    {
        await using var window = await Open();
        var table = TableOf(window);
        var f = table.Frontend;
        table.PlayToOwnTurn(hand => hand.AnyPositive(), "the person's turn with a card to offer");
        var give = AllResources.First(r => table.Hand[r] > 0);
        var want = AllResources.First(r => r != give);

        var bar = f.actionPanel!;
        window.FramesUntil(() => table.Shown(bar.tradeButton), "the trade button on the bar", 600);
        table.Tap(bar.tradeButton!);
        var compose = table.Panel<CatanoUITradeInteractionPanel>();
        window.FramesUntil(() => f.context == Context.CreatingTrade && compose.sidePanel is { openned: true } && table.Shown(compose.tradeElementA?.ButtonOf(give)), "the composing panel", 600);
        table.Tap(compose.tradeElementA!.ButtonOf(give)!);
        table.Tap(compose.tradeElementB!.ButtonOf(want)!);
        window.FramesUntil(() => compose.currentAmmount == new ResourceAmmount().Add(give, 1).Add(want, -1) && compose.tradeButton!.State == ButtonState.Active, "one card for one", 60);
        table.Tap(compose.tradeButton!);
        window.FramesUntil(() => table.State.turn.Get().interruption == PhaseInterruption.Trade, "the offer open", 300);

        // Every bot answers, by a counter or a refusal, in a few seconds of match time.
        var opened = window.Window.Loop.Time.ElapsedSeconds;
        var others = table.State.players.Where(p => !ReferenceEquals(p, table.Mine)).ToList();
        window.FramesUntil(() => others.All(p => p.hasTradingOffer.Get() != HasTradingOffer.Pending), "every bot's answer", 60 * 30,
            () => string.Join(", ", others.Select(p => p.id.Get() + " " + p.hasTradingOffer.Get())) + " after " + (window.Window.Loop.Time.ElapsedSeconds - opened) + " s");
        Assert.True(window.Window.Loop.Time.ElapsedSeconds - opened < 10f, "the bots took " + (window.Window.Loop.Time.ElapsedSeconds - opened) + " s");

        // The overview no longer says it waits: it asks for a pick, and its close control says it ends the trade.
        var resume = table.Panel<CatanoUITradeResumePanel>();
        var close = resume.sidePanel!.closeButton!;
        window.FramesUntil(() => resume.sidePanel.openned && table.Shown(close) && resume.sidePanel.headerText == CatanoUITradeResumePanel.kAnsweredHeader, "the answered overview", 600);
        window.Frames(30);
        var pixels = window.Displays.Phone.ReadPixels();
        var scale = window.Displays.Phone.Size.X / close.Panel!.Root.Layout.Width;
        // The header's line, the close button beside the title included, with room for the panel still settling.
        var header = Scaled(resume.sidePanel.titleLabel!.Parent!.worldBound, scale);
        var line = new Rect(0f, header.Y - 16f, pixels.Width, header.Height + 32f);
        AssertReads("tap one to trade", pixels, line, 3);
        AssertReads("End trade", pixels, line, 4);
        var moves = table.Moves;
        table.Tap(close);
        window.FramesUntil(() => table.State.turn.Get().interruption == PhaseInterruption.None && table.Moves > moves, "the trade ended", 600);
        Assert.All(table.State.players, p => Assert.Equal(HasTradingOffer.No, p.hasTradingOffer.Get()));

        // The market takes the person's rate of one card (4, or a harbour's) for one card of the bank, by taps on the same panel.
        int Rate(Resource r) => GetResourceMarketValueForPlayer(table.State, r, table.Mine);
        table.PlayToOwnTurn(hand => AllResources.Any(r => hand[r] >= Rate(r)), "the person's turn with cards enough for the market");
        give = AllResources.First(r => table.Hand[r] >= Rate(r));
        want = AllResources.First(r => r != give);
        var before = table.Hand;

        window.FramesUntil(() => table.Shown(bar.tradeButton), "the trade button on the bar", 600);
        table.Tap(bar.tradeButton!);
        window.FramesUntil(() => f.context == Context.CreatingTrade && compose.sidePanel is { openned: true } && table.Shown(compose.tradeElementA?.ButtonOf(give)), "the composing panel", 600);
        for (var i = 0; i < Rate(give); i++)
            table.Tap(compose.tradeElementA!.ButtonOf(give)!);
        table.Tap(compose.tradeElementB!.ButtonOf(want)!);
        window.FramesUntil(() => compose.marketButton!.State == ButtonState.Active && table.Shown(compose.marketButton), "the market button active", 60);
        moves = table.Moves;
        table.Tap(compose.marketButton!);
        window.FramesUntil(() => table.Moves > moves, "the market trade", 600);
        Assert.Equal(before.Add(give, -Rate(give)).Add(want, 1), table.Hand);
        window.FramesUntil(() => f.context == Context.Decide && !compose.sidePanel!.openned, "the panel closed", 600);
    }

    [Fact]
    public async Task The_TVs_waiting_line_is_read_where_it_covers_neither_the_board_nor_the_dice()
    {
        await using var window = await Open();
        var table = TableOf(window);
        var tv = window.Displays.Tv;
        table.PlayUntil(() => !ReferenceEquals(table.State.turn.Get().player, table.Mine), "a bot's turn");
        // Light words on a dark plate in the TV's left margin, clear of the table's column with the panels and the dice;
        // read again a little later until the line has come in (a loaded machine draws it some frames late).
        var column = 375f * tv.Height / 812f;
        var margin = new Rect(0f, 0f, tv.Width / 2f - column / 2f, tv.Height);
        var pixels = tv.ReadPixels();
        for (var attempt = 0; attempt < 10 && !ScreenText.Read(pixels, margin, scale: 2).Contains("Waiting for", StringComparison.Ordinal); attempt++)
        {
            window.Frames(20);
            pixels = tv.ReadPixels();
        }
        AssertReads("Waiting for", pixels, margin, 2);
    }

    private static void AssertReads(string words, PixelBuffer pixels, Rect area, int scale, bool line = false)
    {
        var read = ScreenText.Read(pixels, area, line, scale);
        Assert.True(read.Contains(words, StringComparison.Ordinal), "\"" + words + "\" is not read at " + area + " of the phone, which reads \"" + read + "\"");
    }

    private static Rect Scaled(Rect bounds, float scale) => new(bounds.X * scale - 2f, bounds.Y * scale - 2f, bounds.Width * scale + 4f, bounds.Height * scale + 4f);
}
