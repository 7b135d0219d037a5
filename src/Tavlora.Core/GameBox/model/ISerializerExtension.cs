namespace Tavlora.Core.GameBox.Model;

/// <summary>A value that the binary value encoding writes through a field map of its own: names to encoded
/// values.</summary>
public interface ISerializerExtension
{
    /// <summary>The value's entries, each encoded with the binary value encoding.</summary>
    Dictionary<string, byte[]?> GetSerializeData();

    /// <summary>Takes the entries back (each decoded) and gives the value they make.</summary>
    object SetSerializeData(Dictionary<string, byte[]?> data);
}
