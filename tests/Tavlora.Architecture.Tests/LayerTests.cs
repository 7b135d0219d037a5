/*
 * Keeps the subsystems' building order by comparing the compiled libraries with a stored list of
 * exceptions. UpwardReferences takes the type references that TypeReferences reads from the built
 * libraries, has Layers.Of number both namespaces, and keeps the pairs where the used type's
 * number is higher. The first test either writes that set to the list or compares the two in both
 * directions; the second pins the numbering that the comparison rests on.
 */
using System.Reflection;

namespace Tavlora.Architecture.Tests;

/// <summary>Subsystems use only the engine and the subsystems built before them, but for the listed exceptions.</summary>
/// <remarks>
/// The exceptions in "upward-references.txt" may only shrink: a new upward reference fails the test, and so does an
/// exception that no longer occurs. Run the test with TAVLORA_WRITE_UPWARD_REFERENCES=1 to write the list anew.
/// </remarks>
public sealed class LayerTests
{
    public const string ListFile = "upward-references.txt";
    public const string WriteVariable = "TAVLORA_WRITE_UPWARD_REFERENCES";

    [Fact]
    public void Subsystems_use_only_lower_subsystems_and_the_engine_but_for_the_listed_exceptions()
    {
        var found = UpwardReferences();
        var path = Path.Combine(Metadata("ProjectDirectory"), ListFile);
        // Only the exact value 1 selects writing; the test then passes without comparing anything.
        if (Environment.GetEnvironmentVariable(WriteVariable) == "1")
        {
            File.WriteAllLines(path, [.. Header, .. found]);
            return;
        }

        // Lines are not trimmed, so an exception matches only when it equals "from -> to"
        // character for character.
        var listed = File.ReadAllLines(path).Where(l => l.Length > 0 && !l.StartsWith('#')).ToHashSet(StringComparer.Ordinal);
        var added = found.Where(l => !listed.Contains(l)).ToList();
        var gone = listed.Where(l => !found.Contains(l)).Order(StringComparer.Ordinal).ToList();
        // Both kinds of difference are gathered before the assertion, so one run reports them
        // together.
        var message = "";
        if (added.Count > 0)
            message += $"{added.Count} new upward references (use a seam of the lower subsystem instead):\n  " + string.Join("\n  ", added) + "\n";
        if (gone.Count > 0)
            message += $"{gone.Count} exceptions no longer occur: remove these lines from {ListFile}:\n" + string.Join("\n", gone) + "\n";
        Assert.True(message.Length == 0, message);
    }

    [Fact]
    public void The_subsystem_map_places_folders_by_the_building_order()
    {
        Assert.Equal(Layers.Engine, Layers.Of("Tavlora.Engine.Diagnostics"));
        Assert.Equal(1, Layers.Of("Tavlora.Core.Utils"));
        Assert.Equal(3, Layers.Of("Tavlora.Core.GameBox.Model.Nrbf"));
        Assert.Equal(7, Layers.Of("Tavlora.Shared.Net.Tavnet"));
        Assert.Equal(8, Layers.Of("Tavlora.Core.App.Generic.Core.Components"));
        Assert.Equal(11, Layers.Of("Tavlora.Gameplay.App.Generic.Gameplay"));
        Assert.Equal(20, Layers.Of("Tavlora.Menu.App.Generic.MainMenu"));
        Assert.Equal(20, Layers.Of("Tavlora.Menu.App.Generic.MainMenu.TV"));
        // This namespace lies under both the MainMenu folder (20) and its longer Lobby folder
        // (21); the longer match decides.
        Assert.Equal(21, Layers.Of("Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Lobby.GameSetup"));
        Assert.Equal(21, Layers.Of("Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details"));
        Assert.Equal(22, Layers.Of("Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Store"));
        Assert.Equal(22, Layers.Of("Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile.Avatar"));
        Assert.Equal(24, Layers.Of("Tavlora.Games.App.Games.ColonyGame"));
        Assert.Null(Layers.Of("System.Collections.Generic"));
        Assert.Null(Layers.Of("Tavlora.Server.Relay"));
        // A layered project's folder without a layer throws instead of giving null, so a new
        // folder can't slip past the check as if it were a package.
        Assert.Throws<InvalidOperationException>(() => Layers.Of("Tavlora.Core.Somewhere"));
    }

    /// <summary>
    /// Each line must start with '#', or the comparison would read it as an exception that no
    /// longer occurs.
    /// </summary>
    private static readonly string[] Header =
    [
        "# Upward references between subsystems that stand today: \"using type -> used type\", one a line, sorted.",
        $"# The list may only shrink. Written by the layer test with {WriteVariable}=1.",
    ];

    /// <summary>Every reference from a subsystem to a later one, as "from -> to", sorted by ordinal comparison.</summary>
    internal static SortedSet<string> UpwardReferences()
    {
        var libraries = Layers.LayeredProjects.Select(p => Path.Combine(AppContext.BaseDirectory, p + ".dll"));
        var upward = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (from, fromNamespace, to, toNamespace) in TypeReferences.Of(libraries))
        {
            // A null layer on either side drops the pair, and equal layers are allowed. Utils (1)
            // using Net (7) is kept; Net using Utils is not.
            if (Layers.Of(fromNamespace) is { } fromLayer && Layers.Of(toNamespace) is { } toLayer && toLayer > fromLayer)
                upward.Add(from + " -> " + to);
        }
        return upward;
    }

    /// <summary>
    /// Single throws when the key is absent or given twice, so a wrongly built test project fails
    /// here.
    /// </summary>
    internal static string Metadata(string key) =>
        typeof(LayerTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
