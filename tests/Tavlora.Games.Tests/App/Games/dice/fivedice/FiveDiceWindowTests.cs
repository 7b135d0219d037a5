using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Games.App.Games.Dice.FiveDice;
using Tavlora.Games.Tests.App.Games.Kit;

namespace Tavlora.Games.Tests.App.Games.Dice.FiveDice;

/// <summary>The five-dice game in the window: the person rolls (the dice thrown in the tray), holds and writes by taps, a bot plays, to the end.</summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class FiveDiceWindowTests
{
    [Fact]
    public void The_person_rolls_holds_a_die_and_writes_the_suggested_box_each_turn_and_the_match_ends_with_every_sheet_full()
    {
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();
        using var window = CodeGameWindow.Start(FiveDiceGame.Definition, 7, ["me", "bot1"], ["bot1"], null, new HurriedClock(), tv: true);
        window.Frames(10);
        Assert.Equal(13, window.On(() => Sheet(window.Controller, "me").Count));
        // The roll button lies on the controls' canvas; the light under the dice is on the phone's camera while its table shows.
        var controls = window.On(() => window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == FiveDiceGame.kControls)
            .GetAllPresenters().OfType<HudStructure>().First(h => h.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == "me"));
        Assert.Equal([FiveDiceGame.kRoll], window.On(() => controls.display.Select(w => w.block!.title).ToList()));
        var light = window.On(() => window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == FiveDiceGame.kLight)
            .GetAllPresenters().OfType<LocalVolumeStructure>().First(h => h.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == "me"));
        Assert.Contains(FiveDiceGame.kLight, window.On(() => light.screenCam!.VolumeStack.Select(v => v.Profile?.Name).ToList()));
        var heldSeen = false;
        var trayThrowSeen = false;
        var suggestionSeen = false;
        // The medal a big score raises from the scorer's badge: seen under the badge's key while it plays.
        var cheers = new HashSet<string>();
        bool Watch(CodeGameWindow w) => w.On(() =>
        {
            foreach (var (key, shown) in AnimationsUtils.Presenters(w.Controller)?.ToList() ?? [])
            {
                if (shown is FiveDiceCheer { imageHolder: not null } cheer && cheer.imageHolder.Sprite == FiveDiceFaces.Medal())
                    cheers.Add(key);
            }
            return true;
        });
        try
        {
        window.PlayUntil(() => Watch(window) && window.On(() => !window.Controller.GameRunning || Neutral(window.Controller, FiveDiceGame.kRunning) is false), w =>
        {
            if (w.On(() => (string?)Neutral(w.Controller, FiveDiceGame.kCurrent)) != "me")
                return false;
            var rolls = w.On(() => DataUtils.ToInt(Neutral(w.Controller, FiveDiceGame.kRolls)));
            var dice = w.On(() => Pool(w.Controller, FiveDiceGame.kDice));
            // A roll under way: the dice it freed are being thrown in the tray.
            if (rolls > 0 && w.On(() => dice.Any(d => DataUtils.ToInt(d.GetCustomValue("face")) == 0)))
                return false;
            var views = w.On(() => dice.Select(d => d.GetPresenterIfHasOnTable(w.Phone.CurrentTable)).OfType<FiveDiceDie>().ToList());
            if (rolls > 0 && !trayThrowSeen)
            {
                // Every face came from a die thrown in the tray of the own table: it tumbled, came to rest and lies with its face up.
                Assert.Equal(FiveDiceGame.DiceCount, views.Count);
                Assert.All(views, v => Assert.IsType<FiveDiceTray>(w.On(() => v.Pool)));
                Assert.All(views, v => Assert.NotEmpty(w.On(() => v.collisionHistory)));
                Assert.Equal(w.On(() => dice.Select(d => DataUtils.ToInt(d.GetCustomValue("face"))).ToList()), w.On(() => views.Select(v => v.result).ToList()));
                Assert.Equal(w.On(() => views.Select(v => v.result).ToList()), w.On(() => views.Select(v => DicePresenter.FaceUp(v.trayRotation)).ToList()));
                trayThrowSeen = true;
            }
            if (rolls == 0 || (rolls == 1 && !heldSeen))
            {
                if (rolls == 1)
                {
                    // Holds the first die with a tap on it; it turns gold and keeps its face through the next roll.
                    var first = dice[0];
                    var view = views.First(v => w.On(() => ReferenceEquals(v.Controller, first)));
                    if (w.On(() => view.IsRolling || System.Numerics.Vector3.Distance(view.trayPosition, view.TargetPosition) > 0.05f))
                        return false;
                    var face = w.On(() => DataUtils.ToInt(first.GetCustomValue("face")));
                    w.TapAt(w.WorldPixel(w.On(() => view.Position)));
                    w.FramesUntil(() => w.On(() => first.GetCustomValue("held")) is true, "the die held");
                    // The dice dim while no throw is awaited: the gold is seen through the dimmed look once it has faded in.
                    w.Frames(40);
                    var gold = w.On(() => view.vfxManager.Tint) * FiveDiceFaces.Gold;
                    var at = w.WorldPixel(w.On(() => view.Position));
                    var pixels = w.Draw();
                    var near = Enumerable.Range(-10, 21).SelectMany(dx => Enumerable.Range(-10, 21).Select(dy => ((int)at.X + dx, (int)at.Y + dy)))
                        .Count(p => pixels.IsNear(p.Item1, p.Item2, gold with { A = 1f }, 40));
                    Assert.True(near > 60, $"the held die around {at} shows {pixels[(int)at.X, (int)at.Y]}, not {gold} ({near} pixels near it)");
                    w.TapOn(w.On(() => Own<ButtonWidget>(w, FiveDiceGame.kRoll, "me").button!.SceneObject));
                    w.FramesUntil(() => w.On(() => DataUtils.ToInt(Neutral(w.Controller, FiveDiceGame.kRolls))) == 2, "the second roll");
                    Assert.Equal(face, w.On(() => DataUtils.ToInt(first.GetCustomValue("face"))));
                    heldSeen = true;
                    return true;
                }
                w.TapOn(w.On(() => Own<ButtonWidget>(w, FiveDiceGame.kRoll, "me").button!.SceneObject));
                return true;
            }
            // Writes the dice into the box the sheet's analysis suggests on the table: the open box the dice score most in
            // (the boxes take the last die's offers at the end of a frame).
            w.Frames(3);
            var box = w.On(() => Sheet(w.Controller, "me").Select(b => b.GetPresenterIfHasOnTable(w.Phone.CurrentTable)).OfType<FiveDiceBoxView>().FirstOrDefault(v => v.suggested));
            if (box == null || w.On(() => box.IsGoingToTarget || box.isAnimating))
                return false;
            Assert.Equal(w.On(() => Sheet(w.Controller, "me").Where(b => b.GetCustomValue("written") is not true).Max(b => DataUtils.ToInt(b.GetCustomValue("offer")))), w.On(() => box.offer));
            if (!suggestionSeen)
            {
                // The own sheet is a row of slots and the box lies in one of them.
                Assert.Contains(w.On(() => Assert.IsType<FiveDiceSheetView>(box.Pool).slots.Select(s => s.PieceOnTop).ToList()), p => ReferenceEquals(p, box));
                w.Frames(3);
                CodeGameWindow.AssertColour(w.Draw(), w.WorldPixel(w.On(() => box.WorldPosition + new System.Numerics.Vector3(0f, 0f, 0.47f * box.CurrentSize.Y))), FiveDiceFaces.Suggested, "the suggested box's frame", 60);
                // While the dice lie as they are, the frames that follow neither run the analysis again nor move the suggestion.
                var analysis = w.On(() => w.Phone.CurrentTable!.GetComponent<FiveDiceSuggestions>()!.For(w.Controller, "me"));
                var runs = w.On(() => analysis.Runs);
                w.Frames(30);
                Assert.Equal(runs, w.On(() => analysis.Runs));
                Assert.True(w.On(() => box.suggested));
                suggestionSeen = true;
            }
            w.TapAt(w.WorldPixel(w.On(() => box.WorldPosition)));
            return true;
        }, "the match's end", 60 * 240);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidOperationException(e.Message + "\n" + string.Join("\n", window.On(() => State(window.Controller)))
                + "\n" + string.Join("\n", log.Entries.Where(l => l.Level >= Tavlora.Engine.Diagnostics.LogLevel.Warning).Select(l => l.Message).Take(10)), e);
        }

        Assert.True(heldSeen && suggestionSeen && trayThrowSeen);
        Assert.True(cheers.Any(key => key.StartsWith("widget/", StringComparison.Ordinal)), "no medal rose from a badge: " + string.Join("\n", window.On(() => State(window.Controller))));
        foreach (var player in new[] { "me", "bot1" })
        {
            var sheet = window.On(() => Sheet(window.Controller, player));
            Assert.All(sheet, b => Assert.True(window.On(() => b.GetCustomValue("written")) is true, player + "'s box " + window.On(() => b.GetCustomValue("box"))));
            var total = window.On(() => sheet.Sum(b => DataUtils.ToInt(b.GetCustomValue("score"))) + window.Controller.GetPlayer(player)!.GetValue<int>(FiveDiceGame.kBonus));
            Assert.Equal(total, window.On(() => window.Controller.GetPlayer(player)!.GetValue<int>(FiveDiceGame.kScore)));
        }
        Assert.True(window.On(() => window.Controller.GetPlayer("bot1")!.GetValue<int>(FiveDiceGame.kScore)) > 50, "the bot scored");
        window.AssertTvNamedEveryPlayer();
    }

    [Fact]
    public void Each_half_of_another_players_sheet_shows_every_box_whole_inside_its_row_and_stays_so_under_a_finger()
    {
        using var window = CodeGameWindow.Start(FiveDiceGame.Definition, 7, ["me", "bot1"], ["bot1"], null, new HurriedClock());
        var own = window.On(() => Assert.IsType<FiveDiceBoxView>(Sheet(window.Controller, "me")[0].GetPresenterIfHasOnTable(window.Phone.CurrentTable)));
        float X(System.Numerics.Vector3 world) => window.WorldPixel(world).X;
        (float Left, float Right) Span(System.Numerics.Vector3 centre, float width) =>
            (X(centre - new System.Numerics.Vector3(width / 2f, 0f, 0f)), X(centre + new System.Numerics.Vector3(width / 2f, 0f, 0f)));
        // The bot's halves on the person's table, each a line of its own: six boxes above, seven below.
        foreach (var (title, count) in new[] { (FiveDiceGame.kOtherUpperRow, 6), (FiveDiceGame.kOtherLowerRow, 7) })
        {
            var row = window.On(() => window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == title)
                .GetAllPresenters().OfType<FiveDiceOtherSheetView>().Single(v => ReferenceEquals(v.table, window.Phone.CurrentTable)));
            Assert.Equal("bot1", window.On(() => row.poolController!.ownerId));
            var boxes = window.On(() => row.pieces.OfType<FiveDiceBoxView>().OrderBy(b => b.box).ToList());
            Assert.Equal(count, boxes.Count);
            window.FramesUntil(() => window.On(() => boxes.All(b => !b.IsGoingToTarget)), "the row laid out");
            var frame = window.On(() => Span(row.WorldPosition, row.colliderSize.X));
            var y = (int)window.On(() => window.WorldPixel(row.WorldPosition).Y);
            List<(float Left, float Right)> Boxes() => window.On(() => boxes.Select(b => Span(b.WorldPosition, b.CurrentSize.X)).ToList());
            // No box larger than the own sheet's; every box lies whole in the row's frame and is drawn.
            Assert.True(window.On(() => boxes[0].CurrentSize.Y <= own.CurrentSize.Y + 1e-3f), $"{title}'s box {window.On(() => boxes[0].CurrentSize)} beside the own {window.On(() => own.CurrentSize)}");
            void AssertWhole(string when)
            {
                var pixels = window.Draw();
                var spans = Boxes();
                Assert.True(frame.Left >= 0f && frame.Right <= 375f, $"{title}'s frame {frame} leaves the phone");
                foreach (var (box, at) in boxes.Zip(spans))
                {
                    Assert.True(at.Left >= frame.Left - 1f && at.Right <= frame.Right + 1f, $"{when}: {title}'s box {box.box} at {at} reaches past the frame {frame}");
                    Assert.False(pixels.IsNear((int)((at.Left + at.Right) / 2f), y, FiveDiceGame.Felt, 24), $"{when}: {title}'s box {box.box} at {at} is not drawn");
                }
            }
            AssertWhole("laid out");
            // A finger dragging across the row leaves it whole where it was.
            var before = Boxes();
            window.DragAt(new System.Numerics.Vector2(frame.Right - 15f, y), new System.Numerics.Vector2(frame.Left + 15f, y), 0);
            window.FramesUntil(() => window.On(() => !row.isFlying && boxes.All(b => !b.IsGoingToTarget)), "the row at rest");
            Assert.True(MathF.Abs(Boxes()[0].Left - before[0].Left) <= 1.5f, $"{title} moved under the finger: {string.Join(" ", before)} then {string.Join(" ", Boxes())}");
            AssertWhole("after the drag");
        }
    }

    [Fact]
    public void The_roll_button_on_the_controls_strip_shows_its_whole_label_on_one_line_and_each_badge_names_its_player()
    {
        using var window = CodeGameWindow.Start(FiveDiceGame.Definition, 7, ["me", "bot1"], ["bot1"], null, new HurriedClock());
        window.Frames(30);
        // The window has no texts, so the label is its key, a longer word than any language's.
        var (text, layout) = window.On(() => Own<ButtonWidget>(window, FiveDiceGame.kRoll, "me").button!.textComponent!.textMesh! is var mesh
            ? (mesh.Text, mesh.CurrentLayout()) : default);
        Assert.Equal("fivedice_roll", text);
        Assert.True(layout.Fits, "the label does not fit its button");
        Assert.Equal((text, 1), (layout.PlainText, layout.LineCount));

        // The badges above the dice, one a player, each show the player's name (the ids differ from the names).
        var names = window.On(() => window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == FiveDiceGame.kBadge)
            .GetAllPresenters().OfType<RankPlayerWidget>().Where(w => ReferenceEquals(w.table, window.Phone.CurrentTable))
            .Select(w => string.Join("|", w.SceneObject.GetComponentsInChildren<Tavlora.Engine.Canvas.CanvasText>(includeInactive: true).Select(t => t.Text).Where(t => t.Length > 0)))
            .ToList());
        Assert.Equal(2, names.Count);
        Assert.Contains(names, n => n.Contains("Me", StringComparison.Ordinal));
        Assert.Contains(names, n => n.Contains("Bot bot1", StringComparison.Ordinal));
    }

    internal static T Own<T>(CodeGameWindow window, string block, string player) where T : VisualPresenter => window.On(() =>
        window.Controller.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player));

    internal static List<PieceController> Pool(GameController device, string pool, string owner = PoolBlock.kNeutralOwner)
    {
        using var _ = device.Activate();
        var block = device.gameGraphs!.scopeEngine!.GetBlocksOfType<ListPoolBlock>().Single(b => b.title == pool);
        return [.. block.GetPool(owner)!.GetPieces()];
    }

    /// <summary>A player's sheet: the upper row, then the lower one.</summary>
    internal static List<PieceController> Sheet(GameController device, string player) =>
        [.. Pool(device, FiveDiceGame.kUpperSheet, player), .. Pool(device, FiveDiceGame.kLowerSheet, player)];

    internal static object? Neutral(GameController device, string name)
    {
        using var _ = device.Activate();
        return device.gameGraphs!.scopeEngine!.dataRepoBlock!.GetDataFieldValue(DataRepoScope.Neutral, name, null);
    }

    /// <summary>What decides the match, as text: the variables, the dice and every sheet.</summary>
    internal static List<string> State(GameController device)
    {
        var lines = new List<string>();
        foreach (var name in new[] { FiveDiceGame.kCurrent, FiveDiceGame.kRolls, FiveDiceGame.kBoxesLeft, FiveDiceGame.kRunning })
            lines.Add(name + "=" + Convert.ToString(Neutral(device, name), System.Globalization.CultureInfo.InvariantCulture));
        lines.Add("dice: " + string.Join(" ", Pool(device, FiveDiceGame.kDice).Select(d => d.GetCustomValue("face") + "/" + d.GetCustomValue("drawn") + (d.GetCustomValue("held") is true ? "h" : ""))));
        foreach (var player in device.playerDatas)
        {
            lines.Add(player.id + " score=" + player.GetValue<int>(FiveDiceGame.kScore) + " sheet: "
                + string.Join(" ", Sheet(device, player.id!).Select(b => b.GetCustomValue("written") is true ? Convert.ToString(b.GetCustomValue("score"), System.Globalization.CultureInfo.InvariantCulture) : "-")));
        }
        return lines;
    }
}
