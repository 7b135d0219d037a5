namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>Names one asset of the content catalogue by its key, with an optional sub-object.</summary>
/// <remarks>Loads by reference are filed by the reference object itself, so keep one object per use.</remarks>
public class AssetReference
{
    public AssetReference(string assetGuid, string? subObjectName = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(assetGuid);
        AssetGUID = assetGuid;
        SubObjectName = subObjectName;
    }

    /// <summary>The catalogue key of the asset.</summary>
    public string AssetGUID { get; }

    /// <summary>The sub-object inside the asset, or null for the asset itself.</summary>
    public string? SubObjectName { get; }

    /// <summary>True when the reference names an asset.</summary>
    public bool RuntimeKeyIsValid() => !string.IsNullOrEmpty(AssetGUID);

    public override string ToString() => SubObjectName == null ? AssetGUID : AssetGUID + "[" + SubObjectName + "]";
}
