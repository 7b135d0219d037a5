namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>An asset reference that also names the kind of asset expected.</summary>
public class AssetReferenceT<T> : AssetReference
    where T : class
{
    public AssetReferenceT(string assetGuid, string? subObjectName = null)
        : base(assetGuid, subObjectName)
    {
    }
}
