using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>Encodes and decodes the owner of a custom definition or field as a block reference.</summary>
internal static class OwnerReference
{
    public static byte[]? Encode(BaseBlock? owner)
    {
        if (owner is null)
        {
            return null;
        }

        try
        {
            return ModelCodec.Encode(owner, typeof(BaseBlock));
        }
        catch (Exception exception) when (exception is not NotSupportedException)
        {
            // A block that is not yet part of a loaded definition has no reference to give.
            Log.Warning("Owner reference not stored for " + owner.BlockName + ": " + exception.Message);
            return null;
        }
        catch (NotSupportedException)
        {
            return null;
        }
    }

    public static BaseBlock? Decode(byte[]? bytes) =>
        bytes is null || bytes.Length == 0 ? null : ModelCodec.TryDecode(bytes, typeof(BaseBlock)) as BaseBlock;
}
