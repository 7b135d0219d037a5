namespace Tavlora.Core.GameBox.Model;

/// <summary>The model's single road to the binary value encoding.</summary>
internal static class ModelCodec
{
    public static byte[]? Encode(object? value, Type? declaredType) =>
        throw new NotSupportedException("The binary value encoding is not available yet.");

    public static object? Decode(byte[]? data, Type? declaredType) =>
        throw new NotSupportedException("The binary value encoding is not available yet.");

    /// <summary>Decodes without raising; a failure gives none.</summary>
    public static object? TryDecode(byte[]? data, Type? declaredType)
    {
        try
        {
            return Decode(data, declaredType);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
