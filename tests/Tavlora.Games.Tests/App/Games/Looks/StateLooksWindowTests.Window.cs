using System.Numerics;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Engine.Scenes;
using Tavlora.Games.Tests.App.Games.Kit;
using Tavlora.Testing;

namespace Tavlora.Games.Tests.App.Games.Looks;

public sealed partial class StateLooksWindowTests
{
    /// <summary>
    /// A window with a canvas over a black background on the phone, or on a TV (a small one, so that the frames a
    /// case keeps stay few megabytes), its loop's frames at most 20 ms of game time.
    /// </summary>
    internal sealed class LookWindow : IDisposable
    {
        private readonly WindowHost _host;
        private readonly DisplaySystem _displays;
        private readonly Display _display;
        private readonly Canvas _canvas;

        public LookWindow(bool tv = false)
        {
            Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
            CodeGameWindowCollection.CloseLeftOpen();
            _host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 50, Title = "state looks" });
            CodeGameWindowCollection.Opened(this);
            _displays = new DisplaySystem(_host.Loop, new DisplaySettings { TvConnected = tv, TvWidth = 640, TvHeight = 360 }, _host);
            _host.Loop.MakeCurrentForThread();
            _host.Loop.Time.MaximumDelta = TimeSpan.FromMilliseconds(20);
            _display = tv ? _displays.Tv : _displays.Phone;
            if (tv)
                _displays.Tv.Activate(640, 360, 60);
            _canvas = Canvas.Create("looks", _display);
            Backdrop = _canvas.SceneObject.AddComponent<Image>(i => i.Color = Color.Black);
        }

        /// <summary>The black the window's canvas lays over what lies under it.</summary>
        public Image Backdrop { get; }

        public SceneObject Region(string name, Vector2 min, Vector2 max)
        {
            var region = new SceneObject(name + "Region", new RectTransform { AnchorMin = min, AnchorMax = max, SizeDelta = Vector2.Zero });
            region.SetParent(_canvas.SceneObject, worldPositionStays: false);
            return region;
        }

        /// <summary>A finger's tap on the middle of an element: it presses, lifts and leaves.</summary>
        public void TapOn(SceneObject element)
        {
            var pixels = PixelRect(element);
            _displays.Input.InjectTap(_displays.ToWindow(_display, new Vector2(pixels.X + pixels.Width / 2f, pixels.Y + pixels.Height / 2f)), id: 1);
        }

        /// <summary>The element's rectangle on the window's display (pixels, y down).</summary>
        public Rect PixelRect(SceneObject element) => _canvas.PixelRect((RectTransform)element.Transform);

        /// <summary>The object's rectangle on the window's display (pixels, y down), grown by half its size each way.</summary>
        public Rect Area(SceneObject element)
        {
            var pixels = _canvas.PixelRect((RectTransform)element.Transform);
            return new Rect(pixels.X - pixels.Width / 2f, pixels.Y - pixels.Height / 2f, pixels.Width * 2f, pixels.Height * 2f);
        }

        /// <summary>The share of the area's pixels that differ between two frames.</summary>
        public static float Changed(PixelBuffer a, PixelBuffer b, Rect area)
        {
            int x0 = Math.Max(0, (int)area.X), y0 = Math.Max(0, (int)area.Y);
            int x1 = Math.Min(a.Width, (int)(area.X + area.Width)), y1 = Math.Min(a.Height, (int)(area.Y + area.Height));
            var differ = 0;
            var all = 0;
            for (var y = y0; y < y1; y++)
            {
                for (var x = x0; x < x1; x++)
                {
                    var (p, q) = (a[x, y], b[x, y]);
                    all++;
                    if (MathF.Abs(p.R - q.R) + MathF.Abs(p.G - q.G) + MathF.Abs(p.B - q.B) > 0.1f)
                        differ++;
                }
            }
            return all == 0 ? 0f : differ / (float)all;
        }

        /// <summary>The loop's game time, in seconds.</summary>
        public float Seconds => _host.Loop.Time.ElapsedSeconds;

        /// <summary>Runs frames for <paramref name="seconds"/> of game time.</summary>
        public void For(float seconds)
        {
            var end = Seconds + seconds;
            while (Seconds < end)
                _host.RunFrame();
        }

        /// <summary>Runs frames until <paramref name="done"/> holds, at most <paramref name="maxFrames"/>.</summary>
        public bool Within(Func<bool> done, int maxFrames)
        {
            for (var i = 0; i < maxFrames && !done(); i++)
                _host.RunFrame();
            return done();
        }

        public void Frames(int count)
        {
            for (var i = 0; i < count; i++)
                _host.RunFrame();
        }

        public PixelBuffer Draw()
        {
            _host.RunFrame();
            return _display.ReadPixels();
        }

        public void Dispose() => CodeGameWindowCollection.Close(this, _host, _displays);
    }
}
