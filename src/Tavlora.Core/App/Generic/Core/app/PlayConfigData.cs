namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>The play configuration record.</summary>
public sealed class PlayConfigData
{
}
