using System.Collections;
using System.Runtime.CompilerServices;

namespace Tavlora.Games.App.Games.Kit;

public static partial class Safe
{
    /// <summary>One kind of notification's callbacks: the same callback may be in it several times; removing drops its last occurrence.</summary>
    internal sealed class Listeners<TDelegate> where TDelegate : Delegate
    {
        private readonly System.Collections.Generic.List<TDelegate> _items = [];

        public void Add(TDelegate callback) => _items.Add(callback);

        public void Remove(TDelegate callback)
        {
            var i = _items.LastIndexOf(callback);
            if (i >= 0)
                _items.RemoveAt(i);
        }

        public int Count => _items.Count;

        /// <summary>Calls every callback in order; a failure stops the rest.</summary>
        public void Call(Action<TDelegate> invoke)
        {
            if (_items.Count == 0)
                return;
            foreach (var callback in _items.ToArray())
                invoke(callback);
        }
    }

    /// <summary>A safe and a normal set of one kind: the set a new callback joins follows the thread's context.</summary>
    internal sealed class ListenerPair<TDelegate> where TDelegate : Delegate
    {
        public readonly Listeners<TDelegate> Safe = new();
        public readonly Listeners<TDelegate> Normal = new();

        public void Add(TDelegate callback) => (IsInsideContext ? Safe : Normal).Add(callback);

        public void Remove(TDelegate callback)
        {
            Normal.Remove(callback);
            Safe.Remove(callback);
        }
    }

    /// <summary>Runs the safe part at the caller's depth, then the normal part one level out (restored on every path).</summary>
    private static void Raise(Action safe, Action normal)
    {
        safe();
        using (new ContextExit())
            normal();
    }

    /// <summary>The untyped base of every value container.</summary>
    public abstract class Var
    {
        private protected object? _value;

        /// <summary>The value as an object; none when the container holds no value.</summary>
        public object? UntypedValue => _value;
    }

    /// <summary>One value of the state.</summary>
    public sealed class Var<T> : Var
    {
        private readonly ListenerPair<Action<T>> _onChange = new();

        public Var()
        {
            CheckExecutionSafety();
            CheckTypeSafety(typeof(T));
        }

        public Var(T value) : this() => _value = value;

        /// <summary>Called with the new value; a new listener is called at once with the present one.</summary>
        public event Action<T> OnChange
        {
            add
            {
                _onChange.Add(value);
                value(Get());
            }
            remove => _onChange.Remove(value);
        }

        /// <summary>The current value; a value type must hold one.</summary>
        public T Get()
        {
            if (_value is null)
                return default(T) is null ? default! : throw new InvalidOperationException("The variable holds no value yet.");
            return (T)_value;
        }

        public void Set(T value)
        {
            CheckExecutionSafety();
            if (AreEqual(value, _value))
                return;
            _value = value;
            Raise(() => _onChange.Safe.Call(c => c(value)), () => _onChange.Normal.Call(c => c(value)));
        }

        /// <summary>Lets <paramref name="change"/> change a copy of the value and sets the copy.</summary>
        public void Modify(ActionRef<T> change)
        {
            ArgumentNullException.ThrowIfNull(change);
            CheckExecutionSafety();
            var copy = Get();
            change(ref copy);
            Set(copy);
        }

        public static bool operator ==(Var<T> a, Var<T> b) => AreEqual(a._value, b._value);

        public static bool operator !=(Var<T> a, Var<T> b) => !(a == b);

        /// <summary>Compares the value held, not the container.</summary>
        public override bool Equals(object? obj) => AreEqual(_value, obj);

        public override int GetHashCode() => RuntimeHelpers.GetHashCode(this);

        public override string ToString() => _value?.ToString() ?? "null";
    }

    /// <summary>An ordered list of the state.</summary>
    public sealed class List<T> : IList<T>
    {
        private readonly System.Collections.Generic.List<T> _value = [];
        private readonly ListenerPair<Action<T, int>> _onAdd = new();
        private readonly ListenerPair<Action<T, int>> _onMove = new();
        private readonly ListenerPair<Action<T, int>> _onRemove = new();

        public List()
        {
            CheckExecutionSafety();
            CheckTypeSafety(typeof(T));
        }

        /// <summary>An element and the index it now has; a new listener is called at once for every element.</summary>
        public event Action<T, int> OnAdd
        {
            add
            {
                _onAdd.Add(value);
                for (var i = 0; i < _value.Count; i++)
                    value(_value[i], i);
            }
            remove => _onAdd.Remove(value);
        }

        /// <summary>An element whose index changed, and its index after the change.</summary>
        public event Action<T, int> OnMove
        {
            add => _onMove.Add(value);
            remove => _onMove.Remove(value);
        }

        /// <summary>An element that left, and the index it had.</summary>
        public event Action<T, int> OnRemove
        {
            add => _onRemove.Add(value);
            remove => _onRemove.Remove(value);
        }

        public int Count => _value.Count;

        public bool IsReadOnly => false;

        public T this[int index]
        {
            get => _value[index];
            set
            {
                CheckExecutionSafety();
                ArgumentOutOfRangeException.ThrowIfNegative(index);
                ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, _value.Count);
                var old = _value[index];
                if (AreEqual(value, old))
                    return;
                _value[index] = value;
                Raise(() =>
                {
                    _onRemove.Safe.Call(c => c(old, index));
                    _onAdd.Safe.Call(c => c(value, index));
                }, () =>
                {
                    _onRemove.Normal.Call(c => c(old, index));
                    _onAdd.Normal.Call(c => c(value, index));
                });
            }
        }

        public void Add(T item)
        {
            CheckExecutionSafety();
            _value.Add(item);
            Raise(() => _onAdd.Safe.Call(c => c(item, _value.Count - 1)), () => _onAdd.Normal.Call(c => c(item, _value.Count - 1)));
        }

        public void Insert(int index, T item)
        {
            CheckExecutionSafety();
            ArgumentOutOfRangeException.ThrowIfNegative(index);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(index, _value.Count);
            _value.Insert(index, item);
            Raise(() => _onAdd.Safe.Call(c => c(item, index)), () => _onAdd.Normal.Call(c => c(item, index)));
            RaiseMoves(index + 1);
        }

        public void RemoveAt(int index)
        {
            CheckExecutionSafety();
            if (index < 0 || index >= _value.Count)
                return;
            var old = _value[index];
            _value.RemoveAt(index);
            Raise(() => _onRemove.Safe.Call(c => c(old, index)), () => _onRemove.Normal.Call(c => c(old, index)));
            RaiseMoves(index);
        }

        public bool Remove(T item)
        {
            var index = IndexOf(item);
            if (index < 0)
                return false;
            RemoveAt(index);
            return true;
        }

        /// <summary>Removes, front to back, every element that matched when the call began; the count removed.</summary>
        public int RemoveAll(Predicate<T> match)
        {
            ArgumentNullException.ThrowIfNull(match);
            var matching = _value.FindAll(match);
            foreach (var item in matching)
                Remove(item);
            return matching.Count;
        }

        public void Clear()
        {
            CheckExecutionSafety();
            var snapshot = _value.ToArray();
            _value.Clear();
            Raise(() =>
            {
                for (var j = snapshot.Length - 1; j >= 0; j--)
                    _onRemove.Safe.Call(c => c(snapshot[j], j));
            }, () =>
            {
                for (var j = snapshot.Length - 1; j >= 0; j--)
                    _onRemove.Normal.Call(c => c(snapshot[j], j));
            });
        }

        // The elements from the last index down to `from`, each at the index it now has.
        private void RaiseMoves(int from)
        {
            Raise(() =>
            {
                for (var j = _value.Count - 1; j >= from; j--)
                    _onMove.Safe.Call(c => c(_value[j], j));
            }, () =>
            {
                for (var j = _value.Count - 1; j >= from; j--)
                    _onMove.Normal.Call(c => c(_value[j], j));
            });
        }

        public int IndexOf(T item) => _value.IndexOf(item);

        public bool Contains(T item) => _value.Contains(item);

        public T? Find(Predicate<T> match) => _value.Find(match);

        public void CopyTo(T[] array, int arrayIndex) => _value.CopyTo(array, arrayIndex);

        public IEnumerator<T> GetEnumerator() => _value.GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>An insertion-ordered map of the state: a replaced value keeps its entry's place, a deleted one closes the gap.</summary>
    public sealed class Map<TKey, TValue> : IEnumerable<KeyValuePair<TKey, TValue>> where TKey : notnull
    {
        private readonly OrderedDictionary<TKey, TValue> _value = new();
        private readonly ListenerPair<Action<TKey, TValue>> _onSet = new();
        private readonly ListenerPair<Action<TKey, TValue>> _onDelete = new();

        public Map()
        {
            CheckExecutionSafety();
            CheckTypeSafety(typeof(TKey));
            CheckTypeSafety(typeof(TValue));
        }

        /// <summary>A key and its new value; a new listener is called at once for every entry in order.</summary>
        public event Action<TKey, TValue> OnSet
        {
            add
            {
                _onSet.Add(value);
                foreach (var (k, v) in _value)
                    value(k, v);
            }
            remove => _onSet.Remove(value);
        }

        /// <summary>A key and the value that went.</summary>
        public event Action<TKey, TValue> OnDelete
        {
            add => _onDelete.Add(value);
            remove => _onDelete.Remove(value);
        }

        public int Count => _value.Count;

        /// <summary>The key's value, or the value type's default when the key is absent (nothing is added).</summary>
        public TValue this[TKey key]
        {
            get => _value.TryGetValue(key, out var found) ? found : default!;
            set
            {
                CheckExecutionSafety();
                if (_value.TryGetValue(key, out var old))
                {
                    if (AreEqual(value, old))
                        return;
                    _value[key] = value;
                    Raise(() =>
                    {
                        _onDelete.Safe.Call(c => c(key, old));
                        _onSet.Safe.Call(c => c(key, value));
                    }, () =>
                    {
                        _onDelete.Normal.Call(c => c(key, old));
                        _onSet.Normal.Call(c => c(key, value));
                    });
                    return;
                }
                _value.Add(key, value);
                Raise(() => _onSet.Safe.Call(c => c(key, value)), () => _onSet.Normal.Call(c => c(key, value)));
            }
        }

        public bool ContainsKey(TKey key) => key is not null && _value.ContainsKey(key);

        public void Delete(TKey key)
        {
            CheckExecutionSafety();
            if (!_value.Remove(key, out var old))
                return;
            Raise(() => _onDelete.Safe.Call(c => c(key, old)), () => _onDelete.Normal.Call(c => c(key, old)));
        }

        public void Clear()
        {
            CheckExecutionSafety();
            var snapshot = _value.ToArray();
            _value.Clear();
            Raise(() =>
            {
                foreach (var (k, v) in snapshot)
                    _onDelete.Safe.Call(c => c(k, v));
            }, () =>
            {
                foreach (var (k, v) in snapshot)
                    _onDelete.Normal.Call(c => c(k, v));
            });
        }

        public IEnumerable<TKey> Keys => _value.Keys;

        public IEnumerable<TValue> Values => _value.Values;

        /// <summary>The entries as pairs, produced as walked.</summary>
        public IEnumerable<(TKey Key, TValue Value)> Pairs()
        {
            foreach (var (k, v) in _value)
                yield return (k, v);
        }

        public IEnumerator<KeyValuePair<TKey, TValue>> GetEnumerator() => _value.GetEnumerator();

        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>A stream of happenings: keeps nothing, changes nothing, needs no safe context.</summary>
    public sealed class Event<T>
    {
        private readonly ListenerPair<Action<T>> _onInvoke = new();

        public event Action<T> OnInvoke
        {
            add => _onInvoke.Add(value);
            remove => _onInvoke.Remove(value);
        }

        public void Invoke(T value) =>
            Raise(() => _onInvoke.Safe.Call(c => c(value)), () => _onInvoke.Normal.Call(c => c(value)));
    }
}
