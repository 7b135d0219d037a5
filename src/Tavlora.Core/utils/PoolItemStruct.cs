namespace Tavlora.Core.Utils;

/// <summary>One item of a synchronised list that has a presenter.</summary>
/// <param name="identifier">The item's key when its presenter was made.</param>
/// <param name="data">The item the presenter was made for (not replaced by later versions).</param>
/// <param name="presenter">The pooled object showing the item.</param>
public readonly record struct PoolItemStruct<D, T>(string identifier, D data, T presenter);
