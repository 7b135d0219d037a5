namespace Tavlora.Core.Utils;

/// <summary>Groups the value wrapper of the wrapped storable map.</summary>
public static class SerializableDictionary
{
    /// <summary>The base of value wrappers: one stored value.</summary>
    public class Storage<T>
    {
        public T data = default!;
    }
}
