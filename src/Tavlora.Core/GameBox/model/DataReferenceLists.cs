namespace Tavlora.Core.GameBox.Model;

/// <summary>Stores and restores a list of references that a reference holds inside itself.</summary>
internal static class DataReferenceLists
{
    /// <summary>Lets each reference of the list store its own state, then encodes the list.</summary>
    public static byte[]? Encode(List<DataReference>? references)
    {
        if (references != null)
        {
            foreach (var reference in references)
            {
                reference?.Serialize();
            }
        }

        return ModelCodec.Encode(references, null);
    }

    /// <summary>Decodes the list (an empty one when the data holds none) and lets each reference restore its own state.</summary>
    public static List<DataReference> Decode(byte[]? data)
    {
        var references = ModelCodec.TryDecode(data, typeof(List<DataReference>)) as List<DataReference> ?? new List<DataReference>();
        foreach (var reference in references)
        {
            reference?.Deserialize();
        }

        return references;
    }
}
