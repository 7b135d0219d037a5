using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.Tests.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games.Cards.Fireworks;

/// <summary>The game screen's menu buttons while the person's fireworks popup waits for them, in the window.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class FireworksMenuButtonTests
{
    private static T Widget<T>(CodeGameWindow window, string block, string player) where T : VisualPresenter => window.On(() =>
        window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .Single(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player));

    [Fact]
    public void The_persons_hint_popup_takes_the_menu_buttons_off_while_it_waits_and_gives_them_back_when_it_closes()
    {
        using var window = CodeGameWindow.Start(FireworksGame.Definition, 5, ["me", "p2", "p3"], [], null);
        var requests = new List<bool>();
        window.On(() =>
        {
            PopupWidgetPresenter.OnShowPopup.subscribe += requests.Add;
            return true;
        });
        var mine = Widget<HanabiHintPopup>(window, FireworksGame.kHintPopup, "me");
        var theirs = Widget<HanabiHintPopup>(window, FireworksGame.kHintPopup, "p2");
        // Only the device's own player's popup is linked to its display popup, which is named after its owner.
        Assert.NotNull(mine.popupDisplay);
        Assert.Null(theirs.popupDisplay);
        Assert.EndsWith("# Me", mine.popupDisplay!.name, StringComparison.Ordinal);

        window.TapOn(Widget<ClickableWidget>(window, FireworksGame.kHintButton, "me").clickableComponent!.SceneObject);
        window.FramesUntil(() => window.On(() => mine.IsVisible), "the person's hint popup shown");
        Assert.Equal([false], requests);
        Assert.True(mine.hiddenMenuButtons);

        // The person gives a hint: the popup closes and gives the menu buttons back.
        window.TapOn(window.On(() => mine.playerButtons[1].SceneObject));
        window.TapOn(window.On(() => mine.numberHintButton!.SceneObject));
        window.TapOn(window.On(() => mine.hintButtons[5].SceneObject));
        window.FramesUntil(() => window.On(() => !mine.IsVisible), "the hint popup closed");
        Assert.Equal([false, true], requests);
    }
}
