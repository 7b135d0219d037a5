/*
 * Plays whole duel matches in a real game window and checks both the rules' state and the drawn
 * pixels. The first test drives a match through two callbacks, one that watches for passing
 * moments and one that taps cards. Flags in captured locals make each picture check run once, and
 * the asserts after the match prove that those moments came up. The other two tests need no played
 * round: one reads the dealt hand back from the picture and measures the names' layout, the other
 * compares the kinds' colours. State is read through window.On, while pixels come from window.Draw
 * and must be taken once the things they show have come to rest.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards.Duel;
using Tavlora.Games.Tests.App.Games.Kit;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Cards.Duel;

/// <summary>The duel in the window: the person taps a card of its hand each round against a bot, to the end.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class DuelWindowTests
{
    [Fact]
    public void The_person_duels_a_bot_to_the_end_through_its_cards_with_the_duel_animation_badges_and_popup_drawn()
    {
        // The match starts with a TV as well as the phone, because the test later checks the names
        // shown there and picks badges by the phone's own table.
        using var window = CodeGameWindow.Start(DuelGame.Definition, 5, ["me", "bot"], ["bot"], null, new HurriedClock(), tv: true);
        // Counts the person's taps, not the rounds the rules report. The two are compared at the
        // end, so a tap that chose no card, and had to be repeated, would show as a difference.
        var rounds = 0;
        // The same duel is seen on many passes while it plays, and the set keeps it once. Its size
        // therefore matches the round number only if each round shows a duel object of its own.
        var duels = new HashSet<Dudovuvi_Fullscreen_Duelo>();
        var checkedDuel = false;
        var checkedAfterAttack = false;
        var checkedReadyMark = false;
        (string Background, bool Winner, bool Draw, bool Victory)? ending = null;
        var checkedBadges = false;
        // The first callback only observes and tells when the match is over. The second acts for
        // the person, returning true when it has tapped a card and false when there is nothing to
        // do yet.
        window.PlayUntil(() =>
        {
            var duel = window.ShownOnPhone<Dudovuvi_Fullscreen_Duelo>().FirstOrDefault();
            if (duel != null)
            {
                duels.Add(duel);
                // Stage 0 alone is not enough: the duel must also have its played speeds before
                // the faces are compared with the card names.
                if (!checkedDuel && window.On(() => duel.animStage == 0 && duel.playedSpeeds.Count > 0))
                {
                    checkedDuel = true;
                    CheckDuel(window, duel);
                }
                // Once the attacks have played, nothing but the cards' own pictures lies over the cards.
                if (!checkedAfterAttack && window.On(() => duel.animStage >= 3 && duel.animStage < 5 && (duel.leftCard_damage > 0 || duel.rightCard_damage > 0)))
                {
                    checkedAfterAttack = true;
                    CheckCardsUncovered(window, duel);
                }
            }
            // Keeps the first ending seen. The cast to a nullable tuple matters: with no ending on
            // screen FirstOrDefault then gives null, so the next pass tries again, where a plain
            // tuple would give a default value that ??= would keep for good.
            ending ??= window.On(() => window.ShownOnPhone<Dudovuvi_Fullscreen_Ending>()
                .Select(e => (e.winnerBackground, e.isWinner, e.isDraw, e.victoryObj!.ActiveSelf)).Cast<(string, bool, bool, bool)?>().FirstOrDefault());
            return window.On(() => !window.Controller.GameRunning);
        }, w =>
        {
            // Runs on the first call, before any card has been tapped, because the badge check
            // expects full health and the starting ammunition.
            if (!checkedBadges)
            {
                checkedBadges = true;
                CheckBadgesAndPopup(w);
            }
            var c = w.Controller;
            // A missing choosing flag counts as not choosing. A card of the person's already in
            // the chosen pool means this round's tap has landed, so a second one is held back.
            if (DuelRules.Neutral(c, DuelGame.kChoosing) is not true || w.On(() => DuelRules.Pool(c, DuelGame.kChosen, "me").Count) > 0)
                return false;
            // The person waits for the bot's choice, and checks it: after an attack, an interrupting card when it can afford one.
            var botChoice = w.On(() => DuelRules.Pool(c, DuelGame.kChosen, "bot").FirstOrDefault());
            if (botChoice == null)
                return false;
            // This is the moment to look for the mark: the bot has chosen and the person has not,
            // so the round cannot move on during the check.
            if (!checkedReadyMark)
            {
                checkedReadyMark = true;
                CheckReadyMark(w);
            }
            // The bot's options are its hand plus the card it has already put in the chosen pool.
            // With 1 ammunition and a single interrupting card that costs 2, canInterrupt is false
            // and the bot's choice is not judged.
            var (attacked, canInterrupt) = w.On(() => (DuelRules.Neutral(c, "greenAttacked") is true,
                DuelRules.Pool(c, DuelGame.kHand, "bot").Append(botChoice).Any(p => Is(p, nameof(DuelCardPresenter.interrupts)) && Number(p, nameof(DuelCardPresenter.ammoCost)) <= DuelRules.Int(c, "orangeAmmo"))));
            if (attacked && canInterrupt)
            {
                Assert.True(w.On(() => Is(botChoice, nameof(DuelCardPresenter.interrupts))), "the bot answered an attack with " + w.On(() => botChoice.GetCustomValue(nameof(DuelCardPresenter.kind))));
            }
            // The person attacks whenever it can afford to.
            var views = w.On(() => DuelRules.Pool(c, DuelGame.kHand, "me").Select(p => p.GetPresenterIfHasOnTable(w.Phone.CurrentTable)).OfType<DuelCardPresenter>()
                .Where(v => v.IsInScene && !v.isAnimating && !v.IsGoingToTarget).ToList());
            var ammo = w.On(() => DuelRules.Int(c, "greenAmmo"));
            // Takes the first resting card that deals damage and is affordable, or else the first
            // resting card of whatever kind. With 0 ammunition and attacks that cost 1, the
            // fallback is used, so the match still moves on.
            var card = views.FirstOrDefault(v => v.damage >= 1 && v.ammoCost <= ammo) ?? views.FirstOrDefault();
            // With no card at rest in the scene there is nowhere reliable to tap, so the round is
            // not counted and a later call tries again.
            if (card == null)
                return false;
            rounds++;
            w.TapAt(w.WorldPixel(w.On(() => card.WorldPosition)));
            return true;
        }, "the match's end", 60 * 900);

        var (green, orange, round, winner) = window.On(() => (
            DuelRules.Int(window.Controller, "greenHealth"), DuelRules.Int(window.Controller, "orangeHealth"),
            DuelRules.Int(window.Controller, DuelGame.kRound), (string?)DuelRules.Neutral(window.Controller, DuelGame.kWinner)));
        Assert.True(checkedDuel, "the duel animation was drawn");
        Assert.True(checkedAfterAttack, "a duel's attacks were drawn");
        Assert.True(checkedReadyMark, "the bot's ready mark was drawn");
        Assert.Equal(round, duels.Count);
        Assert.Equal(round, rounds);
        // A match may end by health on either side or by reaching the last round, and both numbers
        // are put in the message for a failure.
        Assert.True(green <= 0 || orange <= 0 || round == DuelGame.Rounds, $"ended by its rules: {green} / {orange} after {round}");
        // The winner follows from comparing health, also when both sides are down: 0 and 0 is a
        // draw, while -1 for green against 0 for orange gives Orange.
        Assert.Equal(green > orange ? "Green" : orange > green ? "Orange" : "Draw", winner);
        // The person (green) saw the ending for its side.
        Assert.Equal(((string)winner!, winner == "Green", winner == "Draw", winner == "Green"), ending);
        // Both chosen cards of every round lie in their side's discard.
        Assert.Equal(round, window.On(() => DuelRules.Pool(window.Controller, DuelGame.kDiscard, "me").Count));
        Assert.Equal(round, window.On(() => DuelRules.Pool(window.Controller, DuelGame.kDiscard, "bot").Count));
        // The person's discard popup, shown again, holds both piles by kind.
        var popup = window.On(() => window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == DuelGame.kPopup).GetAllPresenters()
            .OfType<DudovuviDiscardPopup>().First(p => p.creationHistory.GetLastOf(CreationRule.OnePerPlayer) == "me"));
        window.On(() => { popup.Show(); return 0; });
        window.Frames(2);
        foreach (var (player, slots) in new[] { ("me", popup.slotsOne), ("bot", popup.slotsTwo) })
        {
            // At most six kinds show, in the order they first came.
            var expected = window.On(() => DuelRules.Pool(window.Controller, DuelGame.kDiscard, player).GroupBy(c => (string?)c.GetCustomValue(nameof(DuelCardPresenter.kind)))
                .Take(DudovuviDiscardSlots.kMaxSlots).Select(g => g.Key + "x" + g.Count()).ToList());
            // Each slot is compared as kind and count in order, so a pile of a, b, a must show as
            // ax2 then bx1. A kind that first came after the slots were full is left out of the
            // expected list too.
            Assert.Equal(expected, window.On(() => slots.slots.Select(s => s.Kind + "x" + s.count).ToList()));
        }
        window.AssertTvNamedEveryPlayer();
    }

    [Fact]
    public void Each_card_in_the_hand_reads_back_as_its_kind_by_its_name_and_by_its_colour()
    {
        using var window = CodeGameWindow.Start(DuelGame.Definition, 5, ["me", "bot"], ["bot"], null, new HurriedClock(), AppLanguage.English);
        var c = window.Controller;
        // The count is checked first because All is true for an empty hand. The cards must also
        // have stopped moving, since their bounds are turned into pixels below.
        window.FramesUntil(() => window.On(() => DuelRules.Pool(c, DuelGame.kHand, "me").Count == 4
            && DuelRules.Pool(c, DuelGame.kHand, "me").All(p => p.GetPresenterIfHasOnTable(window.Phone.CurrentTable) is DuelCardPresenter { IsGoingToTarget: false, isAnimating: false, IsInScene: true })),
            "the dealt hand at rest");
        window.Frames(3);
        var pixels = window.Draw();
        var cards = window.On(() => DuelRules.Pool(c, DuelGame.kHand, "me").Select(p => p.GetPresenterIfHasOnTable(window.Phone.CurrentTable)).OfType<DuelCardPresenter>()
            .Select(v => (v.nameKey, v.boxCollider!.Bounds, Name: new LocalizedString(v.nameKey).value)).ToList());
        Assert.Equal(4, cards.Count);
        foreach (var (kind, bounds, name) in cards)
        {
            // The larger Z lies higher on the screen, so the top left corner pairs the smallest X
            // with the largest Z.
            var topLeft = window.WorldPixel(new Vector3(bounds.Min.X, 0f, bounds.Max.Z));
            var bottomRight = window.WorldPixel(new Vector3(bounds.Max.X, 0f, bounds.Min.Z));
            var size = bottomRight - topLeft;
            Assert.Equal(kind, DuelFaceReading.ByColour(pixels, topLeft, size));
            // The name is written inside the face, on its middle, not the key.
            Assert.NotEqual(kind, name);
            // Two pixels are cut from each side, hence the 4 taken off the width and height, to
            // keep the face's border out of the reading.
            var read = ScreenText.ReadBlock(pixels, new Rect(topLeft.X + 2f, topLeft.Y + 2f, size.X - 4f, size.Y - 4f));
            Assert.True(ScreenText.Holds(read, name), $"the card {kind} reads '{read}', not {name}");
            // As large as the face holds, and on it: the name's ink spans most of the face's width and keeps off its edges.
            var band = new Rect(topLeft.X + 2f, topLeft.Y + size.Y * 0.2f, size.X - 4f, size.Y * 0.6f);
            var ink = DuelFaceReading.Bounds(pixels, band, DuelFaces.Ink(kind), 0.1f);
            // On a face 100 pixels wide the ink must span more than 70 pixels, and by the next
            // check stay between 3 and 97.
            Assert.True(ink.Width > size.X * 0.7f, $"the name of {kind} spans {ink.Width} pixels of its face's {size.X}");
            Assert.True(ink.X > topLeft.X + size.X * 0.03f && ink.Right < topLeft.X + size.X * 0.97f, $"the name of {kind} runs over its face's edge: {ink} on a face from {topLeft.X} to {topLeft.X + size.X}");
        }
        // Every kind's name, in each of the player's languages, fits the face whole at its size: no word is cut or runs off.
        var label = window.On(() => DuelRules.Pool(c, DuelGame.kHand, "me")[0].GetPresenterIfHasOnTable(window.Phone.CurrentTable) is DuelCardPresenter { nameField.label: { } l } ? l : null);
        Assert.NotNull(label);
        // One label from the hand measures every kind in every language, so the result holds for
        // the other cards as long as their name fields have the same size.
        foreach (var language in new[] { AppLanguage.English, AppLanguage.Portuguese, AppLanguage.Spanish })
        {
            foreach (var kind in DuelFaces.Kinds)
            {
                var name = AppLocalization.GetLocalizedValue(kind, language);
                // The text is swapped, laid out and put back within a single On call, so the card
                // has its own name again before the test goes on.
                var (layout, area) = window.On(() =>
                {
                    var shown = label.Text;
                    label.Text = name;
                    var laid = label.CurrentLayout();
                    label.Text = shown;
                    return (laid, label.RectTransform.Size);
                });
                Assert.True(layout.Fits && layout.BrokenWords == 0 && layout.Extent.X <= area.X && layout.Extent.Y <= area.Y,
                    $"'{name}' does not fit its face's {area} at size {layout.Size}: {layout.Extent}, {layout.BrokenWords} words cut");
            }
        }
    }

    [Fact]
    public void The_seven_kinds_differ_by_colour()
    {
        foreach (var a in DuelFaces.Kinds)
        {
            foreach (var b in DuelFaces.Kinds.Where(k => k != a))
            {
                var (x, y) = (DuelFaces.Of(a), DuelFaces.Of(b));
                // Sums the differences of the three channels. Colours that differ by 0.1, 0.05 and
                // 0.1 make 0.25 and fail, while a difference of 0.4 in one channel is enough to
                // pass.
                Assert.True(MathF.Abs(x.R - y.R) + MathF.Abs(x.G - y.G) + MathF.Abs(x.B - y.B) > 0.3f, $"{a} and {b} look alike");
            }
        }
    }

    /// <summary>
    /// A missing value or one that is not a boolean reads as false.
    /// </summary>
    private static bool Is(Tavlora.Core.Table.Pieces.PieceController card, string field) => card.GetCustomValue(field) is true;

    /// <summary>
    /// A missing value converts to 0, so a card without an ammunition cost counts as free.
    /// </summary>
    private static int Number(Tavlora.Core.Table.Pieces.PieceController card, string field) => Convert.ToInt32(card.GetCustomValue(field), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>While the duel waits to start, both cards show their kinds' faces on the backdrop.</summary>
    private static void CheckDuel(CodeGameWindow window, Dudovuvi_Fullscreen_Duelo duel)
    {
        var pixels = window.Draw();
        foreach (var (view, name) in window.On(() => new[] { (duel.leftCard!, duel.leftCard_Name), (duel.rightCard!, duel.rightCard_Name) }))
        {
            var centre = window.On(() => window.CanvasPixel(view.card!.SceneObject))!.Value;
            CodeGameWindow.AssertColour(pixels, centre + new Vector2(0f, -40f), DuelFaces.Of(name), "the card " + name, 40);
        }
        // Only the height of this point is used, 150 pixels above the left card's centre; the
        // sample itself is taken at x 187.
        var backdrop = window.On(() => window.CanvasPixel(duel.leftCard!.SceneObject))!.Value + new Vector2(0f, -150f);
        // The backdrop is translucent, so the expected colour is mixed with the felt: at an alpha
        // of 0.8 it would be 80% backdrop and 20% felt.
        CodeGameWindow.AssertColour(pixels, new Vector2(187f, backdrop.Y), BlendOver(DuelTemplates.Backdrop), "the backdrop", 60);
    }

    /// <summary>After the attacks no value tag's plate lies on either card of the duel.</summary>
    private static void CheckCardsUncovered(CodeGameWindow window, Dudovuvi_Fullscreen_Duelo duel)
    {
        var pixels = window.Draw();
        foreach (var view in window.On(() => new[] { duel.leftCard!, duel.rightCard! }))
        {
            var area = window.Area(window.On(() => view.card!.SceneObject));
            Assert.Equal(0, DuelFaceReading.Count(pixels, area, DuelTemplates.TagPlate, 0.06f));
        }
    }

    /// <summary>The bot's ready mark is a small mark at the end of its nickname's line, clear of its avatar.</summary>
    private static void CheckReadyMark(CodeGameWindow window)
    {
        // A badge is found by both its table and its player, since the same player may have one on
        // another table. Single fails the test if none or several match.
        var badge = window.On(() => window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == DuelGame.kBadge).GetAllPresenters()
            .OfType<DudovuviPlayerStatsWidget>().Single(p => p.table == window.Phone.CurrentTable && p.creationHistory.GetLastOf(CreationRule.OnePerPlayer) == "bot"));
        window.FramesUntil(() => window.On(() => badge.IsReady), "the bot ready");
        // Past the mark's pop.
        window.FramesUntil(() => window.On(() => badge.readyIndicator!.imageHolder!.Transform.LocalScale.X) == 1f, "the ready mark at rest");
        var pixels = window.Draw();
        var green = Color.FromBytes(90, 220, 90);
        var avatar = window.Area(window.On(() => badge.playerAvatar!.SceneObject));
        Assert.Equal(0, DuelFaceReading.Count(pixels, avatar, green, 0.1f));
        var mark = window.Area(window.On(() => badge.readyIndicator!.SceneObject));
        Assert.True(DuelFaceReading.Count(pixels, mark, green, 0.1f) > 0, "the ready mark is drawn");
        // Rectangles that merely share an edge pass, because their intersection then has no width
        // or no height.
        Assert.False(mark.Intersect(avatar) is { Width: > 0f, Height: > 0f }, "the ready mark lies over the avatar");
    }

    // The backdrop over the table's felt.
    private static Color BlendOver(Color top) => Color.Lerp(DuelGame.Felt, top with { A = 1f }, top.A);

    /// <summary>The person's badge: green bars up to health 6 and ammunition 3; a tap on it opens the discard popup, a tap on the popup closes it.</summary>
    private static void CheckBadgesAndPopup(CodeGameWindow window)
    {
        var badge = window.On(() => window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == DuelGame.kBadge).GetAllPresenters()
            .OfType<DudovuviPlayerStatsWidget>().Single(p => p.table == window.Phone.CurrentTable && p.creationHistory.GetLastOf(CreationRule.OnePerPlayer) == "me"));
        window.Frames(5);
        var pixels = window.Draw();
        // Gives the colour at the image's centre and, through where, the pixel it was read from.
        // It reads the pixels variable as it stands at the call; the loops below use only the
        // position.
        Color At(Tavlora.Engine.Canvas.Image image, out Vector2 where)
        {
            where = window.On(() => window.CanvasPixel(image.SceneObject))!.Value;
            return pixels[(int)where.X, (int)where.Y];
        }
        Assert.Equal("Vavor", window.On(() => badge.PlayerCharacter));
        // The badges and the TV's stat blocks name the players by nickname.
        ShownNames.AssertByNickname(window);
        Assert.Equal(window.On(() => window.Controller.GetPlayer("me")!.nickname), window.On(() => badge.PlayerNickname));
        var tvBlocks = window.On(() => window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().SelectMany(b => b.GetAllPresenters()).OfType<DudovuviStatsBlocWidget>()
            .Select(w => w.PlayerNickname).ToList());
        // Only membership is checked, so the order of the TV's blocks does not matter.
        Assert.All(tvBlocks, name => Assert.Contains(name, window.On(() => window.Controller.playerDatas.Select(p => p.nickname).ToList())));
        foreach (var bar in window.On(() => badge.healthBars.ToList()))
        {
            At(bar, out var where);
            CodeGameWindow.AssertColour(pixels, where, DuelFaces.Health, "a health bar", 30);
        }
        var ammo = window.On(() => badge.ammoBars.ToList());
        for (var k = 0; k < ammo.Count; k++)
        {
            At(ammo[k], out var where);
            // Bars are filled from index 0. With a starting ammunition of 3, bars 0 to 2 are green
            // and bar 3 onward has the dark empty colour.
            CodeGameWindow.AssertColour(pixels, where, k < DuelGame.Ammo ? DuelFaces.Green : Color.FromBytes(60, 56, 80), "ammunition bar " + k, 30);
        }

        window.TapOn(window.On(() => badge.clickableComponent!.SceneObject));
        var popup = window.On(() => (DudovuviDiscardPopup)badge.discardWidget!);
        window.FramesUntil(() => window.On(() => popup.IsVisible), "the discard popup open");
        window.Frames(3);
        // A new picture is needed here, as the earlier one was drawn before the popup opened.
        pixels = window.Draw();
        // The panel between the first pile and the second title.
        var panel = new Vector2(187f, 812f * (1f - 0.495f));
        CodeGameWindow.AssertColour(pixels, panel, DuelTemplates.Backdrop with { A = 1f }, "the popup's panel", 30);
        window.TapAt(panel);
        // Waiting for the close leaves the table uncovered before the match goes on to tap cards.
        window.FramesUntil(() => window.On(() => !popup.IsVisible), "the discard popup closed");
    }
}
