namespace Tavlora.Core.GameBox.Model;

/// <summary>The model's single road to the binary value encoding.</summary>
internal static class ModelCodec
{
    public static byte[]? Encode(object? value, Type? declaredType) => SerializerExtension.Serialize(value, declaredType);

    public static object? Decode(byte[]? data, Type? declaredType) => SerializerExtension.Deserialize(data, declaredType);

    /// <summary>Decodes without raising; a failure is logged by the encoding and gives none.</summary>
    public static object? TryDecode(byte[]? data, Type? declaredType) =>
        SerializerExtension.TryDeserialize(data, declaredType, out var value, out _) ? value : null;
}
