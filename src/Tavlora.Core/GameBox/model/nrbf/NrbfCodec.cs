namespace Tavlora.Core.GameBox.Model.Nrbf;

/// <summary>The object-graph codec under the binary value encoding: one root object to one complete MS-NRBF
/// stream and back, for the types on the allow-list of <see cref="NrbfTypeRegistry"/>.</summary>
public static class NrbfCodec
{
    /// <summary>The stream of the graph rooted at <paramref name="root"/>.</summary>
    /// <exception cref="NrbfUnsupportedValueException">No root, or a value of a kind that is not written.</exception>
    public static byte[] Write(object? root) => NrbfWriter.Write(root);

    /// <summary>The root object of a stream; absent or empty bytes give absent.</summary>
    /// <exception cref="NrbfFormatException">The bytes are not such a stream or name a type that is not allowed.</exception>
    public static object? Read(byte[]? data) => data == null || data.Length == 0 ? null : NrbfReader.Read(data);
}
