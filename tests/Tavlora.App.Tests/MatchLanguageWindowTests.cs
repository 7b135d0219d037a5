/*
 * Checks that a language chosen in the lobby reaches the words drawn in the match, by reading them
 * off the phone's pixels. A small game is built in code with two localized texts and a flow that
 * stays waiting, so its table remains on screen. The test lists and registers that game, opens a
 * room on it, sends the choice as a lobby message and starts the match only after the choice has
 * arrived. It then checks the match's language value first and the drawn button and text after it.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Games.App.Games.Cards;

namespace Tavlora.App.Tests;

/// <summary>The language a room's host picks in the lobby is the language of the match's words on the phone.</summary>
[Collection(WindowCollection.Name)]
public sealed class MatchLanguageWindowTests
{
    /// <summary>
    /// The graph, the catalogue entry and the room's game change share this id; a mismatch would
    /// leave the room without this game.
    /// </summary>
    private const string GameId = "languagegame";

    /// <summary>A game in English or Spanish whose table holds a button and a text; nobody ever taps.</summary>
    private static GameGraphs Game()
    {
        var game = new RulesGameBuilder(GameId);
        // Set before the variables are refreshed, so the refresh sees the option; the test later
        // looks up the selected language in the room's configuration.
        game.Game.Configure(g => g.hasLanguageOptions = true);
        game.Variables.Refresh();
        var button = game.Widget("Roll", new Tavlora.Games.App.Games.Kit.FittedButtonWidget(), b =>
        {
            // Holds a localization key, not finished words, so the text drawn depends on the
            // language: this one must read "Tirar" in Spanish, and the text widget's key "Tres en
            // raya".
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonText), new LocalizedString("fivedice_roll"), typeof(LocalizedString));
            RulesGameBuilder.Constant(b, nameof(ButtonWidget.buttonColor), Color.FromBytes(0xF4, 0xF4, 0xF4), typeof(Color));
        });
        var text = game.Widget("Name", new TextWidget(), b =>
            RulesGameBuilder.Constant(b, nameof(TextWidget.Text), new LocalizedString("game_tictactoe"), typeof(LocalizedString)));
        var table = game.PlayerTable("Table", game.Place(button, 0f, 0.1f, 0.5f, 0.08f), game.Place(text, 0f, -0.1f, 0.9f, 0.08f));
        game.Displays(table, game.TvTable("Shared"));
        // The flow stops at a tap that is not sent, so the end step is not reached and the table
        // stays up while it is read.
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<TapStep>("Wait", t => t.actionId = "Table#Never"), game.End());
        return game.Build();
    }

    [Fact]
    public async Task The_button_and_the_text_of_a_match_read_in_the_language_picked_in_the_lobby()
    {
        await using var window = await MatchWindow.Open(tv: false);
        await window.Until(async () =>
        {
            // The game is listed among the device's games, as the ones built in code are.
            AppGames.Instance.BuiltInGames.Add(new GameInfo
            {
                id = GameId, productionStatus = "Live", minPlayers = 1, maxPlayers = 4, alwaysFree = true, languages = ["English", "Spanish"],
            });
            GameGraphs.Register(Game());
            // Forced, and run after the entry and the graph are added, so that the list is loaded
            // again with the new game before the room switches to it.
            await AppGames.Instance.Load(force: true);
            await AppRoom.Instance.CreateRoom();
            await AppRoom.Instance.HandleChangeGame(GameId, false, false);
            return true;
        }, "a room of the game");
        // The lobby's language picker sends its choice as the room's other pickers do.
        window.Window.Loop.Run(() =>
        {
            // The message names the field by its position in the configuration, so the index is
            // looked up by field name and not fixed here.
            var index = LobbyFieldRules.IndexOf(AppRoom.Instance.gameSetup.configData, DataRepoBlock.kSelectedLanguage);
            AppCore.Connection!.SendLobbyRPC(LobbyEventType.LobbyConfigDelta, index, "es", false);
        });
        // The message's effect is awaited, since a match started before the choice is stored could
        // begin in another language. Single also requires exactly one such field.
        window.FramesUntil(() => AppRoom.Instance.gameSetup.configData!.Single(p => p.fieldName == DataRepoBlock.kSelectedLanguage).GetValue() is "es",
            "Spanish chosen in the lobby", 3000);
        Assert.True(await window.Until(() => Task.FromResult(AppRoom.Instance.CallStartGame()), "the match started"));
        // A loaded state is not enough: the game's flow must have got under way and the loader be
        // gone, or the pixels could still show the loading screen.
        window.FramesUntil(() => window.State is { IsLoaded: true } state && state.GameController?.turingMachine?.arrivedOnAlapOnce == true
            && !AppLoader.IsLoading, "the match playable", 3000);

        var match = window.State!.GameController!;
        // Checked before any pixels, so a failure here points to the choice not reaching the
        // match, and a later one to the drawing.
        Assert.Equal(AppLanguage.Spanish, match.SelectedGameLanguage);
        var me = AppLocal.Instance.LocalPlayer!.id!;
        var button = FiveDiceTableWindowTests.Own<ButtonWidget>(match, "Roll", me).button!.SceneObject;
        var text = FiveDiceTableWindowTests.Own<TextWidget>(match, "Name", me).textLabel!.SceneObject;
        // Kept outside the lambda so that the values last from frame to frame and the failure
        // message can quote the latest reading.
        var (label, name, frames, read) = (string.Empty, string.Empty, 0, false);
        window.FramesUntil(() =>
        {
            // The reader is slow: the phone is read every tenth frame, until both read right.
            if (read || frames++ % 10 != 0)
                return read;
            // Reached on calls 0, 10, 20 and so on; the calls between return false. One capture
            // serves both readings, so they come from the same frame.
            var pixels = window.Displays.Phone.ReadPixels();
            label = Tavlora.Testing.ScreenText.Read(pixels, MatchQueries.PixelRect(match, window.Displays.Phone, true, button), line: true);
            name = Tavlora.Testing.ScreenText.Read(pixels, MatchQueries.PixelRect(match, window.Displays.Phone, true, text), line: true);
            // Stores the result and returns it. Contains tolerates stray characters around the
            // words, but both must be right in the same capture.
            return read = label.Contains("Tirar", StringComparison.Ordinal) && name.Contains("Tres en raya", StringComparison.Ordinal);
        }, "the button and the text in Spanish", 600, () => "the button reads \"" + label + "\" and the text \"" + name + "\"");
    }
}
