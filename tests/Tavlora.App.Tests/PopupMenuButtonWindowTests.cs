/*
 * Plays a hint in the fireworks game in the application's window and counts pixels of the menu
 * button's colour on the phone at three moments: on the person's turn, while the hint popup waits,
 * and after the hint is given. Mine finds the person's own widget in a block, and Tap sends a
 * touch to the centre of an element.
 */
using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.App.Tests;

/// <summary>The phone's menu button while the person's popup waits for them, in a shipped game played in the application's window.</summary>
[Collection(WindowCollection.Name)]
public sealed class PopupMenuButtonWindowTests
{
    /// <summary>The menu button's background.</summary>
    private static readonly Color MenuButton = Color.FromBytes(28, 110, 98);

    [Fact]
    public async Task The_menu_button_leaves_the_phone_while_the_persons_fireworks_hint_popup_waits_and_comes_back_after_the_hint()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(FireworksGame.Id);
        var match = window.State!.GameController!;
        var me = AppLocal.Instance.LocalPlayer!.id!;
        window.FramesUntil(() => match.turnListener?.IsWaitingForPlayer(me) == true, "the person's turn", 6000);
        window.Frames(30);
        window.Window.RunFrame();
        // This first count also proves that the colour can be found at all; without it the zero
        // expected below could pass for the wrong reason.
        Assert.True(MatchWindow.Count(window.Displays.Phone.ReadPixels(), MenuButton, 6) > 20, "the phone drew no menu button on the person's turn");

        // Single fails when the person has no presenter of this type in the block, or more than
        // one, so a wrong widget is never tapped quietly.
        T Mine<T>(string block) where T : VisualPresenter =>
            match.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
                .Single(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == me);
        void Tap(Tavlora.Engine.Scenes.SceneObject element)
        {
            var rect = (RectTransform)element.Transform;
            var canvas = element.GetComponentInParent<Canvas>()!;
            var bounds = rect.CanvasBounds();
            // A rectangle of zero size at the centre is converted, so its position is the pixel to
            // tap: X 100 and width 40 give 120 in canvas units.
            var pixel = canvas.CanvasToPixels(new Rect(bounds.X + bounds.Width / 2f, bounds.Y + bounds.Height / 2f, 0f, 0f)).Position;
            window.Displays.Input.InjectTap(window.Displays.ToWindow(window.Displays.Phone, pixel));
            window.Frames(3);
        }

        // Looked up before the popup opens, so the same object can be watched for becoming visible
        // and hidden again.
        var popup = Mine<HanabiHintPopup>(FireworksGame.kHintPopup);
        Tap(Mine<ClickableWidget>(FireworksGame.kHintButton).clickableComponent!.SceneObject);
        window.FramesUntil(() => popup.IsVisible, "the person's hint popup");
        window.Frames(30);
        window.Window.RunFrame();
        Assert.Equal(0, MatchWindow.Count(window.Displays.Phone.ReadPixels(), MenuButton, 6));

        // The hint is built up in this order, a player, then a number hint, then its value, and
        // the popup is expected to close only after the last tap.
        Tap(popup.playerButtons[0].SceneObject);
        Tap(popup.numberHintButton!.SceneObject);
        Tap(popup.hintButtons[5].SceneObject);
        window.FramesUntil(() => !popup.IsVisible, "the hint given");
        window.Frames(30);
        window.Window.RunFrame();
        Assert.True(MatchWindow.Count(window.Displays.Phone.ReadPixels(), MenuButton, 6) > 20, "the menu button did not come back after the hint");
    }
}
