using System.Collections.Concurrent;

namespace Tavlora.Core.Utils;

/// <summary>The members that game definitions may reach by name, per type.</summary>
/// <remarks>
/// Game definitions arrive as data, so a member name in them is outside input: <see cref="EfficientField"/> and
/// <see cref="EfficientInvoker"/> resolve a name only when the type (or one of its bases) has opened that member
/// here. Types open their members once, at start-up, from code.
/// </remarks>
public static class MemberAccessRegistry
{
    private static readonly ConcurrentDictionary<Type, ConcurrentDictionary<string, byte>> Allowed = new();

    /// <summary>Opens the named members of <paramref name="type"/> (and of its subclasses) to access by name.</summary>
    public static void Allow(Type type, params string[] memberNames)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(memberNames);
        var names = Allowed.GetOrAdd(type, static _ => new ConcurrentDictionary<string, byte>(StringComparer.Ordinal));
        foreach (var name in memberNames)
        {
            ArgumentException.ThrowIfNullOrEmpty(name, nameof(memberNames));
            names[name] = 0;
        }
    }

    /// <summary>Opens the named members of <typeparamref name="T"/> (and of its subclasses) to access by name.</summary>
    public static void Allow<T>(params string[] memberNames) => Allow(typeof(T), memberNames);

    /// <summary>Whether <paramref name="type"/> or one of its bases has opened the member <paramref name="name"/>.</summary>
    public static bool IsAllowed(Type type, string name)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        for (var current = type; current != null; current = current.BaseType)
        {
            if (Allowed.TryGetValue(current, out var names) && names.ContainsKey(name))
                return true;
        }

        return false;
    }
}
