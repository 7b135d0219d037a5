namespace Tavlora.Architecture.Tests;

/// <summary>The building order of the client's subsystems, told by namespace (the project name and then the folder).</summary>
/// <remarks>
/// A subsystem may use the engine, its own subsystem and those built before it. The engine (every
/// <c>Tavlora.Engine</c> namespace, the log included) is below them all.
/// </remarks>
internal static class Layers
{
    /// <summary>The layer of the engine.</summary>
    public const int Engine = 0;

    /// <summary>The projects whose folders follow the module layout.</summary>
    public static readonly string[] LayeredProjects = ["Tavlora.Shared", "Tavlora.Core", "Tavlora.Gameplay", "Tavlora.Menu", "Tavlora.Games"];

    // Folder (as namespace segments under the project) and its subsystem; the longest matching folder wins.
    private static readonly (string Folder, int Layer)[] Folders =
    [
        ("Utils", 1),
        ("App.Generic.Core.App", 2),
        ("GameBox.Model", 3),
        ("GameBox.Runtime", 4),
        ("GameBox.Nodes", 5),
        ("GameBox.Blocks", 6),
        ("Net", 7),
        ("App.Generic.Core.Components", 8),
        ("Table.Pieces", 9),
        ("Table.Presenters", 10),
        ("App.Generic.Gameplay", 11),
        ("Cloud", 13),
        ("Account", 14),
        ("Social", 15),
        ("Economy", 16),
        ("App.Generic.Core.UIComponents", 17),
        ("App.Generic.Core.Widgets", 18),
        ("App.Generic.Core.Services", 19),
        ("App.Generic.MainMenu", 20),
        ("App.Generic.MainMenu.UIScreens.Main.Tabs.Lobby", 21),
        ("App.Generic.MainMenu.UIScreens.Main.Tabs.Friends.Referals", 21),
        ("App.Generic.MainMenu.UIScreens.Main.Tabs.Feed", 21),
        ("App.Generic.MainMenu.UIScreens.Details", 21),
        ("App.Generic.MainMenu.UITVScreens.Gallery", 21),
        ("App.Generic.MainMenu.UIScreens.Profile", 22),
        ("App.Generic.MainMenu.UIScreens.Main.Tabs.Store", 22),
        ("App.Games", 23),
        ("App.Games.Kit", 23),
        ("App.Games.ColonyGame", 24),
        ("App.Games.Property", 25),
        ("App.Games.Cards", 26),
        ("App.Games.Party", 27),
        ("App.Games.Dice", 27),
    ];

    /// <summary>The subsystem of <paramref name="ns"/>, <see cref="Engine"/> for the engine, or null when the
    /// namespace belongs to neither (the platform, packages, the executable, the services).</summary>
    public static int? Of(string ns)
    {
        if (ns == "Tavlora.Engine" || ns.StartsWith("Tavlora.Engine.", StringComparison.Ordinal))
            return Engine;
        foreach (var project in LayeredProjects)
        {
            if (!ns.StartsWith(project + ".", StringComparison.Ordinal))
                continue;
            var folder = ns[(project.Length + 1)..];
            int? best = null;
            var bestLength = -1;
            foreach (var (prefix, layer) in Folders)
            {
                if ((folder == prefix || folder.StartsWith(prefix + ".", StringComparison.Ordinal)) && prefix.Length > bestLength)
                    (best, bestLength) = (layer, prefix.Length);
            }
            return best ?? throw new InvalidOperationException($"The namespace {ns} is in no subsystem's folder: give its folder a layer.");
        }
        return null;
    }
}
