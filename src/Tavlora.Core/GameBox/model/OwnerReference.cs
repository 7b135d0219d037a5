using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.GameBox.Model;

/// <summary>Encodes and decodes the owner of a custom definition or field as a block reference.</summary>
internal static class OwnerReference
{
    public static byte[]? Encode(BaseBlock? owner)
    {
        // A block that is not yet part of a definition has no reference to give.
        if (owner?.engine?.graphs?.id is null)
        {
            return null;
        }

        try
        {
            return ModelCodec.Encode(owner, typeof(BaseBlock));
        }
        catch (Exception exception) when (exception is InvalidOperationException or InvalidCastException)
        {
            Log.Warning("Owner reference not stored for " + owner.BlockName + ": " + exception.Message);
            return null;
        }
    }

    public static BaseBlock? Decode(byte[]? bytes) =>
        bytes is null || bytes.Length == 0 ? null : ModelCodec.TryDecode(bytes, typeof(BaseBlock)) as BaseBlock;
}
