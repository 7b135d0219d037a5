using Tavlora.Core.Cloud;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>A clickable game thumbnail, in a small and a big (featured) form.</summary>
public interface IGameThumbnail
{
    /// <summary>The element itself, to place in a tree.</summary>
    VisualElement Element { get; }

    /// <summary>The game shown, none until set up.</summary>
    GameInfo? Game { get; }

    /// <summary>Sets the game shown, the size and the click action.</summary>
    void Setup(bool bigVersion, GameInfo game, Action<GameInfo>? onClick);
}
