using Tavlora.Core.Net;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Account;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Games.App.Games.Cards.Climbing;
using Tavlora.Games.App.Games.Cards.DoubleCall;
using Color = Tavlora.Engine.Graphics.Color;
using Tavlora.Games.App.Games.Party.Accusation;
using Tavlora.Games.App.Games.Party.WordGuess;
using Tavlora.Testing;
using System.Numerics;
using Tavlora.Core.Table.Pieces;
using Tavlora.Games.App.Games.Cards.Sushi;
using Rect = Tavlora.Engine.Graphics.Rect;

namespace Tavlora.App.Tests;

/// <summary>The shipped rules games on the TV beside the phone: the players by name and what happens at the table, read off the TV's pixels.</summary>
[Collection(WindowCollection.Name)]
public sealed class RulesGameTvWindowTests
{
    /// <summary>The nicknames of the match's players, the person's and the bots'.</summary>
    private static List<string> Names() => AppRoom.Instance.gameController!.playerDatas.Select(p => p.nickname!).ToList();

    private static string Nickname(string id) => AppRoom.Instance.gameController!.playerDatas.Single(p => p.id == id).nickname!;

    private static string Neutral(string name) =>
        Convert.ToString(AppRoom.Instance.gameController!.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null),
            System.Globalization.CultureInfo.InvariantCulture) ?? "";

    [Fact]
    public async Task The_climbing_tv_names_every_player_with_the_cards_in_hand()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(ClimbingGame.Id);
        var match = window.State!.GameController!;
        var tv = window.Displays.Tv;
        Assert.Equal(4, Names().Count);
        // A badge a player along the top: each read in its own name box, one line at a time (a band of four badges
        // read at once now and then loses one of them), over the eight cards of the first deal.
        List<DobroPlayerWidget> Badges()
        {
            using var _ = match.Activate();
            var table = MatchQueries.Display(match, false).CurrentTable;
            return [.. match.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == "TvBadge").GetAllPresenters()
                .OfType<DobroPlayerWidget>().Where(p => ReferenceEquals(p.table, table) && p.HasSceneObject && p.SceneObject.ActiveInHierarchy)];
        }
        var reads = new List<string>();
        bool Reads(DobroPlayerWidget badge)
        {
            var pixels = tv.ReadPixels();
            var box = Grown(MatchQueries.PixelRect(match, tv, false, badge.plainNicknameLabel!.SceneObject));
            // White print on the dark inner plate.
            var name = ReadLine(pixels, box, Nickname(badge.playerId!));
            var cards = MatchQueries.PixelRect(match, tv, false, badge.cardNumber!.SceneObject);
            reads.Add(name + " for \"" + badge.plainNicknameLabel.Text + "\" at " + box + " / " + badge.cardNumber.Text);
            return ScreenText.Holds(name, Nickname(badge.playerId!)) && badge.cardNumber.Text == "8" && pixels.Count(cards, Color.White, 40) > 10;
        }
        string Described()
        {
            var shot = Path.Combine(Path.GetTempPath(), "tavlora-climbing-tv-" + Guid.NewGuid().ToString("N")[..8] + ".png");
            tv.ReadPixels().SavePng(shot);
            return "the TV's badges read " + string.Join("; ", reads) + " for " + string.Join(", ", Names()) + " (the TV: " + shot + ")";
        }
        window.FramesUntil(() =>
        {
            reads.Clear();
            var badges = Badges();
            return badges.Count == 4 && badges.All(Reads);
        }, "every player's badge on the TV", 600, Described);
    }

    private static Rect Grown(Rect box) => new(box.X - 6, box.Y - 6, box.Width + 12, box.Height + 12);

    [Fact]
    public async Task The_accusation_vote_names_the_accuser_and_the_accused_on_the_phone_and_the_tv()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(AccusationGame.Id);
        // The person's own turn runs out by itself; a bot's accusation brings the vote.
        window.FramesUntil(() => Neutral(AccusationGame.kPhase) == AccusationGame.kVote, "the first vote", 60 * 90);
        // The match's time held: no bot votes while the displays are read.
        window.Window.Loop.Time.TimeScale = 0f;
        var (accuser, accused) = (Nickname(Neutral(AccusationGame.kAccuser)), Nickname(Neutral(AccusationGame.kAccused)));
        var (phone, tv) = (window.Displays.Phone, window.Displays.Tv);
        var (onPhone, onTv) = ("", "");
        bool Names(string read) => ScreenText.Holds(read, accuser + " accuses " + accused) && ScreenText.Holds(read, "Do you agree?");
        window.FramesUntil(() =>
        {
            onPhone = ScreenText.Read(phone.ReadPixels(), new Rect(0, phone.Height * 0.28f, phone.Width, phone.Height * 0.12f));
            onTv = ScreenText.Read(tv.ReadPixels(), new Rect(0, tv.Height * 0.3f, tv.Width, tv.Height * 0.2f));
            return Names(onPhone) && Names(onTv);
        }, "the vote's prompt naming both", 60, () => "the phone reads \"" + onPhone + "\", the TV \"" + onTv + "\" for " + accuser + " and " + accused);
    }

    /// <summary>What the reader takes in a text of a canvas the TV shows, as one line, a little around it included.</summary>
    private static string ReadOnTv(Tavlora.Engine.Displays.Display tv, TextComponent label)
    {
        var box = label.SceneObject.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()!.PixelRect((Tavlora.Engine.Canvas.RectTransform)label.Transform);
        var pixels = tv.ReadPixels();
        return ReadLine(pixels, new Rect(box.X - 8, box.Y - 8, box.Width + 16, box.Height + 16), label.GetText() ?? "");
    }

    /// <summary>
    /// The one line read in a region, and where it does not hold <paramref name="expected"/> what a read in grey adds:
    /// light print with a dark edge over a busy scene reads better turned dark on light.
    /// </summary>
    private static string ReadLine(Tavlora.Engine.Graphics.PixelBuffer pixels, Rect region, string expected)
    {
        var read = ScreenText.Read(pixels, region, line: true);
        return ScreenText.Holds(read, expected) ? read : read + " / " + ScreenText.ReadLine(pixels, region, grey: true);
    }

    /// <summary>The TV's copy of a full-screen animation of the kind asked for, while it is up.</summary>
    private static T? OnTv<T>() where T : AnimationPresenter =>
        AnimationsUtils.Presenters(AppRoom.Instance.gameController)?.Values.OfType<T>().FirstOrDefault(p => p.IsActiveInScene && p.display is { displayData.mainDisplay: false });

    /// <summary>The presenter of a block made for the person's own table.</summary>
    private static T Mine<T>(string block) where T : VisualPresenter =>
        AppRoom.Instance.gameController!.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .Single(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == AppLocal.Instance.LocalPlayer!.id);

    [Fact]
    public async Task The_accusation_tv_names_the_accuser_and_the_accused_on_the_scenes_that_end_a_turn()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(AccusationGame.Id);
        var tv = window.Displays.Tv;
        var person = AppLocal.Instance.LocalPlayer!.id;
        // Each name where its scene has it: read at one moment of the scene after another, a few frames apart, for a
        // moment read while the scene swells or shrinks reads part of a name.
        void Names(string what, params (TextComponent? Label, string Name)[] names)
        {
            window.Frames(10);
            var reads = new List<string>();
            for (var tries = 0; ; tries++)
            {
                window.Window.Loop.Time.TimeScale = 0f;
                var shown = names.All(n => n.Label is { HasSceneObject: true } label && label.SceneObject.ActiveInHierarchy);
                var read = shown ? names.Select(n => ReadOnTv(tv, n.Label!)).ToArray() : [];
                window.Window.Loop.Time.TimeScale = 1f;
                if (shown && names.Select((n, i) => ScreenText.Holds(read[i], n.Name)).All(r => r))
                    return;
                reads.Add(shown ? string.Join(" + ", read) : "(gone)");
                Assert.True(shown && tries < 100, what + ": the TV reads " + string.Join("; ", reads.Distinct().TakeLast(8).Select(r => "\"" + r + "\""))
                    + " for " + string.Join(" and ", names.Select(n => n.Name)));
                window.Frames(3);
            }
        }
        // The person's own first turn runs out: the shout names the person.
        window.FramesUntil(() => OnTv<Zaza_Fullscreen_Shout>() != null, "the shout on the TV", 60 * 90);
        Names("the shout naming the person on the TV", (OnTv<Zaza_Fullscreen_Shout>()!.playerNameHolder_accuser, Nickname(person)));
        // A bot's accusation is voted on (by the person too when a bot is accused) and ends on a banner or a scene naming both.
        window.FramesUntil(() => Neutral(AccusationGame.kPhase) == AccusationGame.kVote, "the first vote", 60 * 90);
        var (accuser, accused) = (Nickname(Neutral(AccusationGame.kAccuser)), Nickname(Neutral(AccusationGame.kAccused)));
        var agree = Mine<Tavlora.Gameplay.App.Generic.Gameplay.Controls.ButtonWidget>(AccusationGame.kAgreeButton);
        var frames = 0;
        window.FramesUntil(() =>
        {
            if (Neutral(AccusationGame.kPhase) == AccusationGame.kVote && agree.button?.SceneObject is { ActiveInHierarchy: true } button && frames++ % 30 == 29)
                window.TapOnPhone(button);
            return OnTv<Zaza_Fullscreen_Accuse>() != null || OnTv<Zaza_Banner_Naoetop>() != null;
        }, "the vote's end on the TV", 60 * 60);
        if (OnTv<Zaza_Fullscreen_Accuse>() is { } scene)
            Names("the accusation scene naming both on the TV", (scene.playerNameHolder_accuser, accuser), (scene.playerNameHolder_victim, accused));
        else
            Names("the failed accusation's banner naming both on the TV", (OnTv<Zaza_Banner_Naoetop>()!.playerNameHolder_accuser, accuser), (OnTv<Zaza_Banner_Naoetop>()!.playerNameHolder_victim, accused));
    }

    [Fact]
    public async Task The_word_guessing_tv_names_the_doctor_who_knows_the_word()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(WordGuessGame.Id);
        var tv = window.Displays.Tv;
        var person = AppLocal.Instance.LocalPlayer!.id;
        var questions = Mine<QuestionsBlockWidget>(WordGuessGame.kQuestionsBlock);
        var iKnow = Mine<Tavlora.Gameplay.App.Generic.Gameplay.Controls.ButtonWidget>(WordGuessGame.kIKnow);
        // The person plays its seat by taps: as the patient it answers each question truly, as a doctor it says it
        // knows; the bots say so once the answers leave them one word.
        var frames = 0;
        window.FramesUntil(() =>
        {
            if (OnTv<Inkblot_Fullscreen_Iknow>() != null)
                return true;
            if (frames++ % 30 != 29)
                return false;
            var (phase, current) = (Neutral(WordGuessGame.kPhase), Neutral(WordGuessGame.kCurrent));
            if (Neutral(WordGuessGame.kPatient) == person)
            {
                if (phase == WordGuessGame.kAnswer && current != "0")
                {
                    // The match counts the words and the questions from 1.
                    var truth = WordGuessGame.AnswerOf(int.Parse(Neutral(WordGuessGame.kWord), System.Globalization.CultureInfo.InvariantCulture) - 1,
                        int.Parse(current, System.Globalization.CultureInfo.InvariantCulture) - 1);
                    var button = truth switch { 2 => questions.yesButton, 3 => questions.maybeButton, _ => questions.noButton };
                    if (button?.SceneObject is { ActiveInHierarchy: true } face)
                        window.TapOnPhone(face);
                }
            }
            else if (phase is WordGuessGame.kAsk or WordGuessGame.kAnswer && iKnow.button?.SceneObject is { ActiveInHierarchy: true } face)
                window.TapOnPhone(face);
            return false;
        }, "a doctor's announcement on the TV", 60 * 240);
        var knower = Nickname(Neutral(WordGuessGame.kIKnower));
        window.Frames(20);
        window.Window.Loop.Time.TimeScale = 0f;
        var read = "";
        window.FramesUntil(() => ScreenText.Holds(read = ReadOnTv(tv, OnTv<Inkblot_Fullscreen_Iknow>()!.playerNameHolder!), knower), "the announcement naming " + knower + " on the TV", 60,
            () => "the TV reads \"" + read + "\"");
    }

    [Fact]
    public async Task The_sushi_tv_lays_every_collection_out_card_beside_card_under_the_round()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(SushiGame.Id);
        var (phone, tv) = (window.Displays.Phone, window.Displays.Tv);
        var person = AppLocal.Instance.LocalPlayer!.id;
        var controller = AppRoom.Instance.gameController!;
        var (own, watcher) = (controller.GetDisplayController(true)!, controller.gameDisplays.Single(d => !d.displayData.mainDisplay));
        List<PieceController> Pool(string pool, string owner) =>
            [.. controller.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool).GetPool(owner)!.GetPieces()];
        Vector2 Pixel(GameDisplayController display, Tavlora.Engine.Displays.Display screen, Vector3 world)
        {
            var at = display.world!.Camera!.WorldToScreenPoint(world);
            return new Vector2(at.X, screen.Height - at.Y);
        }
        // The TV's cards of the collections, once they have come to rest: the card's kind and where its middle is drawn.
        List<(string Kind, Vector2 At)>? Rows()
        {
            var cards = controller.playerDatas.SelectMany(p => Pool(SushiGame.kCollection, p.id!)).Select(c => (Kind: (string)c.GetCustomValue(SushiGame.kKind)!, View: c.GetPresenterIfHasOnTable(watcher.CurrentTable) as PiecePresenter)).ToList();
            if (cards.Any(c => c.View is not { IsInScene: true, isAnimating: false, IsGoingToTarget: false }))
                return null;
            return [.. cards.Select(c => (c.Kind, Pixel(watcher, tv, c.View!.WorldPosition)))];
        }
        var round = controller.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == "TvRound").GetAllPresenters().OfType<VisualPresenter>().Single();
        var bar = round.SceneObject.GetComponentInParent<Tavlora.Engine.Canvas.Canvas>()!.PixelRect((Tavlora.Engine.Canvas.RectTransform)round.Transform);
        // Every card shows its own colour right of its middle (the middle holds its dots, the left edge its name), so no
        // other card lies over it, and lies below the round's bar. A pick lies face down until every player has picked.
        string? Covered(List<(string Kind, Vector2 At)> cards)
        {
            var pixels = tv.ReadPixels();
            foreach (var (kind, at) in cards)
            {
                var side = at + new Vector2(12f, 0f);
                if (at.Y <= bar.Y + bar.Height || !pixels.IsNear((int)side.X, (int)side.Y, SushiFaces.Of(kind), 30))
                    return "a " + kind + " card at " + at + " shows " + pixels[(int)side.X, (int)side.Y] + ", the round's bar reaching down to " + (bar.Y + bar.Height);
            }
            return null;
        }
        // The person picks the first card of its hand by a tap each turn, until every collection shows four cards or more.
        var frames = 0;
        string? covered = "no card yet";
        window.FramesUntil(() =>
        {
            if (controller.playerDatas.All(p => Pool(SushiGame.kCollection, p.id!).Count >= 4) && Rows() is { } rows && (covered = Covered(rows)) == null)
                return true;
            if (frames++ % 60 == 59 && controller.turnListener?.IsWaitingForActionAndPlayer(SushiGame.kCard + "#" + BasePoolActionWidget.kPoolAction, person) == true
                && Pool(SushiGame.kHand, person).Select(c => c.GetPresenterIfHasOnTable(own.CurrentTable)).OfType<PiecePresenter>().FirstOrDefault(c => c.IsInScene) is { } card)
                window.Displays.Input.InjectTap(window.Displays.ToWindow(phone, Pixel(own, phone, card.WorldPosition)));
            return false;
        }, "every collection's cards shown side by side on the TV", 60 * 120, () => covered ?? "");
    }

    [Fact]
    public async Task The_word_guessing_tv_names_every_player_on_the_row_of_plaques()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(WordGuessGame.Id);
        var tv = window.Displays.Tv;
        var names = Names();
        var read = "";
        window.FramesUntil(() =>
        {
            // One plaque at a time: the reader loses light print on the patient's pink among the doctors' blue.
            var pixels = tv.ReadPixels();
            read = string.Join(" | ", Enumerable.Range(0, names.Count).Select(k =>
                ScreenText.Read(pixels, new Rect(tv.Width * (0.05f + 0.9f * k / names.Count), 0, tv.Width * 0.9f / names.Count, tv.Height * 0.12f), line: true)));
            return names.All(n => ScreenText.Holds(read, n));
        }, "every player's plaque named on the TV", 60, () => "the TV reads \"" + read + "\" for " + string.Join(", ", names));
    }
}
