namespace Tavlora.Core.Tests.Net;

/// <summary>The room tests, one after another; each runs on devices of its own, so the group runs beside the other tests.</summary>
[CollectionDefinition(Name)]
public sealed class RoomCollection
{
    public const string Name = "Room networking";
}
