using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Cards.Fireworks.FireworksRulesTests;

namespace Tavlora.Games.Tests.App.Games.Cards.Fireworks;

/// <summary>
/// Fireworks in the window with its table's views, played to the end by a person's taps against two bots: the
/// piles, lamps, token strip and names follow the match, the board zooms over the shade, and every play and the end
/// are animated.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class FireworksTableWindowTests
{
    [Fact]
    public void The_table_views_follow_a_match_played_by_taps_to_its_end()
    {
        using var window = CodeGameWindow.Start(FireworksGame.Definition, 17, ["me", "bot1", "bot2"], ["bot1", "bot2"], null, new HurriedClock());
        window.LimitFrameTime(TimeSpan.FromMilliseconds(20));
        var checkedStart = false;
        var zoomed = false;
        var turns = 0;
        var plays = new List<(string Colour, int Type)>();
        var rebound = false;
        var pilesSeen = 0;
        var endTotal = -1;
        int[]? endAmounts = null;
        window.PlayUntil(() =>
        {
            // The end animation, once it plays: the piles' values and the total it counts to.
            if (window.On(() => Animations(window).OfType<Hanabi_EndGameAnimation>().FirstOrDefault()) is { } end)
            {
                endAmounts = window.On(() => end.typeValues.ToArray());
                endTotal = Math.Max(endTotal, window.On(() => end.currentScore));
            }
            return window.On(() => !window.Controller.GameRunning);
        }, w =>
        {
            if (!checkedStart)
            {
                checkedStart = true;
                CheckStart(w);
            }
            if (w.On(() => (string?)Neutral(w.Controller, FireworksGame.kCurrent)) != "me")
                return false;
            var mode = w.On(() => (string?)Neutral(w.Controller, FireworksGame.kMode));
            if (mode != "")
            {
                var card = w.On(() => Views(w, "me").Where(c => !c.isAnimating).OrderBy(c => c.WorldPosition.X).First());
                var colour = w.On(() => card.color);
                var lives = Int(w, FireworksGame.kLives);
                var pile = w.On(() => Pool(w.Controller, FireworksGame.kPile + colour).Count);
                w.TapAt(w.WorldPixel(w.On(() => card.WorldPosition)));
                w.FramesUntil(() => w.On(() => (string?)Neutral(w.Controller, FireworksGame.kMode)) == "" || !w.Controller.GameRunning, "the card applied");
                var type = mode == "discard" ? 2 : w.On(() => Pool(w.Controller, FireworksGame.kPile + colour).Count) > pile ? 1 : 0;
                if (type == 0)
                    Assert.Equal(lives - 1, Int(w, FireworksGame.kLives));
                plays.Add((colour, type));
                if (w.On(() => w.Controller.GameRunning))
                    CheckPlay(w, colour, type, ref rebound, ref pilesSeen);
                return true;
            }
            turns++;
            CheckNames(w);
            if (turns == 3 && !zoomed)
            {
                zoomed = true;
                CheckZoom(w);
            }
            var hints = Int(w, FireworksGame.kHints);
            w.TapOn(Button(w, hints < FireworksGame.MaxHints && turns % 3 == 0 ? FireworksGame.kDiscardButton : FireworksGame.kPlay));
            return true;
        }, "the match's end");

        Assert.True(plays.Count >= 3, "the person played " + plays.Count + " cards");
        Assert.Contains(plays, p => p.Type == 1);
        Assert.True(pilesSeen > 0, "a lit pile was seen");
        var piles = window.On(() => FireworksFaces.Names.Select(c => Pool(window.Controller, FireworksGame.kPile + c).Count).ToArray());
        Assert.Equal(piles, endAmounts);
        Assert.Equal(piles.Sum(), endTotal);
    }

    [Fact]
    public void A_card_that_jumps_along_a_bots_hand_ducks_small_and_comes_back_to_its_size()
    {
        // Every seat played by a bot: the person's phone shows the other hands face up while their cards close up.
        using var window = CodeGameWindow.Start(FireworksGame.Definition, 17, ["me", "bot1", "bot2"], ["me", "bot1", "bot2"], null, new HurriedClock());
        window.LimitFrameTime(TimeSpan.FromMilliseconds(20));
        // A card's middle and height on the phone, wherever it glides.
        (Vector2 Middle, float Height) Place(HanabiCardPresenter card) => window.On(() =>
        {
            var (centre, size) = (card.WorldPosition, card.WorldPicture()!.Value.size);
            var tall = MathF.Abs(window.WorldPixel(centre + new Vector3(0f, 0f, size.Y / 2f)).Y - window.WorldPixel(centre - new Vector3(0f, 0f, size.Y / 2f)).Y);
            return (window.WorldPixel(centre), tall);
        });
        static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) + MathF.Abs(a.G - b.G) + MathF.Abs(a.B - b.B) < 0.2f;
        // The colours of a card's face at its top and bottom edges, where they stand out from what lies just beyond them
        // and are one colour (the face's, not a spark's flying over one of them).
        (Color Top, Color Bottom)? Edges(PixelBuffer pixels, HanabiCardPresenter card)
        {
            var (at, tall) = Place(card);
            var (x, top, bottom) = ((int)at.X, pixels[(int)at.X, (int)(at.Y - tall * 0.44f)], pixels[(int)at.X, (int)(at.Y + tall * 0.44f)]);
            return !Near(top, bottom) || Near(top, pixels[x, (int)(at.Y - tall * 0.6f)]) || Near(bottom, pixels[x, (int)(at.Y + tall * 0.6f)]) ? null : (top, bottom);
        }
        HanabiCardPresenter? card = null;
        (Color Top, Color Bottom) edges = default;
        // The cards that lay still in a bot's hand the frame before: the card the deck deals also starts a jump as
        // it joins the hand, but it glides in across the table, where its measure meets the piles and the plays.
        var lying = new HashSet<HanabiCardPresenter>();
        window.FramesUntil(() =>
        {
            var pixels = window.Pixels();
            var (hands, jumping) = window.On(() =>
            {
                var all = Views(window, "bot1").Concat(Views(window, "bot2")).ToList();
                return (all, all.FirstOrDefault(c => lying.Contains(c) && c.skeletonAnimation.GetCurrent(0)?.Animation == HanabiCardPresenter.kRegroup
                    && c.skeletonAnimation.TimeOf(0) < 0.1f && Edges(pixels, c) != null));
            });
            card = jumping;
            if (card != null)
                edges = Edges(pixels, card)!.Value;
            lying = [.. window.On(() => hands.Where(c => c.skeletonAnimation.GetCurrent(0)?.Animation != HanabiCardPresenter.kRegroup))];
            return card != null;
        }, "a card of a bot's hand jumping along it", 60 * 120);

        // Its height, read down its middle: from the first pixel of the colour of its face's top edge to the last of
        // the colour of its bottom edge, as they were when it started.
        var (middle, height) = Place(card!);
        var first = window.Pixels();
        var (topEdge, bottomEdge) = edges;
        // The pictures of the hands' other cards, left, top, right and bottom on the phone.
        List<(float Left, float Top, float Right, float Bottom)> Others() => window.On(() =>
            Views(window, "bot1").Concat(Views(window, "bot2")).Where(c => c != card).Select(c => (c.WorldPosition, c.WorldPicture()?.size)).Where(c => c.size != null).Select(c =>
            {
                var half = new Vector3(c.size!.Value.X / 2f, 0f, c.size.Value.Y / 2f);
                var (a, b) = (window.WorldPixel(c.WorldPosition - half), window.WorldPixel(c.WorldPosition + half));
                return (MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            }).ToList());
        float Height(PixelBuffer pixels, Vector2 at, float nominal, List<(float Left, float Top, float Right, float Bottom)> others)
        {
            var (x, from, to) = ((int)at.X, (int)MathF.Max(at.Y - nominal * 0.6f, 0f), (int)MathF.Min(at.Y + nominal * 0.6f, pixels.Height - 1));
            // The line stops short of another card's picture above or below (the other bot's hand lies just across
            // the gap, and may hold a card of this colour): what is there is that card's.
            foreach (var other in others.Where(o => x >= o.Left && x <= o.Right))
            {
                if (other.Bottom < at.Y)
                    from = Math.Max(from, (int)other.Bottom + 1);
                else if (other.Top > at.Y)
                    to = Math.Min(to, (int)MathF.Ceiling(other.Top));
            }
            var top = Enumerable.Range(from, Math.Max((int)at.Y - from, 0)).FirstOrDefault(y => Near(pixels[x, y], topEdge), -1);
            var bottom = Enumerable.Range((int)at.Y, Math.Max(to - (int)at.Y, 0)).Reverse().FirstOrDefault(y => Near(pixels[x, y], bottomEdge), -1);
            // An edge at an end of the line is not seen: the face may go on beyond it.
            return top <= from || bottom < 0 || bottom >= to - 1 ? float.NaN : bottom - top;
        }
        var start = Height(first, middle, height, Others());
        Assert.True(MathF.Abs(start - height) < height * 0.15f, $"the card about {middle} reads {start} pixels high, drawn {height}");
        // Read until the card's next jump (the bot plays again), which ducks it anew: only this jump is measured.
        var read = new List<float>();
        var rest = new List<float>();
        var began = window.Seconds;
        var back = false;
        while (window.Seconds - began < 1.2f)
        {
            var pixels = window.Draw();
            var jumping = window.On(() => card!.skeletonAnimation.GetCurrent(0)?.Animation == HanabiCardPresenter.kRegroup);
            if (jumping && back)
                break;
            back |= !jumping;
            var (at, _) = Place(card!);
            read.Add(Height(pixels, at, height, Others()));
            if (back && !float.IsNaN(read[^1]))
                rest.Add(read[^1]);
        }
        // (A wave that lights the card gold, or swells a card across the gap, may hide its edges for a frame or two.)
        var seen = read.Where(h => !float.IsNaN(h)).ToList();
        Assert.True(seen.Count > read.Count / 2 && seen.Min() <= start * 0.88f, $"the card, {start} high, ducked only to: {string.Join(", ", read)}");
        // Back at its size once the jump is over, in most frames (the sparks of a hint or a lost life, flying over the
        // top of the table, may cross an edge for a frame).
        var after = rest.Order().ElementAtOrDefault(rest.Count / 2);
        Assert.True(rest.Count > 0 && MathF.Abs(after - start) <= 2f, $"the card, {start} high, is {after} high after it jumped: {string.Join(", ", read)}");
    }

    /// <summary>The first turn: eight tokens in the strip, three lit lamps, the hint button highlighted (every token in hand), the piles dark.</summary>
    private static void CheckStart(CodeGameWindow window)
    {
        window.Frames(150);
        var pixels = window.Draw();
        var tokens = window.On(() => Own<Hanabi_HintDisplay>(window, FireworksGame.kTokens));
        Assert.Equal(8, window.On(() => tokens.currentIndex));
        var strip = PixelRect(window, window.On(() => tokens.scrollHolder!.SceneObject));
        Assert.True(pixels.Count(strip, FireworksTemplates.Token, 30) > 8 * 6, "eight tokens show in the strip " + strip);
        foreach (var lamp in Lamps(window))
            CodeGameWindow.AssertColour(pixels, window.CanvasPixel(window.On(() => lamp.mainLamp!.SceneObject))!.Value, FireworksTemplates.Lamp, "a lit lamp", 40);
        var hint = window.On(() => Own<ThreeStateButtonWidget>(window, FireworksGame.kHintButton));
        var giveUp = window.On(() => Own<ThreeStateButtonWidget>(window, FireworksGame.kGiveUpButton));
        Assert.Equal((ComponentState.Highlighted, ComponentState.Active), window.On(() => (hint.currentState, giveUp.currentState)));
        Assert.Equal((new Color(0f, 0f, 0f, 1f), giveUp.iconEffectColor), window.On(() => (hint.iconMaterial!.GetColor("_Color"), giveUp.iconMaterial!.GetColor("_Color"))));
        Assert.True(window.On(() => hint.additionalVisualEffects[0].ActiveSelf && !giveUp.additionalVisualEffects[0].ActiveSelf), "only the highlighted button glows");
        CodeGameWindow.AssertColour(pixels, At(window, window.On(() => hint.buttonFace!.SceneObject), 0.1f, 0.5f), FireworksTemplates.ButtonFaces[0], "the highlighted hint button", 40);
        var piles = window.On(() => Own<HanabiCentralFireworks>(window, FireworksGame.kFireworks));
        foreach (var pile in window.On(() => piles.fireworksControllers.ToList()))
            CodeGameWindow.AssertColour(pixels, At(window, window.On(() => pile.lightEffect!.SceneObject), 0.15f, 0.5f), FireworksTemplates.Panel with { A = 1f }, "a dark pile", 30);
    }

    /// <summary>After the person's card: its animation plays its state, the pile lights to its value, a lost life darkens its lamp, the board counts the discard.</summary>
    private static void CheckPlay(CodeGameWindow window, string colour, int type, ref bool rebound, ref int pilesSeen)
    {
        HanabiPlayCardAnimation? played = null;
        window.Within(() => (played = window.On(() => Animations(window).OfType<HanabiPlayCardAnimation>().LastOrDefault(a => a.cardColor == colour))) != null, 60);
        Assert.True(played != null, "no animation of " + colour + " among " + string.Join(", ", window.On(() => Animations(window).Select(a => a.GetType().Name + (a is HanabiPlayCardAnimation p ? " " + p.cardColor + " " + p.playTypeIndex : "")).ToList())));
        Assert.Equal(HanabiPlayCardAnimation.StateOf(type), window.On(() => played.playedState));
        // The card's face, from its set.
        Assert.Contains(window.On(() => played.frontSprite), window.On(() => Enumerable.Range(1, 5).Select(v => FireworksFaces.Face(FireworksFaces.IndexOf(colour), v)).ToList()));
        CheckSparks(window, played, type);
        window.Frames(90);
        // A bot's card may be flying over the piles: the piles are read once no card animation plays.
        var clear = window.Within(() => window.On(() => !Animations(window).OfType<HanabiPlayCardAnimation>().Any()), 200);
        var pixels = window.Draw();
        var index = FireworksFaces.IndexOf(colour);
        var value = window.On(() => Pool(window.Controller, FireworksGame.kPile + colour).Count);
        if (type == 1)
        {
            var pile = window.On(() => Own<HanabiCentralFireworks>(window, FireworksGame.kFireworks).fireworksControllers[index]);
            Assert.Equal(value, (int)MathF.Round(window.On(() => pile.lightCopy!.GetFloat("_Brightness"))));
            var a = FireworksPileLook.LitShare(value);
            var panel = FireworksTemplates.Panel with { A = 1f };
            var lit = FireworksFaces.Of(index);
            var expected = new Color(panel.R + (lit.R - panel.R) * a, panel.G + (lit.G - panel.G) * a, panel.B + (lit.B - panel.B) * a, 1f);
            if (clear)
            {
                CodeGameWindow.AssertColour(pixels, At(window, window.On(() => pile.lightEffect!.SceneObject), 0.15f, 0.5f), expected, "the pile of " + colour + " at " + value, 40);
                pilesSeen++;
            }
        }
        var lives = Int(window, FireworksGame.kLives);
        var lamps = Lamps(window);
        for (var i = 0; i < lamps.Count; i++)
        {
            var at = window.CanvasPixel(window.On(() => lamps[i].mainLamp!.SceneObject))!.Value;
            if (i < lives)
                CodeGameWindow.AssertColour(pixels, at, FireworksTemplates.Lamp, "lamp " + i + " with " + lives + " lives", 40);
            else
                Assert.True(pixels[(int)at.X, (int)at.Y].R < 0.3f, "lamp " + i + " dark with " + lives + " lives: " + pixels[(int)at.X, (int)at.Y]);
        }
        var board = window.On(() => Own<HanabiDiscardWidget>(window, FireworksGame.kDiscardBoard));
        var discard = window.On(() => Pool(window.Controller, FireworksGame.kDiscard).Select(Card).ToList());
        var rows = window.On(() => new[] { board.whiteRow, board.greenRow, board.redRow, board.blueRow, board.yellowRow }.Select(r => r.Select(i => i.cardAmount).ToArray()).ToArray());
        for (var c = 0; c < 5; c++)
            Assert.Equal(Enumerable.Range(1, 5).Select(v => discard.Count(d => d.Colour == c + 1 && d.Value == v)), rows[c]);
        if (discard.Count > 0 && !rebound)
        {
            // Bound again (as a rebuilt board is), the board counts the pile afresh: nothing twice.
            rebound = true;
            var again = window.On(() =>
            {
                board.CollectionController = board.CollectionController;
                return new[] { board.whiteRow, board.greenRow, board.redRow, board.blueRow, board.yellowRow }.Select(r => r.Select(i => i.cardAmount).ToArray()).ToArray();
            });
            Assert.Equal(rows, again);
        }
    }


    /// <summary>
    /// The play's effect bursts sparks around the card, in the card's colour for a fit (and in smoke for a miss or a
    /// discard): around a fit's card (the card and its glow left out) more of the screen shows its colour than the
    /// moment before while they fly; and they die away before the card's clip is over.
    /// </summary>
    private static void CheckSparks(CodeGameWindow window, HanabiPlayCardAnimation played, int type)
    {
        var effect = window.On(() => type == 1 ? played.correctCardVFX! : played.incorrectCardVFX!);
        var before = window.Draw();
        while (window.On(() => effect.emitter is not { ParticleCount: > 0 } && !played.isDestroyed))
            before = window.Draw();
        Assert.False(window.On(() => played.isDestroyed), "the card's clip ended with no sparks");
        // Around the card where it stands as the sparks start; the card itself, wherever it is drawn, is not counted.
        Rect Card() => PixelRect(window, window.On(() => played.glowImage!.SceneObject));
        var card = Card();
        var around = new Rect(card.X - card.Width / 2f, card.Y - card.Height / 2f, card.Width * 2f, card.Height * 2f);
        // (A fit's fireworks follow in the card's colour: the play's sparks are over once those are gone too.)
        var spark = HanabiPlayCardAnimation.ColourOf(window.On(() => played.cardColor)).Colour;
        // The pixels around the card that took the sparks' colour since the frame before them: a card or a pile of that
        // colour that was there before, or leaves meanwhile, counts neither way.
        int Sparks(PixelBuffer pixels)
        {
            var drawn = Card();
            var count = 0;
            for (var y = Math.Max(0, (int)around.Y); y < Math.Min(pixels.Height, (int)around.Bottom); y++)
                for (var x = Math.Max(0, (int)around.X); x < Math.Min(pixels.Width, (int)around.Right); x++)
                    if (!drawn.Contains(new Vector2(x, y)) && pixels.IsNear(x, y, spark, 40) && !before.IsNear(x, y, spark, 40))
                        count++;
            return count;
        }
        var sparks = 0;
        while (window.On(() => !played.isDestroyed && new[] { effect, played.suitsVFX }.Any(e => e?.emitter is { ParticleCount: > 0 })))
            sparks = Math.Max(sparks, Sparks(window.Draw()));
        if (type == 1)
            Assert.True(sparks > 40, "the sparks showed " + sparks + " more pixels of their colour around the card at most");
        Assert.False(window.On(() => played.isDestroyed), "the sparks still flew as the card's clip ended");
    }

    /// <summary>Only the name of the player on turn is lit, on every table's row.</summary>
    private static void CheckNames(CodeGameWindow window)
    {
        var names = window.On(() => window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == FireworksGame.kNames).GetAllPresenters()
            .OfType<HanabiPlayerNames>().SelectMany(r => r.widgetsList.Values).SelectMany(v => v.GetPresentersInTree<HanabiPlayerNameWidget>(true)).ToList());
        Assert.Equal(4 * 3, names.Count);
        Assert.All(names, n => Assert.Equal(window.On(() => n.PlayerId) == "me" ? 1 : 0, window.On(() => n.state)));
    }

    /// <summary>A tap zooms the board over the shade; the next puts it back.</summary>
    private static void CheckZoom(CodeGameWindow window)
    {
        var board = window.On(() => Own<HanabiDiscardWidget>(window, FireworksGame.kDiscardBoard));
        // A point far from the board, over the give-up button's face.
        var corner = At(window, window.On(() => Own<ThreeStateButtonWidget>(window, FireworksGame.kGiveUpButton).buttonFace!.SceneObject), 0.1f, 0.5f);
        var before = window.Draw()[(int)corner.X, (int)corner.Y];
        var item = window.On(() => board.whiteRow[0].SceneObject);
        var small = PixelRect(window, item);
        window.TapOn(window.On(() => board.movingContainer!.SceneObject));
        window.Frames(120);
        var pixels = window.Draw();
        Assert.True(window.On(() => board.isZoomedOut), "the board zoomed");
        var shaded = pixels[(int)corner.X, (int)corner.Y];
        Assert.True(shaded.R + shaded.G + shaded.B < (before.R + before.G + before.B) * 0.6f, "the shade darkens the screen: " + before + " then " + shaded);
        var large = PixelRect(window, item);
        Assert.InRange(large.Width / small.Width, 2.3f, 2.7f);
        // The white ones' item shows the white card's look where it lies now.
        CodeGameWindow.AssertColour(pixels, new Vector2(large.X + large.Width * 0.9f, large.Y + large.Height * 0.5f),
            Blend(FireworksTemplates.Panel with { A = 1f }, FireworksFaces.Of(0), 0.35f), "the zoomed white item", 40);
        window.TapOn(window.On(() => board.movingContainer!.SceneObject));
        window.Frames(300);
        Assert.False(window.On(() => board.isZoomedOut || board.background!.SceneObject.ActiveSelf));
        Assert.InRange(PixelRect(window, item).Width / small.Width, 0.95f, 1.05f);
    }

    private static Color Blend(Color under, Color over, float a) =>
        new(under.R + (over.R - under.R) * a, under.G + (over.G - under.G) * a, under.B + (over.B - under.B) * a, 1f);

    private static int Int(CodeGameWindow window, string name) =>
        window.On(() => Convert.ToInt32(Neutral(window.Controller, name), CultureInfo.InvariantCulture));

    private static List<AnimationPresenter> Animations(CodeGameWindow window) =>
        [.. AnimationsUtils.Presenters(window.Controller)?.Values.ToList() ?? new List<AnimationPresenter>()];

    /// <summary>The presenter of a block on the person's shown table.</summary>
    private static T Own<T>(CodeGameWindow window, string block) where T : VisualPresenter =>
        window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters()
            .SelectMany(p => p.GetPresentersInTree<T>(true)).First(p => p.table == window.Phone.CurrentTable);

    private static List<Hanabi_LampWidget> Lamps(CodeGameWindow window) => window.On(() =>
        Enumerable.Range(1, FireworksGame.Lives).Select(i => Own<Hanabi_LampWidget>(window, FireworksGame.kLamp + i.ToString(CultureInfo.InvariantCulture))).ToList());

    private static List<HanabiCardPresenter> Views(CodeGameWindow window, string player) =>
        [.. Hand(window.Controller, player).Select(p => p.GetPresenterIfHasOnTable(window.Phone.CurrentTable)).OfType<HanabiCardPresenter>().Where(c => c.IsInScene)];

    private static SceneObject Button(CodeGameWindow window, string block) => window.On(() =>
        window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == block).GetAllPresenters().OfType<ClickableWidget>()
            .Single(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == "me").clickableComponent!.SceneObject);

    /// <summary>The phone pixel at a fraction of an element's rectangle (x from its left, y from its top), on a screen or a world canvas.</summary>
    private static Vector2 At(CodeGameWindow window, SceneObject element, float fx, float fy) => window.On(() =>
    {
        var rect = (RectTransform)element.Transform;
        var canvas = element.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()!;
        var bounds = rect.CanvasBounds();
        var point = new Vector2(bounds.X + bounds.Width * fx, bounds.Y + bounds.Height * (1f - fy));
        return canvas.IsWorldSpace ? window.WorldPixel(canvas.CanvasToWorld(point)) : canvas.CanvasToPixels(new Rect(point.X, point.Y, 0f, 0f)).Position;
    });

    /// <summary>An element's rectangle in phone pixels (a screen canvas's).</summary>
    private static Rect PixelRect(CodeGameWindow window, SceneObject element) => window.On(() =>
        element.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()!.PixelRect((RectTransform)element.Transform));
}
