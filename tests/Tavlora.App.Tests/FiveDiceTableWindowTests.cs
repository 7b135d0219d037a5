using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Dice.FiveDice;
using static Tavlora.App.Tests.MatchQueries;

namespace Tavlora.App.Tests;

/// <summary>
/// The shipped five-dice game in the application's window with its TV, in its shipped language: a person alone in
/// a room switches its game to five dice and plays; the phone and the TV are read as the person sees them.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class FiveDiceTableWindowTests
{
    [Fact]
    public async Task A_person_alone_plays_a_bot_reads_the_rolls_left_and_the_marks_on_the_phone_and_every_whole_sheet_with_its_player_and_total_on_the_tv()
    {
        await using var window = await MatchWindow.Open();
        // The room's game switched to five dice in the lobby, then Play: the free seat is the bot's.
        await window.StartMatch(FiveDiceGame.Id);
        var match = window.State!.GameController!;
        var me = AppLocal.Instance.LocalPlayer!;
        Assert.Equal(2, match.playerDatas.Count);
        var bot = Assert.Single(match.playerDatas, p => p.isBot);
        Assert.NotEqual(me.id, me.nickname);
        Assert.NotEqual(bot.id, bot.nickname);

        string Describe() => string.Join("; ", Rules(match, FiveDiceGame.kCurrent, FiveDiceGame.kRolls, FiveDiceGame.kBoxesLeft));
        window.FramesUntil(() => Equals(Neutral(match, FiveDiceGame.kCurrent), me.id) && DataUtils.ToInt(Neutral(match, FiveDiceGame.kRolls)) == 0 && Resting(match),
            "the person's turn", 60 * 120, Describe);
        window.Frames(20);

        // The phone: a gold roll button with its word, the rolls left beside it, what the marks stand for, the name whole.
        var phone = window.Displays.Phone;
        var roll = Own<ButtonWidget>(match, FiveDiceGame.kRoll, me.id!).button!.SceneObject;
        var rollRect = PixelRect(match, phone, true, roll);
        var pixels = phone.ReadPixels();
        var gold = pixels.Count(Inset(rollRect, 0.2f), FiveDiceGame.RollButton, 30);
        Assert.True(gold > Inset(rollRect, 0.2f).Width * Inset(rollRect, 0.2f).Height * 0.4f, $"the roll button at {rollRect} is not a gold face: {gold} pixels");
        var read = Ocr(pixels, new Rect(0, 0, pixels.Width, pixels.Height), 2);
        foreach (var words in new[] { "Roll", "Rolls left: 3", "three of a kind", "full house", "small straight", "five of a kind", "chance" })
            Assert.True(read.Contains(words, StringComparison.Ordinal), "the phone does not read \"" + words + "\": " + read);
        var badge = OwnBadge(match, me.id!);
        var name = PixelRect(match, phone, true, badge.nameLabel!.SceneObject);
        var bar = PixelRect(match, phone, true, badge.totalBar!.SceneObject);
        Assert.True(name.Right <= bar.X + 0.5f, $"the name {name} runs under the total bar {bar}");
        // (tesseract now and then takes a digit of a small line for a sign: one such slip is allowed)
        var shownName = Ocr(pixels, name, 4, line: true);
        Assert.True(Tavlora.Testing.ScreenText.Holds(shownName, me.nickname!), "the badge reads \"" + shownName + "\", not " + me.nickname);

        // The person rolls by a tap on the button: the dice land, and one roll of three is gone.
        Tap(window, phone, Centre(rollRect));
        window.FramesUntil(() => DataUtils.ToInt(Neutral(match, FiveDiceGame.kRolls)) == 1 && Dice(match).All(f => f != 0) && Resting(match), "the five dice thrown", 60 * 60, Describe);
        window.Frames(30);
        Assert.Contains("Rolls left: 2", Ocr(phone.ReadPixels(), new Rect(0, 0, phone.Width, phone.Height), 2), StringComparison.Ordinal);

        // It writes the box its sheet suggests by a tap, and the bot plays its turn and writes one of its own.
        FiveDiceBoxView? box = null;
        window.FramesUntil(() => (box = OwnSheet(match, me.id!).FirstOrDefault(b => b.suggested && !b.IsGoingToTarget)) != null, "the suggested box", 600);
        Tap(window, phone, WorldPixel(match, true, phone, box!.WorldPosition));
        window.FramesUntil(() => Score(match, me.id!) > 0 && Score(match, bot.id!) > 0 && Resting(match), "a box written by each", 60 * 120, Describe);
        window.Frames(30);

        // The TV: one sheet a player, each with the player's name, the total and its thirteen boxes side by side.
        var tv = window.Displays.Tv;
        var tvPixels = tv.ReadPixels();
        var sheets = TvBadges(match);
        Assert.Equal(2, sheets.Count);
        foreach (var sheet in sheets)
        {
            var player = match.GetPlayer(sheet.playerId)!;
            var plate = PixelRect(match, tv, false, sheet.SceneObject);
            Assert.Contains(player.nickname!, Ocr(tvPixels, PixelRect(match, tv, false, sheet.nameLabel!.SceneObject), 2, line: true), StringComparison.Ordinal);
            var total = Ocr(tvPixels, Inset(PixelRect(match, tv, false, sheet.totalBar!.SceneObject), 0.1f), 2, line: true, digits: true);
            Assert.Equal(Score(match, player.id!).ToString(CultureInfo.InvariantCulture), total);
            var boxes = sheet.boxImages.Select(i => PixelRect(match, tv, false, i!.SceneObject)).ToList();
            Assert.Equal(13, boxes.Count);
            for (var b = 0; b < boxes.Count; b++)
            {
                Assert.True(boxes[b].X >= plate.X - 0.5f && boxes[b].Right <= plate.Right + 0.5f && boxes[b].Y >= plate.Y - 0.5f && boxes[b].Bottom <= plate.Bottom + 0.5f, $"{player.nickname}'s box {b} at {boxes[b]} lies outside the sheet {plate}");
                if (b > 0)
                    Assert.True(boxes[b].X >= boxes[b - 1].Right - 0.5f, $"{player.nickname}'s box {b} at {boxes[b]} covers box {b - 1} at {boxes[b - 1]}");
                // Each box shows its mark: the dark pips or letters of its face.
                Assert.True(tvPixels.Count(boxes[b], FiveDiceFaces.Pip, 40) > 20, $"{player.nickname}'s box {b} at {boxes[b]} shows no mark");
            }
        }
    }

    private static IEnumerable<string> Rules(GameController match, params string[] names) => names.Select(n => n + "=" + Neutral(match, n));

    private static int Score(GameController match, string player) => match.GetPlayer(player)!.GetValue<int>(FiveDiceGame.kScore);

    private static List<int> Dice(GameController match)
    {
        using var _ = match.Activate();
        return [.. match.gameGraphs!.scopeEngine!.GetPoolBlock(FiveDiceGame.kDice)!.GetPool(PoolBlock.kNeutralOwner)!.GetPieces()
            .Select(d => DataUtils.ToInt(d.GetCustomValue(nameof(FiveDiceDie.face))))];
    }

    internal static T Own<T>(GameController match, string block, string player) where T : VisualPresenter =>
        match.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == block).GetAllPresenters().OfType<T>()
            .First(p => p.creationHistory.GetFirstOf(CreationRule.OnePerPlayer) == player);

    // The person's own badge on the person's table.
    private static FiveDiceBadge OwnBadge(GameController match, string player) =>
        match.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == FiveDiceGame.kBadge).GetAllPresenters().OfType<FiveDiceBadge>()
            .First(w => ReferenceEquals(w.table, Display(match, true).CurrentTable) && w.playerId == player);

    private static List<FiveDiceBadge> TvBadges(GameController match) =>
        [.. match.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>().Single(b => b.title == FiveDiceGame.kTvBadge).GetAllPresenters().OfType<FiveDiceBadge>()
            .Where(w => w.HasSceneObject && w.SceneObject.ActiveInHierarchy)];

    internal static List<FiveDiceBoxView> OwnSheet(GameController match, string player)
    {
        using var _ = match.Activate();
        var table = Display(match, true).CurrentTable;
        return [.. new[] { FiveDiceGame.kUpperSheet, FiveDiceGame.kLowerSheet }
            .SelectMany(t => match.gameGraphs!.scopeEngine!.GetPoolBlock(t)!.GetPool(player)!.GetPieces())
            .Select(p => p.GetPresenterIfHasOnTable(table)).OfType<FiveDiceBoxView>()];
    }

    private static Rect Inset(Rect r, float fraction) =>
        new(r.X + r.Width * fraction, r.Y + r.Height * fraction, r.Width * (1f - 2f * fraction), r.Height * (1f - 2f * fraction));

    internal static Vector2 Centre(Rect r) => new(r.X + r.Width / 2f, r.Y + r.Height / 2f);

    internal static void Tap(MatchWindow window, Display display, Vector2 pixel)
    {
        window.Displays.Input.InjectTap(window.Displays.ToWindow(display, pixel));
        window.Frames(3);
    }

    /// <summary>What tesseract reads in a part of the pixels, enlarged <paramref name="scale"/> times.</summary>
    private static string Ocr(PixelBuffer pixels, Rect area, int scale, bool line = false, bool digits = false)
    {
        var x0 = Math.Clamp((int)area.X, 0, pixels.Width - 1);
        var y0 = Math.Clamp((int)area.Y, 0, pixels.Height - 1);
        var w = Math.Clamp((int)MathF.Ceiling(area.Width), 1, pixels.Width - x0);
        var h = Math.Clamp((int)MathF.Ceiling(area.Height), 1, pixels.Height - y0);
        var source = pixels.ToArray();
        var rgba = new byte[w * scale * h * scale * 4];
        for (var y = 0; y < h * scale; y++)
        {
            for (var x = 0; x < w * scale; x++)
                Array.Copy(source, ((y0 + y / scale) * pixels.Width + x0 + x / scale) * 4, rgba, (y * w * scale + x) * 4, 4);
        }
        var path = Path.Combine(Path.GetTempPath(), "tavlora-ocr-" + Guid.NewGuid().ToString("N") + ".png");
        new PixelBuffer(w * scale, h * scale, rgba).SavePng(path);
        try
        {
            var start = new ProcessStartInfo("tesseract") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var argument in new[] { path, "stdout", "--psm", line ? "7" : "3" })
                start.ArgumentList.Add(argument);
            if (digits)
            {
                start.ArgumentList.Add("-c");
                start.ArgumentList.Add("tessedit_char_whitelist=0123456789");
            }
            using var process = Process.Start(start)!;
            var text = process.StandardOutput.ReadToEnd();
            Assert.True(process.WaitForExit(120_000), "tesseract did not finish");
            return string.Join(" ", text.Split((char[])['\n', '\r', ' '], StringSplitOptions.RemoveEmptyEntries));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_soft_light_under_the_dice_lights_the_phones_and_the_tvs_table_while_it_shows_and_no_longer_once_the_person_leaves(bool onPhone)
    {
        await using var window = await MatchWindow.Open();
        await window.StartMatch(FiveDiceGame.Id);
        var match = window.State!.GameController!;
        var camera = Display(match, onPhone).screenCam.camera!;
        bool Lit() => camera.VolumeStack.Any(v => v.IsActiveAndEnabled && v.Profile?.Name == FiveDiceGame.kLight);
        window.FramesUntil(() => Lit() && Resting(match), "the dice's light on the display's camera", 3000);
        window.Frames(20);

        // The light's area on the display, from the structure shown on its table (the person's, or the TV's own).
        var phone = onPhone ? window.Displays.Phone : window.Displays.Tv;
        var shown = Display(match, onPhone).CurrentTable;
        var light = match.gameGraphs!.scopeEngine!.GetBlocksOfType<VisualBlock>().Single(b => b.title == (onPhone ? FiveDiceGame.kLight : FiveDiceGame.kTvLight)).GetAllPresenters()
            .OfType<LocalVolumeStructure>().Single(s => ReferenceEquals(s.table, shown));
        var effect = light.localVolume!.Profile!.Effects.Single();
        var centre = new Vector3(effect.Values["X"], effect.Values["Y"], effect.Values["Z"]);
        var half = new Vector3(effect.Values["Width"], 0f, effect.Values["Depth"]) / 2f;
        var a = WorldPixel(match, onPhone, phone, centre - half);
        var b = WorldPixel(match, onPhone, phone, centre + half);
        var area = new Rect(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(b.X - a.X), MathF.Abs(b.Y - a.Y));
        Assert.True(area.Width > phone.Width * (onPhone ? 0.5f : 0.15f) && area.Height > 20f, $"the light's area {area} is not across the dice");

        // Lit, the heart of the area is brighter and warmer than the same table with its light switched off, and the
        // table beyond the area's edge is left as it was.
        var lit = phone.ReadPixels();
        light.localVolume.Enabled = false;
        window.FramesUntil(() => !Lit(), "the light switched off", 600);
        window.Frames(5);
        var dark = phone.ReadPixels();
        light.localVolume.Enabled = true;
        camera.UpdateVolumeStack();
        var heart = Inset(area, 0.3f);
        int Brighter(Rect r)
        {
            var count = 0;
            for (var y = (int)r.Y; y < (int)r.Bottom; y++)
                for (var x = (int)r.X; x < (int)r.Right; x++)
                {
                    Color l = lit[x, y], d = dark[x, y];
                    if ((l.R + l.G + l.B) - (d.R + d.G + d.B) > 0.12f && l.R - d.R > 0.04f)
                        count++;
                }
            return count;
        }
        var brighter = Brighter(heart);
        Assert.True(brighter > heart.Width * heart.Height * 0.8f, $"only {brighter} pixels of the light's heart {heart} are lit");
        var beyond = new Rect(area.X, area.Bottom + 4f, area.Width, 20f);
        Assert.Equal(0, Brighter(beyond));

        // The person leaves the match: the end of the match takes the table, and with it its light, off the display.
        var end = GameEndingRoutine.EndGame(match, true);
        window.FramesUntil(() => end.IsCompleted, "the end of the match", 3000);
        await end;
        Assert.False(Lit(), "the dice's light still applies after the match");
    }
}
