/*
 * Puts the blender game's full-screen blend on the TV by hand and checks it by the pixels drawn.
 * The test creates the screen from the game's own block with five known colours, plays it on the
 * window's loop, and steps frames until the swirls are active. It then compares each swirl's area
 * with its colour, and after the cleanup compares the same areas with a picture taken before the
 * blend.
 */
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Party.Blender;
using static Tavlora.App.Tests.MatchQueries;

namespace Tavlora.App.Tests;

/// <summary>The shipped blender game's screens over its table in the application's window with its TV.</summary>
[Collection(WindowCollection.Name)]
public sealed class BlenderScreensWindowTests
{
    /// <summary>
    /// The order matters: the index of a colour here is also the index of its Fruit_A to Fruit_E
    /// field and of its swirl.
    /// </summary>
    private static readonly Color[] Fruits =
    [
        Color.FromBytes(230, 40, 40), Color.FromBytes(40, 200, 60), Color.FromBytes(40, 80, 230), Color.FromBytes(240, 220, 30), Color.FromBytes(160, 50, 200),
    ];

    [Fact]
    public async Task The_full_screen_blend_swirls_its_five_fruit_colours_through_the_juice_on_the_tv_and_leaves_with_its_play()
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(BlenderGame.Id);
        var match = window.State!.GameController!;
        var display = Display(match, false);
        var block = match.gameGraphs!.scopeEngine!.GetBlocksOfType<FullScreenBlock>().Single(b => b.title == BlenderGame.kFullscreenBlend);
        var tv = window.Displays.Tv;
        // The baseline for the last check, so it has to be read before the blend is created.
        var before = tv.ReadPixels();
        DezezUza_Fullscreen_Blend? screen = null;
        Task? play = null;
        // The blend the game's flow starts on the TV, with the five fruits' colours and the juice's.
        window.Window.Loop.Run(() =>
        {
            using var _ = match.Activate();
            // The keys must match the screen's member names, as the values are injected by name:
            // index 0 gives "Fruit_A_Color", index 4 "Fruit_E_Color".
            var values = Fruits.Select((colour, i) => new KeyValuePair<string, object?>("Fruit_" + "ABCDE"[i] + "_Color", colour))
                .Append(new KeyValuePair<string, object?>(nameof(DezezUza_Fullscreen_Blend.BlendColor), Color.FromBytes(250, 150, 60)));
            screen = (DezezUza_Fullscreen_Blend)AnimationsUtils.CreateAnimationAndInjectFields(display.ScreenHolder!.parent, block.template.GetTemplateBehaviour()!, [], values, match);
            screen.SetDisplayController(display);
            screen.SetPresenterKey(BlenderGame.kFullscreenBlend);
            // Registered under the same key that CleanupAnimation is given at the end.
            AnimationsUtils.Presenters(match)![BlenderGame.kFullscreenBlend] = screen;
            screen.SetupAnimation(true);
            // The task is kept and not awaited, because the play moves on only as the test steps
            // frames.
            play = screen.PlayAnimation(1f, null);
        });
        window.FramesUntil(() => screen!.swirls.All(s => s is { IsActiveAndEnabled: true }), "the blend on the TV", 600);
        window.Frames(10);

        var pixels = tv.ReadPixels();
        // Measured while the swirls are on screen and kept, since the same areas are compared
        // again once the screen has gone.
        var areas = screen!.swirls.Select(s => PixelRect(match, tv, false, s!.SceneObject)).ToList();
        for (var i = 0; i < Fruits.Length; i++)
        {
            // The middle 30 percent of the swirl each way, away from its edges. A swirl of 200 by
            // 200 pixels gives 60 by 60, or 3600 pixels, of which more than 2160 must be in the
            // fruit's colour.
            var heart = new Rect(areas[i].Center.X - areas[i].Width * 0.15f, areas[i].Center.Y - areas[i].Height * 0.15f, areas[i].Width * 0.3f, areas[i].Height * 0.3f);
            var shown = pixels.Count(heart, Fruits[i], 24);
            Assert.True(shown > heart.Width * heart.Height * 0.6f, $"fruit {i + 1}'s swirl at {areas[i]} is not in its colour: {shown} pixels");
        }

        // The play over, the screen leaves and the table shows again where the swirls were (the players' colours may
        // come near a fruit's).
        window.FramesUntil(() => play!.IsCompleted, "the blend played out", 3000);
        window.Window.Loop.Run(() =>
        {
            using var _ = match.Activate();
            AnimationsUtils.CleanupAnimation(match, BlenderGame.kFullscreenBlend);
        });
        window.FramesUntil(() => !screen.IsActive, "the blend gone", 600);
        window.Frames(10);
        pixels = tv.ReadPixels();
        // Each colour may cover what it covered before the blend plus 5 percent of the area, so
        // 2000 pixels more for 200 by 200. Asking for none would fail wherever the table itself
        // has a similar colour.
        for (var i = 0; i < Fruits.Length; i++)
            Assert.True(pixels.Count(areas[i], Fruits[i], 24) <= before.Count(areas[i], Fruits[i], 24) + areas[i].Width * areas[i].Height * 0.05f,
                $"fruit {i + 1}'s colour stays where its swirl was");
    }
}
