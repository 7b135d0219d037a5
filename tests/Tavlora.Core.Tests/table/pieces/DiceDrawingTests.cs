/*
 * Puts dice on a tray in a real window and checks them by their pixels. The first two tests set a
 * die's position and rotation by hand to get known pictures; the last two let it roll, by a direct
 * click and by injected touches. Drawing also moves the game on, so loops that call draw wait for
 * motion to end, and their bounds keep a stuck die from hanging the test. A die's trayPosition is
 * where it is now and its TargetPosition is the home it returns to.
 */
using System.Numerics;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Tweens;
using static Tavlora.Core.Tests.Table.Pieces.TableSpriteDrawingTests;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>A die drawn on its table in a real window: its face, shadow, result glow and sparks, dimmed look and pull line.</summary>
[Collection(ScreenCollection.Name)]
public sealed class DiceDrawingTests
{
    // The phone table's centre and its pixels a unit: a die lying at (-1, -1) on the tray is drawn around (106, 487).
    private const int CentreX = 187, CentreY = 406;
    /// <summary>
    /// Sample points below depend on this scale: a die one unit wide covers about 81 pixels.
    /// </summary>
    private const float PixelsPerUnit = 81.2f;

    /// <summary>
    /// Turns tray coordinates into a pixel. Screen rows grow downward while z grows away from the
    /// player, hence the minus: (-1, -1) gives 187 - 81.2 and 406 + 81.2, rounded to (106, 487).
    /// </summary>
    private static (int x, int y) Pixel(float x, float z) =>
        ((int)MathF.Round(CentreX + x * PixelsPerUnit), (int)MathF.Round(CentreY - z * PixelsPerUnit));

    [Fact]
    public void A_die_shows_its_face_and_shadow_glows_with_its_result_dims_when_disabled_and_draws_its_pull()
    {
        OnPhoneTable("dice", (draw, table) =>
        {
            var tray = new DiceSpacePresenter { name = "Tray", table = table, size = new Vector2(4f, 4f) };
            tray.SetParent(table.tableObject);
            var die = new DicePresenter
            {
                name = "die",
                DefaultSize = new Vector2(1f, 1f),
                maxThrowForce = 100f,
                faceImg5 = Solid("five", Color.Red),
                faceImg1 = Solid("one", Color.Blue),
            };
            die.Setup(null, tray, table, null);
            tray.pieces.Add(die);
            // Position and target are set together, or the die would drift toward its old home
            // while the pictures are taken.
            die.trayPosition = die.TargetPosition = new Vector3(-1f, 0.5f, -1f);
            // Gives a picture with every fade at its end value, so the colours don't depend on how
            // many frames have passed.
            PixelBuffer Settled()
            {
                // The fades run on game time: end them, then draw.
                TweenRunner.Main.KillAll(complete: true);
                return draw();
            }

            var (x, y) = Pixel(-1f, -1f);
            // The die's left edge is at x = -1.5, so this point is 0.3 units outside it, where
            // only the glow can reach.
            var glowAt = Pixel(-1.8f, -1f);
            var pixels = Settled();
            Assert.True(pixels.IsNear(x, y, Color.Red), $"the die's top face shows {pixels[x, y]}");
            Assert.True(pixels.IsNear(glowAt.x, glowAt.y, Felt), $"no glow before a result: {pixels[glowAt.x, glowAt.y]}");
            // The shadow lies toward the player, below the die's lower edge.
            var (sx, sy) = Pixel(-1f, -1.58f);
            // The near edge is at z = -1.5; this is 0.08 beyond it and must be darker than the
            // felt.
            Assert.True(pixels[sx, sy].G < Felt.G - 0.1f, $"the shadow under the die shows {pixels[sx, sy]}");

            die.vfxManager.result = 5;
            die.vfxManager.TurnOn();
            pixels = Settled();
            var halo = pixels[glowAt.x, glowAt.y];
            // Only a clear rise in red is asked for, because the glow blends with the felt and has
            // no exact colour.
            Assert.True(halo.R > Felt.R + 0.2f && halo.R > halo.B, $"the result's glow around the die shows {halo}");
            Assert.True(die.vfxManager.pSystem is { ParticleCount: > 0 }, "the result's sparks fly");

            // A quarter turn about x brings face 1 from +z to the top, so the die should now be
            // blue.
            die.trayRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
            die.Disabled = true;
            die.OnStateChanged();
            // The sparks already flying live out their short life.
            for (var i = 0; i < 1000 && die.vfxManager.pSystem is { IsAlive: true }; i++)
                draw();
            pixels = Settled();
            // Pure blue at half strength: dimming halves the face's colour.
            Assert.True(pixels.IsNear(x, y, new Color(0f, 0f, 0.5f)), $"the dimmed die shows {pixels[x, y]}");
            Assert.True(pixels.IsNear(glowAt.x, glowAt.y, Felt), $"a disabled die's glow is gone: {pixels[glowAt.x, glowAt.y]}");

            die.Disabled = false;
            die.OnStateChanged();
            // The touch is given in world coordinates, so the tray's own position is added to the
            // die's.
            die.OnDragBegan(tray.TrayWorldPosition + die.trayPosition);
            Assert.True(die.isDragging);
            // The input base marks the drag; a die not being dragged drops its pull when idle.
            die.inputState = Tavlora.Core.Table.Presenters.InputPresenterState.Dragging;
            // The finger is three units to the right of the anchor at x = -1.
            die.pullTouchPosition = new Vector3(2f, 0.5f, -1f);
            // Two seconds of physics in steps of 1/60, enough for the pulled die to settle.
            for (var i = 0; i < 120; i++)
                die.PhysicsStep(1f / 60f);
            // Adding 1 to x gives the distance from the anchor, which must equal the pull radius
            // and not simply follow the finger.
            Assert.Equal(die.PullRadius(), die.trayPosition.X + 1f, 2);
            pixels = Settled();
            // Halfway between the anchor and the die's left edge.
            var (lx, ly) = Pixel((die.trayPosition.X - 1.5f) / 2f, -1f);
            // The sampled x is the mean of the anchor, -1, and the die's left edge, X - 0.5. All
            // three channels must be bright there.
            var line = pixels[lx, ly];
            Assert.True(line.R > 0.5f && line.G > 0.5f && line.B > 0.5f, $"the pull line between the die and its anchor shows {line}");
            // 30 pixels are about 0.37 units, inside the die's old outline, so this also shows
            // that the die has left its home.
            Assert.True(pixels.IsNear(x, y + 30, Felt), $"the pull line is drawn only along the pull: {pixels[x, y + 30]}");
            // Its beads swell and thin it along its length, and run on as the pull holds.
            var (ax, _) = Pixel(die.trayPosition.X - 0.9f, -1f);
            var (bx, _) = Pixel(-0.6f, -1f);
            // Measures the line's thickness: for each column it counts the pixels, in 50 rows
            // around the line, whose red and blue exceed 0.3. The columns stop 0.4 units short of
            // the die and of the anchor to keep both out of the count.
            int[] Profile(PixelBuffer frame) => [.. Enumerable.Range(Math.Min(ax, bx), Math.Abs(bx - ax)).Select(column =>
                Enumerable.Range(ly - 25, 50).Count(row => frame[column, row].R > 0.3f && frame[column, row].B > 0.3f))];
            var before = Profile(pixels);
            Assert.True(before.Max() - before.Min() >= 3, "the pull line's thickness along it: " + string.Join(" ", before));
            // A third of a second with the finger still: the die stays put, so a changed profile
            // comes from the beads alone.
            for (var i = 0; i < 20; i++)
                die.PhysicsStep(1f / 60f);
            var after = Profile(draw());
            var moved = before.Zip(after).Count(p => p.First != p.Second);
            // More than a quarter of the columns must differ, so a few flickering pixels aren't
            // taken for movement.
            Assert.True(moved > before.Length / 4, $"the beads did not run: {string.Join(" ", before)} then {string.Join(" ", after)}");

            // Disabling the die in the middle of a drag has to end the drag without a throw; the
            // die then glides home.
            die.Disabled = true;
            die.OnStateChanged();
            Assert.False(die.isDragging);
            for (var i = 0; i < 1000 && Vector3.Distance(die.trayPosition, die.TargetPosition) > 0.01f; i++)
                draw();
            pixels = Settled();
            Assert.True(pixels.IsNear(lx, ly, Felt), $"a cancelled pull leaves no line: {pixels[lx, ly]}");
        });
    }

    [Fact]
    public void A_die_turned_halfway_between_two_faces_shows_both_as_a_cube()
    {
        OnPhoneTable("dice cube", (draw, table) =>
        {
            var tray = new DiceSpacePresenter { name = "Tray", table = table, size = new Vector2(4f, 4f) };
            tray.SetParent(table.tableObject);
            // Only faces 1 and 5 are coloured, so any other face turned up would show white and
            // fail.
            var die = new DicePresenter
            {
                name = "die",
                DefaultSize = new Vector2(1f, 1f),
                faceImg1 = Solid("one", Color.Blue),
                faceImg2 = Solid("two", Color.White),
                faceImg3 = Solid("three", Color.White),
                faceImg4 = Solid("four", Color.White),
                faceImg5 = Solid("five", Color.Red),
                faceImg6 = Solid("six", Color.White),
            };
            die.Setup(null, tray, table, null);
            tray.pieces.Add(die);
            die.trayPosition = die.TargetPosition = new Vector3(-1f, 0.5f, -1f);
            // Tipped 45° about x: face 5 (+y) leans toward the player, face 1 (+z) toward the far side.
            die.trayRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 4f);
            // Ends the fades first, so that the faces are drawn in their final colours.
            TweenRunner.Main.KillAll(complete: true);
            var pixels = draw();
            // From above, each face spans 0.707 units in z: face 1 over the far half, face 5 over the near half.
            var far = Pixel(-1f, -1f + 0.35f);
            var near = Pixel(-1f, -1f - 0.35f);
            Assert.True(pixels.IsNear(far.x, far.y, Color.Blue), $"the far half shows face 1: {pixels[far.x, far.y]}");
            Assert.True(pixels.IsNear(near.x, near.y, Color.Red), $"the near half shows face 5: {pixels[near.x, near.y]}");
            // The tipped cube reaches 0.707 units either way in z, beyond an upright die's half unit.
            var edge = Pixel(-1f, -1f - 0.62f);
            // 0.62 lies between the flat die's 0.5 and the tipped cube's 0.707, so only a die
            // drawn as a solid can cover it.
            Assert.True(pixels.IsNear(edge.x, edge.y, Color.Red), $"the tipped cube reaches past a flat face: {pixels[edge.x, edge.y]}");
        });
    }

    [Fact]
    public void A_tapped_die_tumbles_on_the_windows_frames_and_lands_home_showing_its_face()
    {
        OnPhoneTable("dice throw", (draw, table) =>
        {
            var tray = new DiceSpacePresenter { name = "Tray", table = table, size = new Vector2(4f, 4f) };
            tray.SetParent(table.tableObject);
            // Six different colours, so the face that is up can be told from the picture alone.
            Color[] colours = [Color.Red, Color.Blue, new Color(1f, 1f, 0f), new Color(0f, 1f, 1f), new Color(1f, 0f, 1f), Color.White];
            var die = new DicePresenter { name = "die", DefaultSize = new Vector2(0.8f, 0.8f) };
            (die.faceImg1, die.faceImg2, die.faceImg3, die.faceImg4, die.faceImg5, die.faceImg6) =
                (Solid("f1", colours[0]), Solid("f2", colours[1]), Solid("f3", colours[2]), Solid("f4", colours[3]), Solid("f5", colours[4]), Solid("f6", colours[5]));
            die.Setup(null, tray, table, null);
            tray.pieces.Add(die);
            draw();
            // The layout decides where home is, so it runs before the die is placed on its target.
            tray.UpdatePoolLayout();
            die.trayPosition = die.TargetPosition;

            die.OnClick();
            for (var i = 0; i < 3000 && die.IsRolling; i++)
                draw();
            Assert.False(die.IsRolling, "the die came to rest on the window's frames");
            // Rolling ends before the die is back: it still has to glide home, where the picture
            // is taken.
            for (var i = 0; i < 3000 && Vector3.Distance(die.trayPosition, die.TargetPosition) > 0.01f; i++)
                draw();

            var pixels = draw();
            var (x, y) = Pixel(die.TargetPosition.X, die.TargetPosition.Z);
            // Results run from 1 to 6 and the colours from 0 to 5.
            var face = colours[die.result - 1];
            var inside = new Rect(x - 16, y - 16, 32, 32);
            // The die is 0.8 units, about 65 pixels, so the 32-pixel square lies well inside its
            // face. More than 512 of the 1024 pixels must match, which leaves room for shading.
            Assert.True(pixels.Count(inside, face) > 32 * 32 / 2, $"the die at home shows face {die.result}: {pixels[x, y]}");
            Assert.True(die.vfxManager.glow);
        });
    }

    [Fact]
    public void Injected_touches_throw_the_die_with_a_tap_and_with_a_pull_let_go()
    {
        using var window = new PhoneTableWindow("dice touches");
        var table = window.Table;
        var tray = new DiceSpacePresenter { name = "Tray", table = table, size = new Vector2(4f, 4f) };
        tray.SetParent(table.tableObject);
        var die = new DicePresenter { name = "die", DefaultSize = new Vector2(1f, 1f), maxThrowForce = 100f };
        // One colour on all sides, since this test is about touches and not about which face comes
        // up.
        die.faceImg1 = die.faceImg2 = die.faceImg3 = die.faceImg4 = die.faceImg5 = die.faceImg6 = Solid("face", Color.Red);
        die.Setup(null, tray, table, null);
        tray.pieces.Add(die);
        window.Draw();
        tray.UpdatePoolLayout();
        die.trayPosition = die.TargetPosition;
        window.Draw();
        var home = die.TargetPosition with { Y = 0f };
        // Both conditions are needed, because a die that has stopped rolling may still be on its
        // way home.
        void Rest() => window.FramesUntil(() => !die.IsRolling && Vector3.Distance(die.trayPosition, die.TargetPosition) <= 0.01f, "the die at rest at home");

        window.Down(home);
        window.Up(home);
        // Either sign of a throw is accepted: the roll under way or a result task already set.
        Assert.True(die.IsRolling || die.ResultTask != null, "a tap on the die throws it");
        Rest();
        Assert.InRange(die.result, 1, 6);

        window.Down(home);
        // Ten moves of 0.15 end at 1.5, the same point where the finger is lifted below.
        for (var step = 1; step <= 10; step++)
            window.Move(home + new Vector3(step * 0.15f, 0f, 0f));
        Assert.True(die.isDragging, "dragging the die pulls it");
        // The pull is stepped with the physics, on their own fixed steps: a fast machine may draw all the moves
        // before the first.
        window.FramesUntil(() => die.Line.IsShown, "the pull draws its line");
        Assert.True(die.trayPosition.X > die.TargetPosition.X, "the die follows the finger");
        window.Up(home + new Vector3(1.5f, 0f, 0f));
        Assert.True(die.IsRolling, "letting go throws the die");
        // Checked without another frame, so the line must be hidden by the release itself and not
        // by the next draw.
        Assert.False(die.Line.IsShown);
        Rest();
    }
}
