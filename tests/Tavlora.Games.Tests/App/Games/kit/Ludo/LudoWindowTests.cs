using System.Numerics;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;
using Tavlora.Games.App.Games.Kit.Ludo;

namespace Tavlora.Games.Tests.App.Games.Kit.Ludo;

/// <summary>The token race against the bot in a real window: the roll button and the tokens tapped over the window.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class LudoWindowTests
{
    [Fact]
    public void The_roll_button_shows_on_the_persons_turn_a_six_rings_the_tokens_that_may_move_and_brings_the_tapped_token_onto_its_starting_cell()
    {
        using var window = CodeGameWindow.Start(CodeGameDefinitions.Ludo, 5, ["me", "bot"], null, w => w.Presenter("me")?.boardRoot != null, null,
            Tavlora.Core.App.Generic.Core.App.AppLanguage.English);
        var me = (LudoGame)window.Presenter("me")!;
        var state = (LudoGame.LudoState)me.state!;
        var seat = me.localPlayerIndex;
        var token = state.profiles[seat].tokens[0];
        var start = state.startingTiles[(int)token.color.Get() - 1];
        // Only the seats of the match are shown: two panels, eight tokens.
        Assert.Equal([true, true, false, false], me.players.Select(p => p.SceneObject.ActiveSelf));
        Assert.Equal(8, me.tokenTemplates.Count(t => t.SceneObject.ActiveSelf));

        var buttonSeen = false;
        var hinted = false;
        window.FramesUntil(() =>
        {
            if (token.isOnPlay.Get() || window.Controller.rpcHandler!.QueueCount > 0 || state.turnId.Get() != "me")
                return token.isOnPlay.Get();
            if (state.diceValue.Get() == 0)
            {
                // The button has grown by the time the person's turn settles.
                window.Frames(20);
                var pixels = window.Draw();
                CodeGameWindow.AssertColour(pixels, CodeGameWindow.Pixel(LudoGame.RollButtonPlace + new Vector3(0.65f, 0f, 0f)), Color.FromBytes(0xFF, 0xD8, 0x4C), "the roll button");
                buttonSeen = true;
                window.Tap(LudoGame.RollButtonPlace);
            }
            else if (state.diceValue.Get() == 6)
            {
                // A six: the line where the button stood says so, and a ring lies under each token in the base.
                var spot = CodeGameWindow.Pixel(me.tokenTemplates[4 * seat].spawnPoint!.Transform.Position - me.boardRoot!.Transform.Position);
                var around = new Rect(spot.X - 30f, spot.Y - 30f, 60f, 60f);
                var line = CodeGameWindow.Pixel(LudoGame.RollButtonPlace);
                var area = new Rect(4f, line.Y - 0.45f * CodeGameWindow.PixelsPerUnit, 367f, 0.9f * CodeGameWindow.PixelsPerUnit);
                var read = "";
                window.FramesUntil(() =>
                {
                    var shown = window.Draw();
                    if (shown.Count(around, LudoGame.Glow, 40) < 40)
                        return false;
                    read = Tavlora.Testing.ScreenText.ReadBlock(shown, area);
                    return Tavlora.Testing.ScreenText.Holds(read, "You rolled 6: tap a ringed token to move it.");
                }, "the ring and the line after the six", 120);
                hinted = true;
                window.Tap(me.tokenTemplates[4 * seat].spawnPoint!.Transform.Position - me.boardRoot!.Transform.Position);
            }
            return false;
        }, "the person's first token on the board", 20000);
        Assert.True(buttonSeen);
        Assert.True(hinted, "no six was rolled before the token came out");
        Assert.Equal(start, token.coordinate.Get());

        // The token walks onto its starting cell and its place at the base is left empty.
        window.Frames(40);
        var pixels = window.Draw();
        var colour = LudoGame.SeatColors[seat];
        CodeGameWindow.AssertColour(pixels, CodeGameWindow.Pixel(LudoGame.CellPlace(start)), colour, "the token on its starting cell");
        var spot = CodeGameWindow.Pixel(me.tokenTemplates[4 * seat].spawnPoint!.Transform.Position - me.boardRoot!.Transform.Position);
        Assert.False(pixels.IsNear((int)spot.X, (int)spot.Y, colour, 24), $"the base spot still shows a token: {pixels[(int)spot.X, (int)spot.Y]}");
    }
}
