/*
 * Checks that the language picked in the lobby decides the language of texts made by the game's
 * rules. Definition builds a flow in which a string getter runs and TextTrace records its text;
 * the test writes the choice into the lobby data, starts the controller and compares the trace.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Data;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Runtime;

/// <summary>Traces the text a string getter made, in the language the text carries.</summary>
public sealed class TextTrace : GenericStepNode
{
    /// <summary>
    /// Must be set when the node is added, because Execute reads it without a null check.
    /// </summary>
    public GetStringNode? of;

    public override void Execute(ContextData context) =>
        Trace.Add(Controller!, of!.GetPort("value")!.GetOutputValue() is LocalizedString text ? text.value : "none");
}

public class MatchLanguageTests : Tavlora.Testing.IsolatedTest
{
    /// <summary>A game with language options whose rules make the game's name as a text.</summary>
    private static GameGraphs Definition()
    {
        var game = new GameGraphsBuilder("languages");
        // Set before the refresh, so that the refresh already sees the option.
        game.Configure(g => g.hasLanguageOptions = true);
        game.Variables.Refresh();
        var name = game.Flow.Add<GetStringNode>("Name", n => n.localizedString = new LocalizedString("game_tictactoe"));
        game.Flow.Chain(game.Flow.Start, name, game.Flow.Add<TextTrace>("Said", t => t.of = name));
        return game.Build();
    }

    /// <summary>
    /// The last row stands for a lobby without a choice: no language is selected, and the text must
    /// match what the app itself shows.
    /// </summary>
    [Theory]
    [InlineData("pt-br", AppLanguage.Portuguese, "Jogo da velha")]
    [InlineData("es", AppLanguage.Spanish, "Tres en raya")]
    [InlineData(null, null, null)]
    public async Task The_lobbys_language_is_the_language_of_the_matchs_texts(string? chosen, AppLanguage? language, string? said)
    {
        await AppLocalization.Initialize();
        // The match is put together by hand here, because Start offers no way to change the
        // snapshot before Setup reads it.
        var harness = new MatchHarness();
        var room = harness.Hub.Join("p1");
        harness.Hub.StartMatch();
        var controller = new GameController(room) { clock = harness.Clock };
        var definition = Definition();
        var snapshot = MatchHarness.Snapshot("p1", "p2");
        // The lobby offers the pickers of the prepared definition.
        definition.scopeEngine!.Refresh();
        var pickers = definition.GetCustomFieldsForMode(ScopeEngine.kDefaultRule);
        var picker = pickers.Single(p => p.fieldName == DataRepoBlock.kSelectedLanguage);
        // No choice is expressed by leaving the picker out, not by giving it a null value.
        if (chosen == null)
            pickers.Remove(picker);
        else
            picker.value = SerializerExtension.Serialize(chosen, typeof(string));
        snapshot.lobbyDataSync.customData = new CustomRulesData { currentMode = ScopeEngine.kDefaultRule, configData = pickers };
        controller.Setup(snapshot, definition);
        await controller.LoadGame();
        controller.StartGameController();
        harness.Devices.Add(controller);
        harness.Settle();

        Assert.Equal(language, controller.SelectedGameLanguage);
        // Without a fixed expectation the text is read here, outside the match, in the app's
        // current language.
        var expected = said ?? new LocalizedString("game_tictactoe").value;
        Assert.Equal([expected], Trace.Of(controller));
    }
}
