using Tavlora.Core.Net;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The root object's accessors to the scene-bound systems (current minimal form: the room connection).</summary>
public static class AppCore
{
    /// <summary>The room connection of the start scene.</summary>
    public static AppNewConnection? Connection { get; set; }
}
