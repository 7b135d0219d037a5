using Tavlora.Core.Net;

namespace Tavlora.Core.Economy;

/// <summary>The avatar defaults record (current minimal form: the shared picture store it is given after loading).</summary>
public sealed class AvatarData
{
    /// <summary>The shared store of composed avatar pictures by name.</summary>
    public GameData? cache { get; set; }
}
