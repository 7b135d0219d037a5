/*
 * Builds one small definition with three expansions, sets it up as for a match and checks what its
 * lookups answer for names, blocks and owned expansions.
 */
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Core.Tests.GameBox.Runtime;

public class GameDefinitionTests
{
    [Fact]
    public void A_definition_answers_its_lookups()
    {
        var game = new GameGraphsBuilder("def");
        var step = game.Flow.Add<TraceStep>("Step");
        var repo = game.Variables;
        var definition = game.Build();
        definition.expansions =
        [
            new GameExpansion("def", "free") { unlockMethod = (UnlockMethod)1 },
            new GameExpansion("def", "bought"),
            new GameExpansion("def", "other"),
        ];
        definition.SetupGameOnRuntime();

        Assert.False(definition.CanHaveBots());
        // A flow step has a block name but is not found by it, while the variables block of the
        // scope is.
        Assert.Null(definition.GetBlockFromName(step.BlockName));
        Assert.Equal("Flow#Step", step.BlockName);
        Assert.Same(repo, definition.GetBlockFromName("Scope#Variables"));
        Assert.Empty(definition.GetAllPlayerActionContexts());
        Assert.Equal("def", definition.GetGameName());
        // Without an ownership map nothing is owned, not even "free"; an empty map is enough to
        // get it.
        Assert.Empty(definition.GetGameOwnedExpansions(null));
        Assert.Equal(["free"], definition.GetGameOwnedExpansions(new Dictionary<string, List<string>>()).Select(e => e.Id));
        // The map is keyed by game id. "bought" joins through its entry, and "other", which is
        // neither free nor listed, stays out.
        Assert.Equal(["free", "bought"], definition.GetGameOwnedExpansions(new Dictionary<string, List<string>> { ["def"] = ["bought"] }).Select(e => e.Id));
        var image = new object();
        Assert.Same(image, definition.GetLocalizedSprite(image));
    }
}
