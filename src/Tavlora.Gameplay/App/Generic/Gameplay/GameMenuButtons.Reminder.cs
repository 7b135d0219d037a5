using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.UI;

namespace Tavlora.Gameplay.App.Generic.Gameplay;

public sealed partial class GameMenuButtons
{
    /// <summary>Where the game-menu reminder points: the menu button's place as the display's table camera sees it.</summary>
    public RectTransform? reminderTarget;

    /// <summary>
    /// Once the menu button is laid out on the phone, asks for the one-time reminder of the game menu pointing at it
    /// (it shows when the match has run a while and nothing else is pointed at; the tooltips drop it once seen).
    /// </summary>
    private async Task TeachMenuOnceLaidOut(GameDisplayController display, VisualElement button)
    {
        if (!display.displayData.mainDisplay)
            return;
        await Awaitables.WaitUntil(() => IsDestroyed || button is { Panel: not null, worldBound.Width: > 0f }, loop: SceneObject.Loop);
        if (IsDestroyed || display.screenCam.camera is not { } camera || button.Panel?.Root.Layout is not { Width: > 0f, Height: > 0f } screen)
            return;
        // The button's rectangle in the camera's viewport (y upwards), then in the world under the camera.
        var bounds = button.worldBound;
        var centre = new Vector3(bounds.Center.X / screen.Width, 1f - bounds.Center.Y / screen.Height, camera.NearClipPlane + 1f);
        var worldHeight = 2f * camera.OrthographicSize;
        var target = new SceneObject("game-menu-reminder-target", new RectTransform());
        reminderTarget = (RectTransform)target.Transform;
        reminderTarget.SizeDelta = new Vector2(bounds.Width / screen.Width * worldHeight * camera.Aspect, bounds.Height / screen.Height * worldHeight);
        reminderTarget.Position = camera.ViewportToWorldPoint(centre);
        reminderTarget.Rotation = camera.Transform.Rotation;
        GameTooltips.TeachGameMenu(display, reminderTarget);
    }
}
