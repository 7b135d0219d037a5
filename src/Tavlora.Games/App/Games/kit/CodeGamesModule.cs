using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>Registers the games written in code on the current device: their catalogue records and their definitions.</summary>
public static class CodeGamesModule
{
    /// <summary>Run once per device at start: the catalogue lists the games and matches find their definitions by id.</summary>
    public static void Register()
    {
        var builtIn = AppGames.Instance.BuiltInGames;
        foreach (var record in CodeGameDefinitions.CatalogueRecords())
        {
            if (!builtIn.Any(g => string.Equals(g.id, record.id, StringComparison.Ordinal)))
                builtIn.Add(ShippedGameFacts.Fill(record));
            // Each definition is built the first time a match or a page asks for it.
            if (record.id is { } id && !GameGraphs.IsRegistered(id) && CodeGameDefinitions.Has(id))
                GameGraphs.RegisterDeferred(id, () => ShippedGameMusic.WithMusic(ShippedGameFacts.WithRules(CodeGameDefinitions.ById(id)!)));
        }
    }
}
