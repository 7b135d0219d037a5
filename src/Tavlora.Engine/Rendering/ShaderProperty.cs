using System.Collections.Concurrent;

namespace Tavlora.Engine.Rendering;

/// <summary>Numeric identifiers of shader property names: the same name gives the same identifier for the whole run.</summary>
public static class ShaderProperty
{
    private static readonly ConcurrentDictionary<string, int> Ids = new(StringComparer.Ordinal);
    private static int _next;

    /// <summary>The identifier of the property called <paramref name="name"/>.</summary>
    public static int ToId(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Ids.GetOrAdd(name, static _ => Interlocked.Increment(ref _next));
    }
}
