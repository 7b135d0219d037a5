using System.Reflection;

namespace Tavlora.Architecture.Tests;

/// <summary>The services build and run without the client: no engine, rules, scripting or drawing library.</summary>
public sealed class ServerDependencyTests
{
    private static readonly string[] ClientLibraries = ["Tavlora.Core", "Tavlora.Engine", "Tavlora.Gameplay", "Tavlora.Menu", "Tavlora.Games", "Raylib-cs", "MoonSharp", "NCalc"];

    [Fact]
    public void The_server_and_what_it_references_name_no_client_library()
    {
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        var pending = new Queue<AssemblyName>([typeof(Tavlora.Server.ServerHost).Assembly.GetName()]);
        while (pending.TryDequeue(out var name))
        {
            if (!seen.Add(name.Name!) || !name.Name!.StartsWith("Tavlora.", StringComparison.Ordinal))
                continue;
            foreach (var referenced in Assembly.Load(name).GetReferencedAssemblies())
                pending.Enqueue(referenced);
        }

        Assert.Contains("Tavlora.Shared", seen);
        Assert.DoesNotContain(seen, n => ClientLibraries.Any(c => n.StartsWith(c, StringComparison.OrdinalIgnoreCase)));
    }

    [Fact]
    public void The_server_build_output_holds_no_client_library_nor_native_drawing_library()
    {
        // The dependency file lists every library and native file the build output holds and the host loads
        // (files left in the folder by older builds are not part of it).
        var output = LayerTests.Metadata("ServerOutput");
        var depsPath = Path.Combine(output, "Tavlora.Server.deps.json");
        Assert.True(File.Exists(depsPath), "no server build at " + output);

        var deps = File.ReadAllText(depsPath);
        Assert.Contains("\"Tavlora.Shared/", deps, StringComparison.Ordinal);
        Assert.DoesNotContain("raylib", deps, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(ClientLibraries, c => deps.Contains('"' + c + '/', StringComparison.OrdinalIgnoreCase));
    }
}
