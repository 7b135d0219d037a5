using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Games.App.Games.Cards.Sushi;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.Sushi.SushiRules;

namespace Tavlora.Games.Tests.App.Games.Cards.Sushi;

/// <summary>The sushi game in the window: the person taps cards of the own hand, the bots pick theirs, every round scored.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class SushiWindowTests
{
    [Fact]
    public void The_person_drafts_against_two_bots_through_three_rounds_with_the_picks_shown_and_every_round_scored_on_the_board()
    {
        using var window = CodeGameWindow.Start(SushiGame.Definition, 5, ["me", "bot1", "bot2"], ["bot1", "bot2"], null, new HurriedClock(),
            Tavlora.Core.App.Generic.Core.App.AppLanguage.English);
        string[] seats = ["me", "bot1", "bot2"];
        var c = window.Controller;
        Assert.Equal(9, window.On(() => Pool(c, SushiGame.kHand, "me").Count));
        var picks = 0;
        var summaryChecked = false;
        var scored = new List<int>();
        var glowed = false;
        var frame = 0;
        var lastTap = -1000;
        var announced = new SortedDictionary<int, string>();
        var callers = new List<string>();
        var chopsticks = new HashSet<string>();
        var beltRan = false;
        var beltStopped = false;
        var readyShown = false;
        var pickedAtBadge = new HashSet<string>();
        var puddingsCounted = 0;
        var puddingsTaken = false;
        var chopsticksAtBadge = false;
        var badgeCourses = new Dictionary<string, (PieceController Card, string Seen)>();
        var badges = window.On(() => c.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == "TurnBadge")
            .GetAllPresenters().OfType<PlayerTurnCollection>().Where(b => b.table?.ownerId == "me").ToDictionary(b => b.PlayerId!));
        var counter = window.On(() => c.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == SushiGame.kPuddingCounter)
            .GetAllPresenters().OfType<ItemUsesCounterWidget>().Single(p => p.table?.ownerId == "me"));
        var belt = window.On(() => c.gameGraphs!.scopeEngine!.GetBlocksOfType<StructureBlock>().Single(b => b.title == SushiGame.kBelt)
            .GetAllPresenters().OfType<SushiGO_Belt>().Single(p => p.table?.ownerId == "me"));
        // The boards are watched every frame: the rules hold while one plays, so the person is not asked then.
        bool Done()
        {
            frame++;
            // The round announcement and the chopsticks banner as they come; the belt running while the hands pass.
            var round = window.On(() => AnimationsUtils.Presenters(c)?.Values.OfType<SushiGO_Fullscreen_Round>()
                .FirstOrDefault(r => !r.isDestroyed && r.display?.displayData.mainDisplay == true && r.textHolder != null && r.textHolder.Text.Length > 0));
            if (round != null && window.On(() => round.currentRound) is var shown && !announced.ContainsKey(shown))
            {
                var text = window.On(() => round.textHolder!.Text);
                announced[shown] = text;
                var pixels = window.Draw();
                var centre = window.CanvasPixel(window.On(() => round.textHolder!.SceneObject))!.Value;
                Assert.True(Enumerable.Range(-60, 120).Any(dx => pixels[(int)centre.X + dx, (int)centre.Y].R > 0.9f), "the announcement's text is drawn: " + text);
            }
            var banner = window.On(() => AnimationsUtils.Presenters(c)?.Values.OfType<SushiGO_Banner_SushiGO>()
                .FirstOrDefault(b => !b.isDestroyed && b.display?.displayData.mainDisplay == true && b.textHolder != null));
            if (banner != null && window.On(() => banner.textHolder!.Text) is { Length: > 0 } caller && !callers.Contains(caller))
                callers.Add(caller);
            if (window.On(() => (string?)Neutral(c, SushiGame.kChopsticksUser)) is { Length: > 0 } user)
                chopsticks.Add(user);
            // A start eases the offset forward; the stop that follows eases it back below where it stopped.
            var offset = window.On(() => belt.Material?.GetFloat(SushiGO_Belt.kOffset) ?? 0f);
            beltRan |= offset > 0f;
            beltStopped |= beltRan && offset < 0f;
            if (!readyShown && window.On(() => Int(c, SushiGame.kPicked, "me") > 0 && Int(c, SushiGame.kPicked, "me") < 2))
                readyShown = window.On(() => c.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == "TurnBadge")
                    .GetAllPresenters().OfType<PlayerTurnCollection>().Any(b => b.table?.ownerId == "me" && b.PlayerId == "me" && b.IsReady));
            // A pick made lies at its player's badge until it is revealed: its card's view on the person's table
            // goes into the badge's hidden pool, which lies where the badge is drawn.
            foreach (var seat in seats.Where(s => !pickedAtBadge.Contains(s)))
            {
                if (AtBadge(window, badgeCourses, seat, SushiGame.kPick, badges[seat], b => b.HiddenStructure1))
                    pickedAtBadge.Add(seat);
            }
            // So does the second card the person takes with chopsticks, in the badge's other hidden pool.
            chopsticksAtBadge = chopsticksAtBadge || AtBadge(window, badgeCourses, "me", SushiGame.kChopsticksPick, badges["me"], b => b.HiddenStructure2);
            // The puddings kept from the rounds before lie at the counter, which counts them (once the deal is over).
            if (window.On(() => Pool(c, SushiGame.kPuddingPile, "me")) is { Count: > 0 } kept && kept.Count > puddingsCounted
                && window.On(() => counter.itemCount!.GetText()) == "x" + kept.Count)
            {
                var views = window.On(() => kept.Select(p => p.presenters.OfType<PiecePresenter>().Single(v => v.table?.ownerId == "me").Pool).Distinct().ToList());
                Assert.Same(window.On(() => counter.hiddenStructure), Assert.Single(views));
                AssertUnder(window, window.CanvasPixel(window.On(() => counter.SceneObject))!.Value, views[0]!, "the kept puddings");
                puddingsCounted = kept.Count;
            }
            var board = window.On(() => Scoreboard(c));
            if (board != null)
            {
                var number = window.On(() => DataUtils(Neutral(c, SushiGame.kRound)));
                if (!scored.Contains(number))
                {
                    scored.Add(number);
                    // A pudding the person took in a round before the last is kept for the next.
                    if (number < SushiGame.Rounds && window.On(() => Pool(c, "Collection", "me").Any(p => Card(p).Kind == "pudding")))
                        puddingsTaken = true;
                    CheckRoundScore(window, seats, number);
                    glowed |= CheckBoard(window, board, number);
                }
            }
            return window.On(() => !c.GameRunning);
        }
        window.PlayUntil(Done, w =>
        {
            var (waiting, picked) = w.On(() => (c.turnListener?.IsWaitingForActionAndPlayer(SushiGame.kCard + "#" + BasePoolActionWidget.kPoolAction, "me") == true,
                Int(c, SushiGame.kPicked, "me")));
            // The person taps while the rules wait for its pick, again only when a tap was not taken within a second.
            if (!waiting || frame - lastTap < 60)
                return false;
            if (picks > 0 && !summaryChecked)
                summaryChecked = CheckSummary(w);
            // The person likes puddings: one in the hand is taken first, the others from the left.
            var card = w.On(() => Pool(c, SushiGame.kHand, "me").Select(p => (Pudding: Card(p).Kind == "pudding", View: p.GetPresenterIfHasOnTable(w.Phone.CurrentTable)))
                .Where(v => v.View is SushiCardPresenter { IsInScene: true, isAnimating: false, IsGoingToTarget: false })
                .OrderBy(v => v.Pudding ? 0 : 1).ThenBy(v => ((SushiCardPresenter)v.View!).WorldPosition.X).Skip(picked).Select(v => (SushiCardPresenter)v.View!).FirstOrDefault());
            if (card == null)
                return false;
            lastTap = frame;
            w.TapAt(w.WorldPixel(w.On(() => card.WorldPosition)));
            picks++;
            return true;
        }, "the match's end", 60 * 300);

        Assert.Equal([1, 2, 3], scored);
        Assert.True(glowed, "a step's winners glowed on a board");
        // The later rounds were announced, the last as the final one; the round's leader was shown after its board.
        var expected = window.On(() => new[]
        {
            new Tavlora.Core.App.Generic.Core.App.LocalizedString("round_value", "1").value.ToUpperInvariant(),
            new Tavlora.Core.App.Generic.Core.App.LocalizedString("round_value", "2").value.ToUpperInvariant(),
            new Tavlora.Core.App.Generic.Core.App.LocalizedString("finalRound").value.ToUpperInvariant(),
        });
        // (The first is over before the window hands the match over at the first pick.)
        Assert.Equal([2, 3], announced.Keys);
        Assert.Equal(expected[1..], announced.Values);
        // The player banner called out the chopsticks picks, each by its player's nickname.
        var nicknames = window.On(() => chopsticks.Select(id => window.Controller.GetPlayer(id)!.nickname!).Order().ToList());
        Assert.Equal(nicknames, callers.Order().ToList());
        Assert.True(beltRan && beltStopped, "the belt started and stopped");
        Assert.True(readyShown, "the person's badge showed the person ready after a pick");
        Assert.Equal(seats.Order(), pickedAtBadge.Order());
        // The bots' picks come in the relay's order, so which puddings reach the person varies from run to run: the counter is
        // checked whenever the person took one before the last round (nearly every run).
        Assert.True(!puddingsTaken || puddingsCounted > 0, "the person kept puddings at the counter");
        Assert.True(chopsticksAtBadge, "the person's chopsticks pick lay at the badge");
        Assert.True(summaryChecked, "the draft summary was checked");
        Assert.True(picks >= 27, "the person picked " + picks + " times");
        var totals = window.On(() => seats.Select(s => Int(c, SushiGame.kTotalScore, s)).ToArray());
        Assert.True(totals.Sum() > 0, "points were scored: " + string.Join(", ", totals));
    }

    [Fact]
    public void In_a_match_the_persons_tap_on_the_chef_makes_it_hop_where_the_table_shows_it_and_it_idles_again()
    {
        using var window = CodeGameWindow.Start(SushiGame.Definition, 5, ["me", "bot1", "bot2"], ["bot1", "bot2"], null, new HurriedClock());
        window.LimitFrameTime(TimeSpan.FromMilliseconds(20));
        var c = window.Controller;
        window.FramesUntil(() => window.On(() => c.turnListener?.IsWaitingForActionAndPlayer(SushiGame.kCard + "#" + BasePoolActionWidget.kPoolAction, "me") == true),
            "the rules waiting for the person's pick", 60 * 60);
        var chef = window.On(() => c.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == SushiGame.kChef)
            .GetAllPresenters().OfType<SkeletonViewWidget>().Single(p => p.table?.ownerId == "me"));
        var skeleton = window.On(() => chef.skeletonComponent!);
        // This touch does not break the chef.
        window.On(() => skeleton.draw = () => 0.5f);
        string? Playing() => window.On(() => skeleton.skeletonRenderer!.AnimationState!.GetCurrent(0)?.Animation);
        var coat = window.On(() => skeleton.SceneObject.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()!.PixelRect((Tavlora.Engine.Canvas.RectTransform)skeleton.SceneObject.Transform));
        var area = new Rect(coat.X - coat.Width / 2f, coat.Y - coat.Height / 2f, coat.Width * 2f, coat.Height * 2f);
        float Coat(PixelBuffer pixels) => pixels.Count(area, SushiTemplates.ChefCoat, 24);

        Assert.StartsWith("idle", Playing());
        var rest = Coat(window.Draw());
        Assert.True(rest > 50f, "the chef's coat is drawn on the person's table: " + rest + " pixels");
        // A finger's touch on the coat: the chef answers as the finger lifts and leaves it.
        window.FingerTapAt(window.CanvasPixel(window.On(() => skeleton.SceneObject))!.Value);
        window.FramesUntil(() => Playing() == "click", "the chef's hop", 30);
        var peak = 0f;
        while (Playing() == "click")
            peak = MathF.Max(peak, Coat(window.Draw()));
        Assert.True(peak > rest * 1.3f, "the chef's coat covered " + peak + " pixels at most in its hop, " + rest + " at rest");
        window.FramesUntil(() => Playing()?.StartsWith("idle", StringComparison.Ordinal) == true, "the chef idling again", 120);
        window.Frames(5);
        var after = Coat(window.Draw());
        Assert.True(MathF.Abs(after - rest) < rest * 0.15f, "the chef's coat covers " + after + " pixels after its hop, " + rest + " before");
    }

    [Fact]
    public void The_persons_score_stands_beside_the_persons_name_lit_and_each_badge_glows_while_the_rules_wait_for_that_players_pick()
    {
        using var window = CodeGameWindow.Start(SushiGame.Definition, 5, ["me", "bot1", "bot2"], ["bot1", "bot2"], null, new HurriedClock());
        var c = window.Controller;
        var pick = SushiGame.kCard + "#" + BasePoolActionWidget.kPoolAction;
        bool Awaited() => window.On(() => c.turnListener?.IsWaitingForActionAndPlayer(pick, "me") == true);
        var score = window.On(() => c.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == "Score").GetAllPresenters()
            .OfType<Tavlora.Gameplay.App.Generic.Gameplay.Displays.AmountWidget>().Single(w => w.table?.ownerId == "me" && w.IsInScene));
        var owner = window.On(() => score.ownerImage!);
        var turn = window.On(() => Tavlora.Core.App.Generic.Core.Components.AppColor.GetColor(Tavlora.Core.App.Generic.Core.Components.AppColorsEnum.yellow));
        Rect Plate() => window.On(() => owner.SceneObject.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()!.PixelRect((Tavlora.Engine.Canvas.RectTransform)owner.Transform));
        bool Lit(PixelBuffer pixels) => pixels.Count(Plate(), turn, 24) > Plate().Width * Plate().Height * 0.4f;
        // Every player picks at once: each turn badge glows around its plate, counted on bands just outside it below
        // and beside its lower half (the score's lit plate stands over the upper corners), while the rules wait for its player.
        var badges = window.On(() => c.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == "TurnBadge")
            .GetAllPresenters().OfType<PlayerTurnCollection>().Where(b => b.table?.ownerId == "me").ToDictionary(b => b.PlayerId!));
        var glow = Tavlora.Gameplay.App.Generic.Gameplay.Displays.OwnerSigns.Glow;
        bool Waits(string seat) => window.On(() => c.turnListener?.IsWaitingForPlayer(seat) == true);
        Rect BadgePlate(string seat) => window.On(() => badges[seat].SceneObject.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()!.PixelRect((Tavlora.Engine.Canvas.RectTransform)badges[seat].Transform));
        int Glow(PixelBuffer pixels, string seat)
        {
            var plate = BadgePlate(seat);
            var side = plate.Height / 2f;
            return pixels.Count(new Rect(plate.X, plate.Bottom + 1f, plate.Width, 3f), glow, 16)
                + pixels.Count(new Rect(plate.X - 4f, plate.Bottom - side, 3f, side), glow, 16) + pixels.Count(new Rect(plate.Right + 1f, plate.Bottom - side, 3f, side), glow, 16);
        }
        string Glows(PixelBuffer pixels) => string.Join(", ", badges.Keys.Select(s => s + (Waits(s) ? " waited" : " picked") + " glow " + Glow(pixels, s)));

        // Awaited: the name on a plate in the turn colour, beside the number.
        window.FramesUntil(() => Awaited() && Lit(window.Draw()), "the person's name lit for the pick", 60 * 60);
        var pixels = window.Draw();
        var read = Tavlora.Testing.ScreenText.Read(pixels, Plate(), line: true, scale: 5);
        Assert.True(Tavlora.Testing.ScreenText.Holds(read, "Me"), "the plate reads \"" + read + "\", not the person's name");
        var amount = window.On(() => score.pointsLabel!.SceneObject.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()!.PixelRect((Tavlora.Engine.Canvas.RectTransform)score.pointsLabel.Transform));
        Assert.True(amount.X >= Plate().Right - 1f, $"the number at {amount} lies under the name's plate at {Plate()}");
        // The bots pick at once and the person not yet: the person's badge glows, a bot's that has picked does not.
        Assert.True(window.Within(() => Awaited() && (pixels = window.Draw()) is var shot && Glow(shot, "me") > BadgePlate("me").Width
            && badges.Keys.Any(s => s != "me" && !Waits(s) && Glow(shot, s) == 0), 60 * 60), "the waited person's badge glowing, a bot's that picked not: " + Glows(pixels));

        // Once the person has picked, the plate is no longer lit nor the badge glowing while the rules wait for others only.
        var card = window.On(() => Pool(c, SushiGame.kHand, "me")[0]);
        window.On(() =>
        {
            c.rpcHandler!.SendPlayerAction(pick, new PieceRpcData("me", new PieceRpcInfo(card)));
            return true;
        });
        Assert.True(window.Within(() => !Awaited() && (pixels = window.Draw()) is var after && !Lit(after) && Glow(after, "me") == 0, 60 * 60),
            "the person's name unlit and badge not glowing after the pick: " + Glows(pixels));
    }

    [Fact]
    public void Each_card_of_the_persons_hand_writes_its_name_on_its_face_in_the_persons_language_and_no_name_shows_on_a_back()
    {
        using var window = CodeGameWindow.Start(SushiGame.Definition, 5, ["me", "bot1", "bot2"], ["bot1", "bot2"], null, new HurriedClock(),
            Tavlora.Core.App.Generic.Core.App.AppLanguage.English, tv: true);
        var c = window.Controller;
        var pick = SushiGame.kCard + "#" + BasePoolActionWidget.kPoolAction;
        List<SushiCardPresenter> Hand() => window.On(() => Pool(c, SushiGame.kHand, "me").Select(p => p.GetPresenterIfHasOnTable(window.Phone.CurrentTable))
            .OfType<SushiCardPresenter>().Where(v => v is { IsInScene: true, isAnimating: false, IsGoingToTarget: false }).OrderBy(v => v.WorldPosition.X).ToList());
        window.FramesUntil(() => window.On(() => c.turnListener?.IsWaitingForActionAndPlayer(pick, "me") == true) && Hand().Count == 9
            && window.On(() => Hand().All(v => v.nameField is { SceneObject.ActiveInHierarchy: true })), "the person's hand of nine, settled, for the pick", 60 * 60);
        // The TV beside the phone names every player on its badges while they pick.
        window.FramesUntilTvNamedEveryPlayer();
        var pixels = window.Draw();
        var hand = Hand();
        // Each name is written up the left edge of its face, in its ink, where the next card of the fan leaves it showing.
        var read = new List<string>();
        foreach (var card in hand)
        {
            var (kind, number, centre, face) = window.On(() => (card.kind, card.value, window.CanvasPixel(card.nameField!.SceneObject)!.Value, card.WorldPicture()!.Value.size));
            var (left, right) = (window.WorldPixel(window.On(() => card.WorldPosition - Vector3.UnitX * face.X / 2f)), window.WorldPixel(window.On(() => card.WorldPosition + Vector3.UnitX * face.X / 2f)));
            var perUnit = (right.X - left.X) / SushiFaces.Width;
            var (length, thickness) = (SushiFaces.NameLine.X * perUnit, SushiFaces.NameLine.Y * perUnit);
            var line = new Rect(centre.X - thickness / 2f, centre.Y - length * 0.45f, thickness, length * 0.9f);
            Assert.True(line.X >= left.X && line.Right <= right.X, $"the name of {kind}{number} at {line} lies inside its face, {left.X} to {right.X}");
            var name = window.On(() => SushiFaces.CardName(kind, number));
            var ink = pixels.Count(line, SushiFaces.Ink(SushiFaces.Of(kind)), 40);
            read.Add(name + ": " + ink + " pixels of ink");
            Assert.True(window.On(() => card.nameField!.text) == name && ink > 30, "the faces show " + string.Join(", ", read));
        }
        Assert.Contains(read, r => r.StartsWith("Maki", StringComparison.Ordinal) || r.StartsWith("Nigiri", StringComparison.Ordinal));

        // A card turned to its back shows no name.
        var turned = hand[^1];
        window.On(() =>
        {
            turned.showBack = true;
            turned.InstantFlip();
            return true;
        });
        window.FramesUntil(() => window.On(() => !turned.nameField!.SceneObject.ActiveInHierarchy), "the turned card's name hidden", 60);
        window.Frames(2);
        var back = window.Draw();
        var at = window.On(() => window.CanvasPixel(turned.nameField!.SceneObject)!.Value);
        CodeGameWindow.AssertColour(back, at, SushiFaces.BackColour, "the turned card's back where its name was", 40);
    }

    /// <summary>The pool view lies on the person's table under <paramref name="drawn"/>, the phone pixel of its widget.</summary>
    /// <summary>
    /// Follows the card that lies in the seat's <paramref name="pick"/> pool, frame by frame: true once its view on the
    /// person's table lies in the badge's hidden pool where the badge is drawn; the card revealed before it got there
    /// fails, with where it was last seen.
    /// </summary>
    private static bool AtBadge(CodeGameWindow window, Dictionary<string, (PieceController Card, string Seen)> courses, string seat, string pick,
        PlayerTurnCollection badge, Func<PlayerTurnCollection, StructurePresenter?> hidden)
    {
        var key = pick + " of " + seat;
        var lying = window.On(() => Pool(window.Controller, pick, seat).FirstOrDefault());
        if (courses.TryGetValue(key, out var course) && !ReferenceEquals(lying, course.Card))
            Assert.Fail("the " + key + " was revealed before it lay at the badge: " + course.Seen);
        if (lying == null)
            return false;
        var (pool, expected, drawn) = window.On(() => (lying.presenters.OfType<PiecePresenter>().Single(v => v.table?.ownerId == "me").Pool, hidden(badge), window.CanvasPixel(badge.SceneObject)));
        var at = pool == null ? (Vector2?)null : window.WorldPixel(window.On(() => pool.table!.worldPosition + pool.position));
        if (ReferenceEquals(pool, expected) && drawn is { } badgeAt && at is { } poolAt && Vector2.Distance(badgeAt, poolAt) < 2f)
        {
            courses.Remove(key);
            return true;
        }
        courses[key] = (lying, "in " + (pool?.name ?? "no pool") + (ReferenceEquals(pool, expected) ? " (the badge's)" : "") + " at " + at + ", the badge drawn at " + drawn);
        return false;
    }

    private static void AssertUnder(CodeGameWindow window, Vector2 drawn, BasePoolPresenter pool, string what)
    {
        var at = window.WorldPixel(window.On(() => pool.table!.worldPosition + pool.position));
        Assert.True(Vector2.Distance(drawn, at) < 2f, what + " lies at " + at + ", its widget is drawn at " + drawn);
    }

    private static int DataUtils(object? value) => Tavlora.Core.Utils.DataUtils.ToInt(value);

    /// <summary>The step values the rules wrote equal the scoring worked out from the collections.</summary>
    private static void CheckRoundScore(CodeGameWindow window, string[] seats, int round)
    {
        var c = window.Controller;
        var (collections, puddings, written) = window.On(() => (
            seats.Select(s => Pool(c, SushiGame.kCollection, s).Select(Card).ToList()).ToList(),
            seats.Select(s => Pool(c, SushiGame.kCollection, s).Count(p => Card(p).Kind == "pudding") + Pool(c, SushiGame.kPuddingPile, s).Count).ToList(),
            seats.Select(s => SushiGame.Steps.Select(step => Int(c, SushiGame.Points(step), s)).ToArray()).ToArray()));
        // Every dealt card ends in a collection, a chopsticks card given back being picked again by another.
        Assert.Equal(27, collections.Sum(col => col.Count));
        var expected = Expected(collections, puddings, round == SushiGame.Rounds);
        for (var i = 0; i < seats.Length; i++)
            Assert.Equal(expected[i], written[i]);
    }

    /// <summary>The board's rows: one per seat, laid out top down in rank order once the steps are over.</summary>
    /// <summary>Plays a round's board through and reads it; true when a step's winners were seen glowing.</summary>
    private static bool CheckBoard(CodeGameWindow window, SushiGO_Fullscreen_Scoreboard board, int round)
    {
        var glowed = false;
        var last = round == SushiGame.Rounds ? 5 : 4;
        window.FramesUntil(() => window.On(() => board.playerCards.Count == 3 && board.playerCards.All(r => r.Dummy != null)), "the board's rows");
        // A touch runs the rest of the step at a twentieth of its pace.
        window.FramesUntil(() => window.On(() => board.step >= 0 && board.currentDeltaPoints.Count == 3), "the first step");
        window.TapAt(new Vector2(187f, 700f));
        Assert.True(window.On(() => board.hasSkipped) || window.On(() => board.sequence!.IsCompleted) || window.On(() => board.step > 0));
        var gold = Tavlora.Core.App.Generic.Core.Components.AppColor.GetColor(Tavlora.Core.App.Generic.Core.Components.AppColorsEnum.yellow);
        var read = new string[3];
        var ranksRead = false;
        PixelBuffer pixels = null!;
        List<PlayerScoreTemplate> rows = null!, ranked = null!;
        var frames = 0;
        var ended = window.Within(() =>
        {
            // A step's winners glow round their plates while the board holds the step: the board runs at its own pace
            // until the glow has been seen once.
            var lit = window.On(() => board.playerCards.FirstOrDefault(r => r.winnerGlow is { ActiveInHierarchy: true } && r.glowCanvasGroup?.Alpha >= 0.99f));
            if (lit != null && !glowed)
            {
                var glow = window.CanvasPixel(window.On(() => lit.winnerGlow!), new Vector2(0.5f, 0.94f))!.Value;
                var seen = window.Draw()[(int)glow.X, (int)glow.Y];
                glowed = Math.Abs(seen.R - 1f) < 0.1f && Math.Abs(seen.G - 214f / 255f) < 0.1f && seen.B < 0.15f;
            }
            // The last step runs at its own pace: the board leaves once its steps are done, so the ranks are read while it holds the last.
            var atLast = window.On(() => board.step == last);
            if (glowed && !atLast && ++frames % 20 == 0)
                window.TapAt(new Vector2(187f, 700f));
            if (atLast && !ranksRead && ++frames % 10 == 0)
                ranksRead = ReadRanks();
            // Once the steps are done the board stays until its clip has played out; the ranks may be read until it leaves.
            if (!ranksRead && window.On(() => board.sequence!.IsCompleted) && ++frames % 10 == 0)
                ranksRead = ReadRanks();
            return ranksRead && window.On(() => board.sequence!.IsCompleted) || window.On(() => board.sequence!.IsCompleted && board.isDestroyed);
        }, 60 * 300);
        if (!ranksRead && pixels != null)
            pixels.SavePng(Path.Combine(Path.GetTempPath(), "sushi-board-round-" + round + ".png"));
        Assert.True(ended, "the board's steps ended (read: " + string.Join(", ", read) + ")");
        Assert.True(ranksRead, "the crown on the leader, \"2nd\" and \"3rd\" on the next two: " + string.Join(", ", read));
        foreach (var place in new[] { 1, 2 })
            Assert.False(window.On(() => ranked[place].crown!.ActiveInHierarchy && ranked[place].crown!.Transform.LocalScale.X > 0.01f), "the row ranked " + (place + 1) + " wears a crown");
        Assert.Equal(last, window.On(() => board.step));
        return glowed;

        // The leader wears the crown on its avatar, gold; the second and the third read their places (in the shipped
        // language: "2nd" and "3rd") once the crown has grown and the rows, gliding to their places, no longer cover them.
        bool ReadRanks()
        {
            (rows, ranked) = window.On(() => (board.playerCards.ToList(), board.orderedList.ToList()));
            if (window.On(() => ranked[0].crown!.Transform.LocalScale is { X: >= 0.65f, Y: >= 0.65f }) is false)
            {
                read[0] = "the leader's crown not grown yet";
                return false;
            }
            pixels = window.Draw();
            if (window.CanvasPixel(window.On(() => ranked[0].crown!), new Vector2(0.5f, 0.3f)) is not { } crown)
            {
                read[0] = "the leader's crown not on the board";
                return false;
            }
            var c = pixels[(int)crown.X, (int)crown.Y];
            read[0] = Math.Abs(c.R - gold.R) < 0.16f && Math.Abs(c.G - gold.G) < 0.16f && Math.Abs(c.B - gold.B) < 0.16f ? "crown" : "no crown: " + c;
            foreach (var place in new[] { 1, 2 })
            {
                var label = window.On(() => ranked[place].rankOrder!.SceneObject);
                if (window.CanvasPixel(label, Vector2.Zero) is not { } low || window.CanvasPixel(label, Vector2.One) is not { } high)
                {
                    read[place] = "place " + (place + 1) + " not on the board";
                    return false;
                }
                read[place] = Tavlora.Testing.ScreenText.Read(pixels, new Rect(MathF.Min(low.X, high.X), MathF.Min(low.Y, high.Y), MathF.Abs(high.X - low.X), MathF.Abs(high.Y - low.Y)), line: true);
            }
            if (read[0] != "crown" || !Tavlora.Testing.ScreenText.Holds(read[1], "2nd") || !Tavlora.Testing.ScreenText.Holds(read[2], "3rd"))
                return false;
            // The placeholders stand in rank order down the screen; each row is drawn (its light plate over the dimmed screen).
            var ys = ranked.Select(r => window.CanvasPixel(window.On(() => r.Dummy!))!.Value.Y).ToList();
            Assert.True(ys.SequenceEqual(ys.Order()), "the placeholders stand in rank order down the screen: " + string.Join(", ", ys));
            foreach (var row in rows)
            {
                var at = window.CanvasPixel(window.On(() => row.content!))!.Value;
                if (pixels[(int)at.X, (int)at.Y].R <= 0.6f)
                {
                    read[0] = "row " + window.On(() => row.playerId) + " not drawn at " + at + ": " + pixels[(int)at.X, (int)at.Y];
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>After a turn, the person's row of the summary shows the face of the card the person picked last.</summary>
    private static bool CheckSummary(CodeGameWindow window)
    {
        var c = window.Controller;
        var summary = window.On(() => c.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == SushiGame.kDraftSummary)
            .GetAllPresenters().OfType<DraftSummary>().First(p => p.table?.ownerId == "me"));
        if (!window.On(() => summary.IsVisible && summary.picks.Count == 3))
            return false;
        window.Frames(5);
        var pixels = window.Draw();
        var last = window.On(() => Pool(c, SushiGame.kCollection, "me").Select(Card).ToList());
        var row = window.On(() => summary.picks[0]);
        var choice = window.On(() => row.sushiChoice!);
        var sprite = window.On(() => choice.Sprite);
        Assert.NotNull(sprite);
        var at = window.CanvasPixel(window.On(() => choice.SceneObject))!.Value;
        // The face's colour shows above its pips.
        CodeGameWindow.AssertColour(pixels, at + new Vector2(0f, -6f), SushiFaces.Of(sprite!.Name!["sushi-".Length..^1]), "the person's pick in the summary", 40);
        Assert.Contains(last, card => SushiFaces.Name(card.Kind, card.Value) == sprite.Name);
        return true;
    }
}
