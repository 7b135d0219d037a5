using System.Reflection;

namespace Tavlora.Games.App.Games.Kit;

/// <summary>
/// The guard of the state of games written in code: a per-thread safe context inside which alone state may be
/// built or changed, and a type check that keeps out values that could behave differently on two devices.
/// </summary>
/// <remarks>
/// The host opens the context while it builds the state and applies moves; views and background work (a bot's
/// search thread) run outside it and can only read. Every refusal is an exception for the caller.
/// </remarks>
public static partial class Safe
{
    public const string OutsideContextMessage = "Operation is not allowed outside of safe context.";

    // Depth of the current thread's safe context: inside while 1 or more.
    [ThreadStatic]
    private static int _insideSafeContext;

    // State object classes whose check is in progress on this thread (the recursion guard).
    [ThreadStatic]
    private static HashSet<Type>? _skipTypes;

    /// <summary>The current thread's depth.</summary>
    public static int Depth => _insideSafeContext;

    /// <summary>True while the current thread is inside a safe context.</summary>
    public static bool IsInsideContext => _insideSafeContext >= 1;

    /// <summary>True while a type check of this thread is under way (a check that failed leaves none behind).</summary>
    internal static bool CheckInProgress => _skipTypes is { Count: > 0 };

    /// <summary>Fails unless the current thread is inside a safe context.</summary>
    public static void CheckExecutionSafety()
    {
        if (_insideSafeContext < 1)
            throw new InvalidOperationException(OutsideContextMessage);
    }

    /// <summary>Same object (both null included), else the first value's own equality; null against a value is false.</summary>
    public static bool AreEqual(object? a, object? b)
    {
        if (ReferenceEquals(a, b))
            return true;
        if (a is null)
            return false;
        return a.Equals(b);
    }

    /// <summary>Returns when <paramref name="type"/> may be held by game state; fails naming the innermost refused type or field.</summary>
    public static void CheckTypeSafety(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (type.IsPrimitive)
        {
            if (type == typeof(float) || type == typeof(double))
                throw new InvalidOperationException(type.Name + " is not a safe type (double/float may lead to desync)");
            return;
        }
        if (type == typeof(string) || type.IsEnum)
            return;
        if (type.IsGenericType && !type.IsGenericTypeDefinition)
        {
            var definition = type.GetGenericTypeDefinition();
            if (definition == typeof(List<>) || definition == typeof(Map<,>) || definition == typeof(Var<>))
            {
                foreach (var argument in type.GetGenericArguments())
                    CheckTypeSafety(argument);
                return;
            }
            if (definition == typeof(Event<>))
                return;
        }
        if (type.IsValueType)
        {
            foreach (var field in InstanceFields(type, inherited: false))
                CheckTypeSafety(field.FieldType);
            return;
        }
        if (type == typeof(Var))
            return;
        if (!type.IsSubclassOf(typeof(Entity)))
            throw new InvalidOperationException(type.Name + " is not a safe type.");

        var skip = _skipTypes ??= [];
        if (!skip.Add(type))
            return;
        try
        {
            foreach (var field in InstanceFields(type, inherited: true))
            {
                CheckTypeSafety(field.FieldType);
                if (!field.IsInitOnly)
                    throw new InvalidOperationException(type.Name + " field " + field.Name + " must be readonly to be considered safe.");
            }
        }
        finally
        {
            skip.Remove(type);
        }
    }

    /// <summary>A type's own instance fields of any access in declaration order, then the non-private ones of its bases.</summary>
    private static IEnumerable<FieldInfo> InstanceFields(Type type, bool inherited)
    {
        const BindingFlags own = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var field in type.GetFields(own).OrderBy(f => f.MetadataToken))
            yield return field;
        if (!inherited)
            yield break;
        for (var basis = type.BaseType; basis != null && basis != typeof(object); basis = basis.BaseType)
        {
            foreach (var field in basis.GetFields(own).Where(f => !f.IsPrivate).OrderBy(f => f.MetadataToken))
                yield return field;
        }
    }

    /// <summary>A scope inside the safe context: one level deeper until disposed.</summary>
    public sealed class ContextEnter : IDisposable
    {
        private bool _disposed;

        public ContextEnter() => _insideSafeContext++;

        public void Dispose()
        {
            if (_disposed)
                return;
            _disposed = true;
            _insideSafeContext--;
        }
    }

    /// <summary>A scope one level out of the safe context (the containers run views' listeners in one).</summary>
    public sealed class ContextExit : IDisposable
    {
        private bool _disposed;

        public ContextExit() => _insideSafeContext--;

        public void Dispose()
        {
            if (_disposed)
                return;
            _disposed = true;
            _insideSafeContext++;
        }
    }

    /// <summary>The base of every state object of a game: built only inside a safe context, from safe read-only fields.</summary>
    public abstract class Entity
    {
        protected Entity()
        {
            CheckExecutionSafety();
            CheckTypeSafety(GetType());
        }
    }

    /// <summary>A callback that changes a value through its reference (<see cref="Var{T}.Modify"/>).</summary>
    public delegate void ActionRef<T>(ref T value);
}
