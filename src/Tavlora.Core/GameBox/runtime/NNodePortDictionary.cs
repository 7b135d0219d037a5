namespace Tavlora.Core.GameBox.Runtime;

public abstract partial class NNode
{
    /// <summary>The port map, carried through storage by two parallel lists.</summary>
    [Serializable]
    public sealed class NNodePortDictionary : Dictionary<string, NNodePort>
    {
        public List<string> keys = new();
        public List<NNodePort> values = new();

        public NNodePortDictionary() : base(StringComparer.Ordinal) { }

        /// <summary>Fills the two lists from the map before storing.</summary>
        public void OnBeforeSerialize()
        {
            keys.Clear();
            values.Clear();
            foreach (var pair in this)
            {
                keys.Add(pair.Key);
                values.Add(pair.Value);
            }
        }

        /// <summary>Rebuilds the map from the two lists after loading.</summary>
        public void OnAfterDeserialize()
        {
            Clear();
            if (keys.Count != values.Count)
                throw new InvalidOperationException("there are " + keys.Count + " keys and " + values.Count +
                    " values after deserialization. Make sure that both key and value types are serializable.");
            for (var i = 0; i < keys.Count; i++)
                Add(keys[i], values[i]);
        }
    }
}
