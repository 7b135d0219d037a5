using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Games.App.Games.Cards.TrickBluff;
using Tavlora.Testing;
using static Tavlora.App.Tests.MatchQueries;

namespace Tavlora.App.Tests;

/// <summary>
/// The host's phone and TV in a window, a friend's device beside it: the friend leaves a trick-bluff match, and the
/// friend's avatar on the host's phone and TV shows it, the disconnection circle over a grey face, until a bot takes the seat.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class DepartedPlayerWindowTests
{
    [Fact]
    public async Task A_friend_who_leaves_shows_the_disconnection_circle_over_a_grey_avatar_on_the_phone_and_the_tv_until_a_bot_takes_the_seat()
    {
        await using var window = await MatchWindow.Open();
        await using var beside = ShellDevices.On(window.Services);
        var guest = await window.StartWithFriend(beside, TrickBluffGame.Id);
        var friend = guest.PlayerId;
        var match = window.State!.GameController!;
        var seen = new Dictionary<bool, (int Circle, int Coloured)>();
        string Seen() => string.Join("; ", seen.Select(s => $"{(s.Key ? "phone" : "tv")}: {s.Value.Circle} pixels of the circle, {s.Value.Coloured} coloured pixels of the face"));

        // The friend's cards row on the host's phone and on the TV, with the friend's avatar on its left.
        TrucPlayerPoolWidget Row(bool phone) => match.gameGraphs!.scopeEngine!.GetBlocksOfType<WidgetBlock>()
            .Single(b => b.title == (phone ? TrickBluffGame.kPlayedRow : TrickBluffGame.kTvPlayed) + "Pool").GetAllPresenters()
            .OfType<TrucPlayerPoolWidget>().First(w => ReferenceEquals(w.table, Display(match, phone).CurrentTable) && w.playerId == friend);
        (int Circle, int Coloured) Signs(bool phone)
        {
            var display = phone ? window.Displays.Phone : window.Displays.Tv;
            var picture = Row(phone).avatar!.imageComponent!;
            var avatar = PixelRect(match, display, phone, picture.SceneObject);
            var pixels = display.ReadPixels();
            // The circle stands in the avatar's top right corner (y runs down); the face's colours are read at its middle,
            // where the picture, drawn whole inside the avatar's place, lies whatever the plate around it.
            var corner = new Rect(avatar.X + avatar.Width * 0.68f, avatar.Y + avatar.Height * 0.08f, avatar.Width * 0.24f, avatar.Height * 0.24f);
            var size = picture.Sprite!.Size;
            var fit = MathF.Min(avatar.Width / size.X, avatar.Height / size.Y);
            var face = new Rect(avatar.Center.X - size.X * fit * 0.2f, avatar.Center.Y - size.Y * fit * 0.1f, size.X * fit * 0.4f, size.Y * fit * 0.35f);
            return seen[phone] = (pixels.Count(corner, OwnerSigns.Circle, 30), Coloured(pixels, face));
        }
        bool Present() => Signs(true) is { Circle: 0, Coloured: > 20 } && Signs(false) is { Circle: 0, Coloured: > 20 };

        // From the first frame on, the friend's avatar is in colour, without the circle.
        window.FramesUntil(Present, "the friend's avatar in colour without the circle", 600, Seen);

        // The friend leaves: the seat waits, out of the match, and the phone and the TV show it.
        guest.Harness.Run(GameMenu.LeaveRoom);
        window.FramesUntil(() => match.GetPlayer(friend) is { isOutOfGame: true }, "the friend out of the match", 3000);
        window.FramesUntil(() => Signs(true) is { Circle: > 20, Coloured: 0 } && Signs(false) is { Circle: > 100, Coloured: 0 },
            "the circle over the friend's grey avatar", 600, Seen);

        // Once the notice's time is up a bot plays the seat: the signs are gone.
        window.FramesUntil(() => match.GetPlayer(friend) is { isBot: true }, "a bot on the friend's seat", 20000);
        window.FramesUntil(Present, "the bot's avatar in colour without the circle", 600, Seen);
    }

    // Pixels whose channels stand apart: a grey picture has none.
    private static int Coloured(PixelBuffer pixels, Rect area)
    {
        var count = 0;
        for (var y = Math.Max(0, (int)area.Y); y < Math.Min(pixels.Height, (int)area.Bottom); y++)
            for (var x = Math.Max(0, (int)area.X); x < Math.Min(pixels.Width, (int)area.Right); x++)
            {
                var c = pixels[x, y];
                if (MathF.Max(c.R, MathF.Max(c.G, c.B)) - MathF.Min(c.R, MathF.Min(c.G, c.B)) > 0.12f)
                    count++;
            }
        return count;
    }
}
