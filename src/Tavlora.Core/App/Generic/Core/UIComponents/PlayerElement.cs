using Tavlora.Core.Net;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.UIComponents;

/// <summary>
/// The badge of one room player (current least form): the player's name; the avatar and the colour states come
/// with the element's own markup later.
/// </summary>
public class PlayerElement : RuntimeVisualElement
{
    private readonly Label _name = new(string.Empty, "player-name");

    public PlayerElement()
    {
        Add(_name);
    }

    /// <summary>The player shown; none before <see cref="Setup"/>.</summary>
    public PlayerData? player { get; private set; }

    public override bool hasVisualTree => false;

    /// <summary>Shows the player's name.</summary>
    public void Setup(PlayerData? shown)
    {
        player = shown;
        _name.Text = shown?.nickname ?? string.Empty;
    }
}
