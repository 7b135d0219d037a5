namespace Tavlora.Core.GameBox.Runtime;

/// <summary>Who publishes a game; shown on the game's page in the menus.</summary>
public sealed class GamePublisher
{
    public string? uid;
    public string? publisherIcon;
    public string? nickName;
    public string? summary;
    public string? publisherURL;
}
