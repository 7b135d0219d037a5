using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;

namespace Tavlora.Games.Tests.App.Games;

/// <summary>The allow-list of what a stored definition may hold, as the application's registrations leave it.</summary>
public sealed class DefinitionKindsTests
{
    [Fact]
    public void Every_block_and_node_kind_of_the_application_is_on_the_allow_list_of_stored_definitions()
    {
        // The rules engine's and the games' registrations, which the application's start makes.
        ShippedDefinitions.RegisterKinds();

        var libraries = new[] { typeof(BaseBlock).Assembly, typeof(Tavlora.Gameplay.App.Generic.Gameplay.GameplayModule).Assembly, typeof(Tavlora.Games.App.Games.ShippedRulesGames).Assembly };
        var missing = libraries.SelectMany(l => l.GetTypes())
            .Where(t => typeof(BaseBlock).IsAssignableFrom(t) && !t.IsAbstract && !t.ContainsGenericParameters && t.GetConstructor(Type.EmptyTypes) != null)
            .Where(t => !GameGraphsStore.IsRegistered(t))
            .Select(t => t.FullName)
            .ToList();

        Assert.Empty(missing);
    }
}
