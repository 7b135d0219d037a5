using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// The row of the players' name widgets along the table's top: the carousel of one name widget per player, its
/// widget block given by the game (the name block), each widget shown for the player it was made for.
/// </summary>
public class HanabiPlayerNames : PlayerCarouselWidget
{
    /// <summary>The name widgets' block.</summary>
    public WidgetBlock? names;

    public override void InstantiatePlayers()
    {
        playerWidget ??= names;
        base.InstantiatePlayers();
        foreach (var (id, made) in widgetsList)
        {
            if (Find(made) is { PlayerId.Length: 0 } name)
                name.PlayerId = id;
        }
    }

    private static HanabiPlayerNameWidget? Find(VisualPresenter presenter) =>
        presenter as HanabiPlayerNameWidget ?? presenter.children.Select(Find).FirstOrDefault(n => n != null);
}
