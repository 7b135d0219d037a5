namespace Tavlora.Menu.App.Generic.MainMenu;

/// <summary>The tabs of the phone's main screen.</summary>
public enum MainMenuTab
{
    Games = 0,
    Lobby = 1,
    Store = 2,
}
