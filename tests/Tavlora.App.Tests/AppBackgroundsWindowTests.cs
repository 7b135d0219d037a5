using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.App.Tests;

/// <summary>The phone's backgrounds in the application's window: the moving one shows through the menu and moves, and neither is drawn during a match.</summary>
[Collection(WindowCollection.Name)]
public sealed class AppBackgroundsWindowTests
{
    [Fact]
    public async Task The_moving_background_moves_under_the_menu_and_is_gone_during_a_match()
    {
        await using var window = await MatchWindow.Open(tv: false);
        var phone = window.Displays.Phone;
        var moving = window.Window.Loop.Scenes.ActiveScene.RootObjects.Select(o => o.GetComponent<AppMovingBg>()).OfType<AppMovingBg>().Single();
        var loading = window.Window.Loop.Scenes.ActiveScene.RootObjects.Select(o => o.GetComponent<LoadingBg>()).OfType<LoadingBg>().Single();
        var movingLayer = moving.SceneObject.GetComponent<Canvas>()!;
        var loadingLayer = loading.SceneObject.GetComponent<Canvas>()!;
        window.FramesUntil(() => moving.SceneObject.ActiveSelf && !loading.SceneObject.ActiveSelf, "the menu's background");
        Assert.Contains(movingLayer, phone.Layers);
        Assert.DoesNotContain(loadingLayer, phone.Layers);

        // Where the shapes drift, the menu's page lets them through: those pixels change as they move.
        var shapes = (moving.highQuality!.ActiveSelf ? moving.highQuality : moving.lowQuality)!.GetComponent<DriftingShapes>()!.shapes;
        Rect[] Places() => [.. shapes.Select(movingLayer.PixelRect)];
        var before = phone.ReadPixels();
        var placesBefore = Places();
        var changed = 0;
        window.FramesUntil(() =>
        {
            var now = phone.ReadPixels();
            changed = 0;
            foreach (var place in placesBefore.Concat(Places()))
            {
                for (var y = (int)Math.Max(0, place.Y); y < Math.Min(phone.Height, place.Bottom); y += 2)
                    for (var x = (int)Math.Max(0, place.X); x < Math.Min(phone.Width, place.Right); x += 2)
                        if (!now.IsNear(x, y, before[x, y], 2))
                            changed++;
            }
            // (The pixels may change first for the menu's own reasons: the shapes themselves must have moved too.)
            return changed > 30 && !placesBefore.Select(p => p.Position).SequenceEqual(Places().Select(p => p.Position));
        }, "the background's shapes to move under the menu", 600);

        await window.StartMatch(CodeGameDefinitions.TictactoeId);
        window.Frames(10);
        Assert.False(moving.SceneObject.ActiveSelf);
        Assert.False(loading.SceneObject.ActiveSelf);
        Assert.DoesNotContain(movingLayer, phone.Layers);
        Assert.DoesNotContain(loadingLayer, phone.Layers);
        // Nothing of the background's base colour on the table but a stray pixel of the board's edge.
        var baseShown = MatchWindow.Count(phone.ReadPixels(), AppBackgrounds.MenuColour, 3);
        Assert.True(baseShown < 20, baseShown + " pixels of the background's colour during the match");
    }
}
