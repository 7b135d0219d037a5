/*
 * Times QR decoding and room-list reconciling on synthetic data held in memory. Setup must run
 * first: it builds both frames, the decoder and the two listings that the benchmarks share. The
 * frame benchmarks hand Decode a fresh copy, because inverting writes into the array. The
 * reconcile benchmarks rebuild _rows on each call, so none starts from the rows an earlier one
 * left, and that rebuild is part of the measured time.
 */
using BenchmarkDotNet.Attributes;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Engine.Graphics;
using Tavlora.Menu.App.Generic.MainMenu;
using Tavlora.Shared.Net;
using ZXing;

namespace Tavlora.Bench.Menu;

/// <summary>
/// The QR reader's work per update pass, against the update queue's 1/120 s (8.3 ms): one 640x480 camera frame
/// copied out and decoded, as a plain frame and as an inverted one (a light-on-dark code); and the public rooms
/// list reconciling a 100-room listing, in place and with half the rooms changed.
/// </summary>
[MemoryDiagnoser]
public class RoomPopupsBenchmark
{
    private const int Width = 640;
    private const int Height = 480;

    private byte[] _darkOnLight = [];
    private byte[] _lightOnDark = [];
    private BarcodeReaderGeneric _reader = null!;
    private List<OpenRoomData> _listing = [];
    private List<OpenRoomData> _shifted = [];
    private List<(string? code, OpenRoomData data)> _rows = [];

    [GlobalSetup]
    public void Setup()
    {
        var code = AppDeepLink.Encode("https://tavlora.page.link/?link=https%3A%2F%2Ftavlora.app%2Fjoin%3Froomcode%3DABCD", 400, 400);
        _darkOnLight = new byte[Width * Height * 4];
        Array.Fill(_darkOnLight, (byte)255);
        for (var y = 0; y < 400; y++)
        {
            for (var x = 0; x < 400; x++)
            {
                var value = code[(y * 400) + x] == Color.White ? (byte)250 : (byte)15;
                // Offsets of 120 and 40 centre the 400x400 code in the frame; four bytes a pixel
                // put its first pixel at ((40 * 640) + 120) * 4 = 102880. The fourth byte keeps
                // the 255 from the fill.
                var at = (((y + 40) * Width) + x + 120) * 4;
                _darkOnLight[at] = _darkOnLight[at + 1] = _darkOnLight[at + 2] = value;
            }
        }
        _lightOnDark = _darkOnLight.ToArray();
        CameraElement.Invert(_lightOnDark);
        _reader = CameraElement.CreateDecoder();
        // Fails the setup when either frame yields no text, so the benchmarks can't time
        // unsuccessful decodes.
        if (Decode(_darkOnLight.ToArray(), false) == null || Decode(_lightOnDark.ToArray(), true) == null)
            throw new InvalidOperationException("the bench frames hold no readable code");
        _listing = [.. Enumerable.Range(0, 100).Select(i => Listing(i))];
        // Covers R050 to R149 against R000 to R099 in _listing: 50 rooms shared, 50 gone and 50
        // new.
        _shifted = [.. Enumerable.Range(50, 100).Select(i => Listing(i))];
    }

    private static OpenRoomData Listing(int i) =>
        new() { roomId = "R" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture), gameId = "game" + (i % 7), playersInRoom = i % 5 };

    /// <summary>
    /// Overwrites the caller's frame when invert is true, so pass a copy of a shared one.
    /// </summary>
    private string? Decode(byte[] frame, bool invert)
    {
        if (invert)
            CameraElement.Invert(frame);
        return _reader.Decode(new RGBLuminanceSource(frame, Width, Height, RGBLuminanceSource.BitmapFormat.RGBA32))?.Text;
    }

    [Benchmark]
    public string? FramePlain() => Decode(_darkOnLight.ToArray(), false);

    [Benchmark]
    public string? FrameInverted() => Decode(_lightOnDark.ToArray(), true);

    [Benchmark]
    public int Reconcile100InPlace()
    {
        _rows = [.. _listing.Select(d => ((string?)d.roomId, d))];
        // The update and removal callbacks are empty, which leaves the matching itself to be
        // timed.
        OpenRoomsList.ReconcileByCode<(string? code, OpenRoomData data)>(_rows, static r => r.code, _listing, static (_, _) => { }, static d => (d.roomId, d), static _ => { });
        return _rows.Count;
    }

    [Benchmark]
    public int Reconcile100HalfChanged()
    {
        _rows = [.. _listing.Select(d => ((string?)d.roomId, d))];
        OpenRoomsList.ReconcileByCode<(string? code, OpenRoomData data)>(_rows, static r => r.code, _shifted, static (_, _) => { }, static d => (d.roomId, d), static _ => { });
        return _rows.Count;
    }
}
