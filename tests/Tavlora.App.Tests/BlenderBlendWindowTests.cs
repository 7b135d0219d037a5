using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Party.Blender;
using Tavlora.Testing;
using Rect = Tavlora.Engine.Graphics.Rect;
using static Tavlora.App.Tests.FiveDiceTableWindowTests;
using static Tavlora.App.Tests.MatchQueries;

namespace Tavlora.App.Tests;

/// <summary>
/// The shipped blender game as a person plays a blend against a bot, by a tap on the phone's blend button with the TV
/// beside it: the TV shows the blend, the juice is served, its banner shows on the phone and the bot plays its turn after it.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class BlenderBlendWindowTests
{
    [Fact]
    public async Task A_person_taps_blend_on_a_blender_holding_a_recipe_and_the_bot_plays_on()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(BlenderGame.Id);
        var match = window.State!.GameController!;
        var me = AppLocal.Instance.LocalPlayer!.id!;
        string Text(string name) => Convert.ToString(Neutral(match, name), System.Globalization.CultureInfo.InvariantCulture) ?? "";
        string Describe() => "current " + Text(BlenderGame.kCurrent) + ", phase " + Text(BlenderGame.kPhase) + ", running " + match.GameRunning
            + ", waiting " + match.turingMachine?.IsOnlyWaitingRPCs + ", queued " + match.rpcHandler?.QueueCount;
        bool MyTurn() => Equals(Text(BlenderGame.kCurrent), me) && Equals(Text(BlenderGame.kPhase), BlenderGame.kTake) && Resting(match);
        window.FramesUntil(MyTurn, "the person's first turn", 60 * 120, Describe);
        {
            // The person's first turn, by taps: a fruit of the market into the hand, then into the second blender.
            // With no juice's fruits in a blender, the blend buttons are greyed: no tap on them is offered.
            window.Frames(30);
            Assert.True(BlendOffered(window, match, me) == (false, false), "blend offered with empty blenders: " + BlendOffered(window, match, me));
            var fruit = Pool(match, BlenderGame.kMarket, PoolBlock.kNeutralOwner).GetPieces().First(t => !Equals(t.GetCustomValue(BlenderGame.kFruit), BlenderFaces.kDurian));
            Tap(window, window.Displays.Phone, WorldPixel(match, true, window.Displays.Phone, ((PiecePresenter)fruit.GetPresenterIfHasOnTable(Display(match, true).CurrentTable)!).WorldPosition));
            window.FramesUntil(() => Equals(Text(BlenderGame.kPhase), BlenderGame.kPlace) && Resting(match), "the fruit in hand", 600, Describe);
            window.Frames(20);
            var put = OwnWidget<ButtonWidget>(match, BlenderGame.kPut2, me);
            Tap(window, window.Displays.Phone, Centre(PixelRect(match, window.Displays.Phone, true, put.SceneObject)));
            window.FramesUntil(() => !Equals(Text(BlenderGame.kCurrent), me), "the fruit put in", 600, Describe);
        }

        // The state the test plays, set while the bot is on turn: the person's first blender holds the fruits of a
        // juice on the menu when the person's turn comes.
        PieceController juice;
        using (match.Activate())
        {
            juice = Pool(match, BlenderGame.kMenu, PoolBlock.kNeutralOwner).GetPieces()[0];
            var bag = Pool(match, BlenderGame.kBag, PoolBlock.kNeutralOwner);
            var blender = Pool(match, BlenderGame.kBlender1, me);
            foreach (var fruit in ((string)juice.GetCustomValue(BlenderGame.kRecipe)!).Split(','))
                _ = bag.SendPieceToPool(bag.GetPieces().First(t => Equals(t.GetCustomValue(BlenderGame.kFruit), fruit)), blender);
        }
        window.FramesUntil(MyTurn, "the person's turn with a juice to blend", 60 * 120, Describe);
        window.Frames(60);
        var before = match.rpcHandler!.RpcCount;
        var blend = OwnWidget<ButtonWidget>(match, BlenderGame.kBlend1, me);
        window.FramesUntil(() => blend.SceneObject.ActiveInHierarchy, "the blend button", 600, Describe);
        // The first blender holds a juice's fruits: its blend button is offered, the second one's is not.
        window.FramesUntil(() => BlendOffered(window, match, me) == (true, false), "the first blend offered", 600, () => Describe() + ", offered " + BlendOffered(window, match, me));
        Tap(window, window.Displays.Phone, Centre(PixelRect(match, window.Displays.Phone, true, blend.SceneObject)));
        // The TV shows the blend the tap made: each swirl of a fruit of the juice in that fruit's colour, over the juice.
        var swirled = "";
        window.FramesUntil(() => TvBlend(window, match, out swirled), "the blend on the TV", 60 * 20, () => Describe() + ", " + swirled);
        window.FramesUntil(() => { using var _ = match.Activate(); return Pool(match, BlenderGame.kServed, me).GetPieces().Contains(juice); }, "the juice served", 600, Describe);
        window.FramesUntil(() => !Equals(Text(BlenderGame.kCurrent), me), "the turn passed", 600, Describe);
        window.FramesUntil(() => match.rpcHandler!.RpcCount >= before + 2 || !match.GameRunning, "the bot's move after the blend", 60 * 30, Describe);
    }

    /// <summary>
    /// Whether the TV shows the full-screen blend with the fruits' swirls each in its own colour (a swirl without a
    /// fruit, clear, is not counted); <paramref name="seen"/> says what it shows.
    /// </summary>
    private static bool TvBlend(MatchWindow window, GameController match, out string seen)
    {
        using var active = match.Activate();
        var screen = AnimationsUtils.Presenters(match)?.Values.OfType<DezezUza_Fullscreen_Blend>().FirstOrDefault(b => b.display?.displayData.mainDisplay == false);
        if (screen == null)
        {
            seen = "no blend on the TV";
            return false;
        }
        var tv = window.Displays.Tv;
        var pixels = tv.ReadPixels();
        var colours = new[] { screen.Fruit_A_Color, screen.Fruit_B_Color, screen.Fruit_C_Color, screen.Fruit_D_Color, screen.Fruit_E_Color };
        var shown = new List<string>();
        var whole = 0;
        for (var i = 0; i < colours.Length; i++)
        {
            if (colours[i].A < 0.5f)
                continue;
            if (screen.swirls[i] is not { IsActiveAndEnabled: true })
            {
                shown.Add($"fruit {i + 1} not swirling yet");
                continue;
            }
            var area = PixelRect(match, tv, false, screen.swirls[i]!.SceneObject);
            var heart = new Rect(area.Center.X - area.Width * 0.15f, area.Center.Y - area.Height * 0.15f, area.Width * 0.3f, area.Height * 0.3f);
            var count = pixels.Count(heart, colours[i].WithAlpha(1f), 24);
            shown.Add($"fruit {i + 1} {count} of {(int)(heart.Width * heart.Height)} in {colours[i]}, {pixels[(int)heart.Center.X, (int)heart.Center.Y]} at its middle");
            whole += count > heart.Width * heart.Height * 0.6f ? 1 : 0;
        }
        seen = $"the blend {(screen.IsActive ? "active" : "not active")}, swirls: " + string.Join(", ", shown);
        return shown.Count >= 2 && whole == shown.Count;
    }

    /// <summary>Whether each blend button shows its own colour on the phone, as an offered button does, and not greyed.</summary>
    private static (bool First, bool Second) BlendOffered(MatchWindow window, GameController match, string me)
    {
        var pixels = window.Displays.Phone.ReadPixels();
        bool Offered(string block)
        {
            var place = PixelRect(match, window.Displays.Phone, true, OwnWidget<ButtonWidget>(match, block, me).SceneObject);
            return pixels.Count(place, Tavlora.Games.App.Games.Party.Faces.FacesGame.ButtonColour, 30) > place.Width * place.Height * 0.3f;
        }
        return (Offered(BlenderGame.kBlend1), Offered(BlenderGame.kBlend2));
    }
}
