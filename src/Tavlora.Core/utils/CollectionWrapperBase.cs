namespace Tavlora.Core.Utils;

/// <summary>The empty base of storable array wrappers.</summary>
public abstract class CollectionWrapperBase
{
}
