namespace Tavlora.Core.Tests.Net;

/// <summary>The room tests share the settings store, the clock and the catalogue, so they run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RoomCollection
{
    public const string Name = "Room networking";
}
