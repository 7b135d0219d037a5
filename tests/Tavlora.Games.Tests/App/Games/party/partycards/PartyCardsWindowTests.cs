/*
 * Drives a whole two-player match through the window and checks what it drew, live and in saved
 * pictures. The test method points the static share sheet at a temporary folder and records the
 * match's values at each share, while Play taps, watches for a wipe and makes the assertions.
 * Pictures are examined only after the match ends, so whatever a check needs to know about an
 * earlier card must be recorded when its share is raised. Decode and Paeth turn a saved PNG back
 * into pixels, and positions computed from the window's layout are then looked up in those pixels.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Device;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Party.PartyCards;
using Tavlora.Games.Tests.App.Games.Kit;
using static Tavlora.Games.Tests.App.Games.Party.PartyCards.PartyCardsFixture;

namespace Tavlora.Games.Tests.App.Games.Party.PartyCards;

/// <summary>
/// The party cards game in the window: the person taps done on its cards against a bot to the empty deck; a message
/// is seen mid-wipe, and each picture card's share holds that card as the person sees it.
/// </summary>
[Collection(CodeGameWindowCollection.Name)]
public sealed class PartyCardsWindowTests
{
    [Fact]
    public void The_person_and_a_bot_take_turns_to_the_empty_deck_and_a_message_wipes_in_from_the_left()
    {
        // A new GUID for each run keeps pictures left by another run from being read as this
        // one's.
        var folder = Path.Combine(Path.GetTempPath(), "tavlora-partycards-share-" + Guid.NewGuid().ToString("N"));
        ShareSheet.Root = folder;
        // Each share: its folder and the card drawn when it was made.
        var shared = new List<(string Folder, string Message, string Colour, string Card, float Width)>();
        // Stays null until Play hands over the controller through its callback, which it does
        // before the first tap; Record dereferences it and relies on that order.
        GameController? device = null;
        // Reads the variables as the event is raised, because the next card overwrites them. The
        // message's preferred width is kept too: by the time the pictures are checked, the label
        // holds a later message.
        void Record(string at) => shared.Add((at, Text(device!, PartyCardsGame.kMessage), Text(device!, PartyCardsGame.kColour), Text(device!, PartyCardsGame.kCardColour),
            Own<ZADIV_TV_Message>(device!, PartyCardsGame.kCard, "me").text!.textMesh!.PreferredWidth));
        ShareSheet.Shared += Record;
        try
        {
            Play(shared, d => device = d);
        }
        finally
        {
            // The event and the root are static, so they are put back even when an assertion in
            // Play throws; otherwise a later test would share into this folder and this list.
            ShareSheet.Shared -= Record;
            ShareSheet.Root = null;
            if (Directory.Exists(folder))
                Directory.Delete(folder, true);
        }
    }

    private static void Play(List<(string Folder, string Message, string Colour, string Card, float Width)> made, Action<GameController> started)
    {
        using var window = CodeGameWindow.Start(Registered, 11, ["me", "bot1"], ["bot1"], w => Text(w.Controller, PartyCardsGame.kCurrent) != "", new HurriedClock(), tv: true);
        var c = window.Controller;
        started(c);
        var (taps, wipeSeen, shares) = (0, false, 0);
        // The person taps done at the rules' rests, where the TV beside the phone is read for the players' names.
        ZADIV_TV_Message Card() => window.On(() => Own<ZADIV_TV_Message>(c, PartyCardsGame.kCard, "me"));
        // The first function is polled for the end and also looks for the wipe on the way; the
        // second acts for the person, returning false when there is nothing to do yet.
        window.PlayUntil(() =>
        {
            var card = Card();
            // The accepted range is narrower than WipeDrawn's own 0.3 to 0.7, leaving room for the
            // wipe to move on while the window draws. If it still falls outside, wipeSeen stays
            // false and a later poll tries again.
            if (!wipeSeen && window.On(() => card.sequence != null && card.invertAlpha > 0f && card.percent is > 0.35f and < 0.6f))
                wipeSeen = WipeDrawn(window, card);
            return window.On(() => !c.GameRunning);
        }, w =>
        {
            var card = Card();
            if (w.On(() => Text(c, PartyCardsGame.kCurrent)) != "me" || w.On(() => card.sequence != null))
                return false;
            // Read before the tap, so that a changed index shows the tap was taken. The end of the
            // game counts as well.
            var index = w.On(() => Text(c, PartyCardsGame.kIndex));
            var button = w.On(() => Own<ZADIV_Button>(c, PartyCardsGame.kDoneButton, "me"));
            w.Frames(3);
            w.TapOn(button.button!.SceneObject);
            if (w.Within(() => w.On(() => Text(c, PartyCardsGame.kIndex)) != index || !w.On(() => c.GameRunning), 120))
                taps++;
            // Overwritten rather than added up: the button's own count after the last tap is what
            // gets compared with the deck.
            shares = w.On(() => button.shares);
            return true;
        }, "the deck's end", 60 * 400);
        Assert.False(window.On(() => c.GameRunning), "the deck ran out");
        Assert.Equal(PartyCardsGame.Cards.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), window.On(() => Text(c, PartyCardsGame.kIndex)));
        // Each player did every other card, the person through its taps.
        Assert.True(taps >= PartyCardsGame.Cards.Length / 2, "the person's taps: " + taps);
        Assert.All(new[] { "me", "bot1" }, p => Assert.Equal(PartyCardsGame.Cards.Length / 2, window.On(() => c.playerDatas.Single(d => d.id == p).GetValue<int>(PartyCardsGame.kDone))));
        // WipeDrawn's assertions run only if a poll caught the wipe, so without this check a match
        // that never showed one would pass.
        Assert.True(wipeSeen, "a message was drawn mid-wipe");
        // The cards' headers on this device share one fitted size, no larger than the person's header needs.
        var (shared, ownSize) = window.On(() => (ZADIV_AdjustTextSize.minFontSize.GetValueOrDefault("partycards_header"),
            Own<ZADIV_TV_Message>(c, PartyCardsGame.kCard, "me").header!.textMesh!.CurrentLayout().Size));
        Assert.True(shared > 0f && shared <= ownSize + 0.01f, "the headers' shared size " + shared + ", the person's " + ownSize);
        // The person's own picture cards asked this phone to share.
        var deck = window.On(() => Text(c, PartyCardsGame.kDeck));
        // A deck letter is an index into the cards counted from 'a', so 'c' is card 2. The person
        // is listed first of two players, which makes the even positions 0, 2, 4 and so on theirs.
        var own = Enumerable.Range(0, deck.Length).Where(i => i % 2 == 0).Count(i => PartyCardsGame.Cards[deck[i] - 'a'].Picture);
        Assert.Equal(own, shares);
        Assert.Equal(own, made.Count);
        // With no picture card the two counts would agree at 0 and the loop below would check
        // nothing.
        Assert.True(own > 0, "the person drew a picture card");
        // Each picture shows its own card in full: the card's colour under its message, and the message inked in its
        // colour from its left to its right end (a picture taken as the card changed shows the one before, a blank
        // card or half a message).
        var shown = window.On(() => Own<ZADIV_TV_Message>(c, PartyCardsGame.kCard, "me"));
        var body = window.CanvasPixel(window.On(() => shown.bgImage!.SceneObject), new Vector2(0.5f, 0.15f))!.Value;
        var text = window.On(() => shown.text!.SceneObject);
        foreach (var (at, message, colour, cardColour, width) in made)
        {
            var picture = Decode(Path.Combine(at, Tavlora.Core.Social.ShareUtils.ImageName));
            Assert.True(ColorExtensions.TryGetFromHex(cardColour, out Color paper), cardColour);
            Assert.True(ColorExtensions.TryGetFromHex(colour, out Color ink), colour);
            CodeGameWindow.AssertColour(picture, body, paper, "the card of " + message + " in its share");
            var size = window.On(() => shown.text!.textMesh!.RectTransform.Size.X);
            // Takes fractions of the message's width, not the label's, and maps them around the
            // label's centre. For a message 300 wide in a label of 600, 0 to 0.2 becomes 0.25 to
            // 0.35 of the label; using the label's fractions directly would sample the empty
            // margin beside a short message.
            int Inked(float from, float to)
            {
                var a = window.CanvasPixel(text, new Vector2(0.5f + (from - 0.5f) * width / size, 0f))!.Value;
                var b = window.CanvasPixel(text, new Vector2(0.5f + (to - 0.5f) * width / size, 1f))!.Value;
                var n = 0;
                // The corners' vertical order depends on which way the axis runs, hence Min and
                // Max; a reversed range would count nothing and look like missing ink.
                for (var x = (int)a.X; x < (int)b.X; x++)
                    for (var y = (int)Math.Min(a.Y, b.Y); y < (int)Math.Max(a.Y, b.Y); y++)
                        n += picture.IsNear(x, y, ink, 70) ? 1 : 0;
                return n;
            }
            Assert.True(Inked(0f, 0.2f) > 10 && Inked(0.8f, 1f) > 10, "the message of " + message + " whole in its share");
        }
        window.AssertTvNamedEveryPlayer();
    }

    // Reads a PNG of 8-bit RGBA rows, as the share sheet writes them, undoing each row's filter.
    private static PixelBuffer Decode(string path)
    {
        var png = File.ReadAllBytes(path);
        int width = 0, height = 0;
        using var idat = new MemoryStream();
        // Starts past the 8-byte signature. A chunk is a 4-byte length, a 4-byte type, its data
        // and a 4-byte checksum, so the step is 12 plus the length: the 13-byte IHDR at 8 leads to
        // the next chunk at 33. Checksums are not verified.
        for (var at = 8; at < png.Length;)
        {
            var length = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at));
            var type = System.Text.Encoding.ASCII.GetString(png, at + 4, 4);
            if (type == "IHDR")
            {
                (width, height) = (BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at + 8)), BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(at + 12)));
                // Bit depth 8, colour type 6 (RGBA) and no interlacing; the row arithmetic below
                // holds for that layout alone.
                Assert.Equal((8, 6, 0), (png[at + 16], png[at + 17], png[at + 20]));
            }
            // The compressed stream may be split over several IDAT chunks, so they are joined
            // before inflating.
            if (type == "IDAT")
                idat.Write(png, at + 8, length);
            at += 12 + length;
        }
        idat.Position = 0;
        using var inflated = new MemoryStream();
        using (var zlib = new ZLibStream(idat, CompressionMode.Decompress))
            zlib.CopyTo(inflated);
        var rows = inflated.ToArray();
        var stride = width * 4;
        var rgba = new byte[stride * height];
        for (var y = 0; y < height; y++)
        {
            // Each inflated row has one filter byte ahead of its pixels, which is why rows are
            // stride + 1 apart here and only stride apart in rgba.
            var filter = rows[y * (stride + 1)];
            for (var i = 0; i < stride; i++)
            {
                int raw = rows[y * (stride + 1) + 1 + i];
                // Neighbours come from the bytes already restored, so rows must run top down and
                // bytes left to right. Four bytes back is the same channel of the previous pixel;
                // outside the image a neighbour counts as 0.
                int left = i >= 4 ? rgba[y * stride + i - 4] : 0;
                int up = y > 0 ? rgba[(y - 1) * stride + i] : 0;
                int corner = i >= 4 && y > 0 ? rgba[(y - 1) * stride + i - 4] : 0;
                var predicted = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) / 2,
                    4 => Paeth(left, up, corner),
                    _ => throw new InvalidDataException("PNG filter " + filter),
                };
                // The cast keeps the low byte, as the filters work modulo 256: raw 250 plus
                // predicted 10 gives 4.
                rgba[y * stride + i] = (byte)(raw + predicted);
            }
        }
        return new PixelBuffer(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour closest to left + up - corner. For 10, 20 and 12 the estimate is 18, the
    /// distances are 8, 2 and 6, and up (20) wins. Ties must go to left, then up, or the decoded
    /// pixels drift from the encoder's.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        var p = a + b - c;
        var (pa, pb, pc) = (Math.Abs(p - a), Math.Abs(p - b), Math.Abs(p - c));
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    // Mid-wipe, the message's left quarter shows text in its colour and its right quarter none yet.
    private static bool WipeDrawn(CodeGameWindow window, ZADIV_TV_Message card)
    {
        var pixels = window.Draw();
        // Read after drawing, so the range check below judges the wipe's progress as of the drawn
        // frame rather than the poll before it.
        var (percent, width, size, colour) = window.On(() => (card.percent, card.totalWidth, card.text!.textMesh!.RectTransform.Size.X, card.text.textMesh.Color));
        if (percent is < 0.3f or > 0.7f || width <= 0f)
            return false;
        // A message wider than its label would put the sampled ends outside the label, so this
        // fails outright instead of waiting for another poll.
        Assert.True(width <= size, "the message " + width + " wide fits its label " + size);
        var text = card.text!.SceneObject;
        int Inked(float from, float to)
        {
            var a = window.CanvasPixel(text, new Vector2(0.5f + (from - 0.5f) * width / size, 0f))!.Value;
            var b = window.CanvasPixel(text, new Vector2(0.5f + (to - 0.5f) * width / size, 1f))!.Value;
            var n = 0;
            for (var x = (int)a.X; x < (int)b.X; x++)
                for (var y = (int)Math.Min(a.Y, b.Y); y < (int)Math.Max(a.Y, b.Y); y++)
                    n += pixels.IsNear(x, y, colour, 70) ? 1 : 0;
            return n;
        }
        var left = Inked(0f, 0.2f);
        var right = Inked(0.8f, 1f);
        // The right end must have no inked pixel at all, while the left needs more than 10; a
        // message shown whole at once fails on the right, and one wiping in from the other side
        // fails too.
        Assert.True(left > 10 && right == 0, "mid-wipe at " + percent + ": inked pixels left " + left + ", right " + right);
        return true;
    }
}
