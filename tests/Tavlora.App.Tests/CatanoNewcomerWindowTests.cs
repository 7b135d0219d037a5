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
        private object? Routine() => CatanoPerson.RoutineMoves(State, Me).Append(new PassPlay()).FirstOrDefault(m => State.GetPlayEffect(Me, m) != null);

        /// <summary>
        /// Rigs the next roll: the state's own generator, read ahead from the match's seed, is moved on draw by draw to
        /// where its next two dice add up to <paramref name="total"/>.
        /// </summary>
        public void RigNextRoll(int total)
        {
            using var _ = new Safe.ContextEnter();
            var ahead = new Tavlora.Core.Utils.SubtractiveGenerator(State.controller.startGameSyncData!.seed);
            for (var i = 0L; i < State.RandomSamples; i++)
                ahead.Next();
            var dice = new List<int> { ahead.Next(1, 7) };
            while (dice.Count < 1000 && (dice.Count < 2 || dice[^2] + dice[^1] != total))
                dice.Add(ahead.Next(1, 7));
            Assert.True(dice.Count < 1000, "no roll of " + total + " ahead");
            for (var i = 0; i < dice.Count - 2; i++)
                State.GetRandom(1, 7);
        }

        /// <summary>Plays on until the person's own turn after its roll, nothing interrupting, with a hand that <paramref name="ready"/> takes.</summary>
        public void PlayToOwnTurn(Func<ResourceAmmount, bool> ready, string what) =>
            PlayUntil(() => State.turn.Get() is { phase: Phase.AfterDiceRoll, interruption: PhaseInterruption.None } turn && ReferenceEquals(turn.player, Mine)
                && State.IsWaiting(Me) && ready(Hand), what);

        /// <summary>Plays the person's routine moves whenever the table is quiet, until <paramref name="done"/> holds on a quiet table.</summary>
        public void PlayUntil(Func<bool> done, string what, bool anyFrame = false)
        {
            Window.FramesUntil(() =>
            {
                if (anyFrame && done())
                    return true;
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
        _ = window.State?.GameController ?? throw new InvalidOperationException("no match on the device: " + AppCore.State?.GetType().Name);
        var presenter = CodeGamePresenters.Own<Catano>();
        var table = new Table(window, presenter);
        // The introduction goes at a tap on its cross; the bots think for seconds of match time, a quicker clock keeps the test short.
        new CatanoPerson(window, presenter).CloseIntroduction();
        window.Window.Loop.Time.TimeScale = 3f;
        return table;
    }

    [Fact]
    public async Task Bots_answer_an_offer_within_seconds_the_overview_ends_it_by_its_labelled_button_and_the_market_trades_at_the_rate()
    {
        await using var window = await Open();
        var table = TableOf(window);
        var f = table.Frontend;
        table.PlayToOwnTurn(_ => true, "the person's turn after its roll");
        // The person holds as many of one resource as the market takes for a card: one of them is offered to the bots,
        // then all of them go to the market.
        int Rate(Resource r) => GetResourceMarketValueForPlayer(table.State, r, table.Mine);
        var give = AllResources.MinBy(Rate);
        var want = AllResources.First(r => r != give);
        window.Window.Loop.Run(() =>
        {
            using var _ = new Safe.ContextEnter();
            var inventory = table.Mine.inventory.Get();
            inventory[give] = Math.Max(inventory[give], Rate(give));
            table.Mine.inventory.Set(inventory);
            f.Refresh();
        });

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
        Assert.True(table.Hand[give] >= Rate(give), "the person's " + give + " went with the ended offer");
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
        // (read in the band of the display's middle where the line stands: over the whole margin, whose colour
        // changes from match to match, tesseract at times finds no text at all)
        var band = 72f * tv.Height / 812f;
        var margin = new Rect(0f, tv.Height / 2f - band, tv.Width / 2f - column / 2f, 2f * band);
        var pixels = tv.ReadPixels();
        for (var attempt = 0; attempt < 10 && !ScreenText.Holds(ScreenText.Read(pixels, margin, scale: 2), "Waiting for"); attempt++)
        {
            window.Frames(20);
            pixels = tv.ReadPixels();
        }
        AssertReads("Waiting for", pixels, margin, 2);
    }

    [Fact]
    public async Task A_seven_shows_its_card_whole_the_tips_come_one_at_a_time_and_let_taps_through_and_the_camera_keeps_the_persons_pieces_in_view()
    {
        await using var window = await Open();
        var table = TableOf(window);
        var f = table.Frontend;
        var phone = window.Displays.Phone;
        var tips = (CatanoTutorials)f.gameTutorials!;
        var bubbles = tips.tutorials!;
        var card = f.Development!;
        var cinematic = f.Cinematic!;
        bool CardUp() => card.panel!.ActiveSelf;
        bool TipUp() => bubbles.SceneObject.ActiveInHierarchy && bubbles.curTutData != null;
        var scale = phone.Height / 812f;
        Rect RectOf(Tavlora.Engine.Canvas.RectTransform element)
        {
            var centre = table.PixelOf(element);
            var size = new Vector2(element.Rect.Width, element.Rect.Height) * scale;
            return new Rect(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
        }

        // Up to the first seven, which the first roll after the opening is: a tip is seen, never with another waiting
        // behind it in the bubbles' queue and never over a card; whenever the camera has come to rest, each of the
        // person's pieces lies between the panels.
        var tipSeen = false;
        string? fault = null;
        var lastCinematic = 0f;
        var rigged = false;
        table.PlayUntil(() =>
        {
            if (!rigged && table.State.turn.Get().phase == Phase.BeforeDiceRoll)
            {
                table.RigNextRoll(7);
                rigged = true;
            }
            tipSeen |= TipUp();
            if (fault == null && bubbles.tutorialQueuePerPlayer.Values.Any(q => q.Count > 0))
                fault = "tips waiting behind the one shown: " + string.Join(" | ", bubbles.tutorialQueuePerPlayer.Values.SelectMany(q => q).Select(d => d.text));
            if (fault == null && CardUp() && TipUp())
                fault = "a tip over the card: " + bubbles.curTutData!.text;
            var now = window.Window.Loop.Time.ElapsedSeconds;
            if (cinematic.cinematicRunning)
                lastCinematic = now;
            // A second after a cinematic the camera has come back to the person's pieces, while the zoom still comes back.
            if (fault == null && table.Quiet && !cinematic.cinematicRunning && now - lastCinematic > 1.5f)
            {
                foreach (var view in f.Board!.nodeViews.Where(v => v.node?.owner.Get()?.id.Get() == table.Me))
                {
                    var at = table.Frontend.ScreenPointOf(view.Transform.Position);
                    var pixel = new Vector2(at.X, phone.Height - at.Y);
                    if (pixel.X < 0f || pixel.X > phone.Width || pixel.Y < 80f * scale || pixel.Y > phone.Height - 100f * scale)
                        fault = "the person's building at " + view.node!.coord.Get() + " drawn at " + pixel + ", out of view";
                }
            }
            return CardUp() && card.robberMaster!.ActiveSelf;
        }, "a seven", anyFrame: true);
        Assert.Null(fault);
        Assert.True(tipSeen, "no tip showed before the seven");

        // The seven's card: its three lines read where they stand, the last one on the display, and the card itself is light.
        // It is read once it has come in and stands still; no tip shows over it meanwhile.
        var still = 0;
        var seen = 0;
        Rect? last = null;
        window.FramesUntil(() =>
        {
            if (CardUp() && TipUp())
                fault ??= "a tip over the seven's card: " + bubbles.curTutData!.text;
            var now = RectOf((Tavlora.Engine.Canvas.RectTransform)card.cardImage!.Transform);
            still = now == last ? still + 1 : 0;
            last = now;
            return !CardUp() || (++seen >= 20 && still >= 5);
        }, "the seven's card at rest", 600);
        Assert.Null(fault);
        Assert.True(CardUp(), "the seven's card went before it came to rest");
        var pixels = phone.ReadPixels();
        Assert.False(TipUp(), "a tip over the seven's card");
        var name = table.State.turn.Get().player is { } roller ? f.playerDatas[roller.index.Get()].nickname ?? "" : "";
        var bottom = RectOf((Tavlora.Engine.Canvas.RectTransform)card.robber_bottomText!.Transform);
        Assert.True(bottom.Y >= 0f && bottom.Bottom <= phone.Height, "the card's last line at " + bottom + " runs off the display");
        AssertReads("rolled a seven", pixels, RectOf((Tavlora.Engine.Canvas.RectTransform)card.topText!.Transform), 3);
        AssertReads("Robber", pixels, RectOf((Tavlora.Engine.Canvas.RectTransform)card.midText!.Transform), 3);
        AssertReads("steals a card", pixels, bottom, 3);
        var said = ScreenText.Read(pixels, bottom, false, 3);
        Assert.True(ScreenText.Holds(said, name), "the card's last line names not " + name + ": \"" + said + "\"");
        var face = RectOf((Tavlora.Engine.Canvas.RectTransform)card.cardImage!.Transform);
        var centre = new Vector2(face.X + face.Width / 2f, face.Y + face.Height / 2f);
        foreach (var (dx, dy) in new[] { (-1, -1), (1, -1), (-1, 1), (1, 1) })
        {
            var at = centre + new Vector2(dx * face.Width / 3f, dy * face.Height / 3f);
            var colour = pixels[(int)at.X, (int)at.Y];
            Assert.True(Luminance(colour) > 0.6f, "the card is dark at " + at + ": " + colour);
        }

        // A tip on the person's turn takes no tap: the trade button tapped through it opens the trade at once, and the tip goes.
        table.PlayToOwnTurn(_ => true, "the person's turn after the seven");
        window.FramesUntil(() => !TipUp() && tips.pending.Count == 0, "the tips read", 60 * 60);
        tips.ShowTutorial(table.Me, 4);
        window.FramesUntil(TipUp, "the tip shown", 120);
        var shownAt = window.Window.Loop.Time.ElapsedSeconds;
        window.FramesUntil(() => window.Window.Loop.Time.ElapsedSeconds - shownAt > CatanoTutorials.GraceSeconds, "the tip up a moment", 300);
        var bar = f.actionPanel!;
        window.FramesUntil(() => table.Shown(bar.tradeButton) && bar.tradeButton!.State == ButtonState.Active, "the trade button on the bar", 600);
        Assert.True(TipUp(), "the tip went before the tap");
        table.Tap(bar.tradeButton!);
        window.FramesUntil(() => f.context == Context.CreatingTrade, "the trade opened by the one tap", 60);
        window.FramesUntil(() => !TipUp(), "the tip gone at the tap", 60);
    }

    public static TheoryData<AppLanguage, string[]> HandNames => new()
    {
        { AppLanguage.English, ["Wool", "Grain", "Lumber", "Brick", "Ore", "Card"] },
        { AppLanguage.Portuguese, ["Lã", "Trigo", "Madeira", "Tijolo", "Minério", "Carta"] },
        { AppLanguage.Spanish, ["Lana", "Trigo", "Madera", "Ladrillo", "Mineral", "Carta"] },
    };

    [Theory]
    [MemberData(nameof(HandNames))]
    public async Task The_hand_names_each_resource_in_the_language_and_its_count_reads_dark_beside_its_disc(AppLanguage language, string[] names)
    {
        await using var window = await MatchWindow.Open();
        AppLocalization.SetLanguage(language);
        await window.StartMatch(CatanoModule.CatanoId);
        var table = TableOf(window);
        var f = table.Frontend;
        var phone = window.Displays.Phone;
        var hud = f.playerPanels.Single(p => p.isLocal);
        StashHUD[] counters = [hud.privateWool!, hud.privateGrain!, hud.privateLumber!, hud.privateBrick!, hud.privateOre!, hud.publicTotalDevelopmentCards!];
        window.FramesUntil(() => table.Quiet && f.Cinematic!.letterBoxDuration == 0f, "the table at rest", 3000);
        window.Frames(30);
        var pixels = phone.ReadPixels();
        var scale = phone.Height / 812f;
        Rect RectOf(Tavlora.Engine.Scenes.Transform transform)
        {
            var element = (Tavlora.Engine.Canvas.RectTransform)transform;
            var centre = table.PixelOf(element);
            var size = new Vector2(element.Rect.Width, element.Rect.Height) * scale;
            return new Rect(centre.X - size.X / 2f, centre.Y - size.Y / 2f, size.X, size.Y);
        }
        var paper = pixels[(int)RectOf(hud.Transform).X + 8, (int)RectOf(hud.Transform).Bottom - 4];
        for (var k = 0; k < counters.Length; k++)
        {
            var counter = counters[k];
            var badge = RectOf(counter.Transform.Find("Badge")!);
            var count = RectOf(counter.label!.Transform);
            // The number stands beside the disc, not on it, and its glyphs are dark on the panel.
            Assert.Equal(0f, badge.Intersect(count).Width * badge.Intersect(count).Height);
            var darkest = 1f;
            for (var y = (int)count.Y; y < (int)count.Bottom; y++)
            {
                for (var x = (int)count.X; x < (int)count.Right; x++)
                    darkest = MathF.Min(darkest, Luminance(pixels[x, y]));
            }
            Assert.True(Contrast(Luminance(paper), darkest) >= 4.5f, names[k] + "'s count: " + darkest + " on " + Luminance(paper));
            foreach (var flash in new[] { counter.positiveColor, counter.negativeColor, counter.neutralColor })
                Assert.True(Contrast(Luminance(paper), Luminance(flash)) >= 4.5f, names[k] + "'s count flashes " + flash + " on " + paper);
            // Its name, under it, on the line of names read as one.
            var label = RectOf(hud.Transform.Find("Name " + CatanoScene.HandNameKeys[k])!);
            Assert.True(label.Y >= count.Bottom - 1f && label.X < badge.Right && label.Right > badge.X, names[k] + "'s name is not under its counter");
            var line = new Rect(0f, label.Y - 3f, phone.Width, label.Height + 6f);
            var read = ScreenText.Read(pixels, new Rect(label.X - 2f, line.Y, label.Width + 4f, line.Height), line: true, scale: 4) + " " + ScreenText.Read(pixels, line, line: true, scale: 3);
            // (tesseract now and then splits a small word in two)
            Assert.True(ScreenText.Holds(read, names[k]) || ScreenText.Holds(read.Replace(" ", "", StringComparison.Ordinal), names[k]), "\"" + names[k] + "\" is not read under its counter, where the hand reads \"" + read + "\"");
        }
    }

    private static float Luminance(Color c)
    {
        static float Linear(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Linear(c.R) + 0.7152f * Linear(c.G) + 0.0722f * Linear(c.B);
    }

    private static float Contrast(float a, float b) => (MathF.Max(a, b) + 0.05f) / (MathF.Min(a, b) + 0.05f);

    private static void AssertReads(string words, PixelBuffer pixels, Rect area, int scale, bool line = false)
    {
        var read = ScreenText.Read(pixels, area, line, scale);
        // (tesseract now and then moves a space or misreads a letter of small print: a near reading counts)
        Assert.True(ScreenText.Holds(read, words), "\"" + words + "\" is not read at " + area + " of the phone, which reads \"" + read + "\"");
    }

    private static Rect Scaled(Rect bounds, float scale) => new(bounds.X * scale - 2f, bounds.Y * scale - 2f, bounds.Width * scale + 4f, bounds.Height * scale + 4f);
}
