using Tavlora.Core.Net;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>An element showing one room player on the television.</summary>
public interface ITVPlayerSlot
{
    /// <summary>The class that selects the slot's small layout.</summary>
    public const string SmallAvatarClass = "small-avatar";

    /// <summary>The element itself, to place in a tree.</summary>
    VisualElement Element { get; }

    /// <summary>Fills the slot with <paramref name="player"/>.</summary>
    Task SetupElement(PlayerData player);
}
