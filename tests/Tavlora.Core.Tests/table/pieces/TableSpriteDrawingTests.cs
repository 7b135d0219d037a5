using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Displays;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Hosting;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.Table.Pieces;

/// <summary>Card views drawn as sprites lying on their table in the display's world, in a real window.</summary>
[Collection(ScreenCollection.Name)]
public sealed class TableSpriteDrawingTests
{
    internal static readonly Color Felt = Color.FromBytes(20, 120, 60);

    internal static Sprite Solid(string name, Color colour) => new(Texture.FromPixels(name, 2, 2, [colour, colour, colour, colour]));

    [Fact]
    public void A_card_draws_where_it_lies_shows_its_back_when_turned_and_goes_with_its_pool()
    {
        OnPhoneTable("cards", (draw, table) =>
        {
            var pool = new PoolPresenter { name = "Hand", table = table };
            pool.SetParent(table.tableObject);
            var card = new CardPresenter
            {
                name = "c1",
                table = table,
                pool = pool,
                size = new Vector2(1f, 1f),
                frontImage = Solid("front", Color.Red),
                backImage = Solid("back", Color.Blue),
            };
            card.SetParent(pool);
            pool.pieces.Add(card);
            // One unit right of the table's centre and two away from the player: 81.2 pixels a unit.
            card.LocalPosition = new Vector3(1f, 0.1f, 2f);
            card.OnStateChanged();

            var pixels = draw();
            var (x, y) = (187 + 81, 406 - 162);
            Assert.True(pixels.IsNear(x, y, Color.Red), $"the card's face shows {pixels[x, y]}");
            Assert.True(pixels.IsNear(x - 60, y, Felt), $"left of the card is {pixels[x - 60, y]}");

            card.showBack = true;
            card.OnStateChanged();
            pixels = draw();
            Assert.True(pixels.IsNear(x, y, Color.Blue), $"the turned card shows {pixels[x, y]}");

            pool.SceneObject.SetActive(false);
            pixels = draw();
            Assert.True(pixels.IsNear(x, y, Felt), $"with its pool off the card still shows {pixels[x, y]}");
        });
    }

    [Fact]
    public void A_pools_background_lies_under_its_cards_fitted_inside_the_pool_with_its_aspect_kept_and_goes_when_the_pool_hides()
    {
        OnPhoneTable("background", (draw, table) =>
        {
            var gold = Color.FromBytes(230, 180, 20);
            var pool = new PoolWithBGPresenter { name = "Board", table = table, size = new Vector2(2f, 2f), position = new Vector3(0f, 0f, 2f) };
            pool.SetParent(table.tableObject);
            // A picture twice as wide as it is high: 2 by 1 units in the 2 by 2 pool.
            pool.SetBackground(new Sprite(Texture.FromPixels("gold", 2, 1, [gold, gold])));
            var card = new CardPresenter { name = "c1", table = table, pool = pool, size = new Vector2(0.5f, 0.5f), frontImage = Solid("front", Color.Red) };
            card.SetParent(pool);
            pool.pieces.Add(card);
            card.LocalPosition = new Vector3(0.5f, 0.1f, 0f);
            card.OnStateChanged();

            var pixels = draw();
            var row = 406 - 162;
            Assert.True(pixels.IsNear(187 - 40, row, gold), $"the background shows {pixels[187 - 40, row]}");
            Assert.True(pixels.IsNear(187 + 41, row, Color.Red), $"the card over it shows {pixels[187 + 41, row]}");
            Assert.True(pixels.IsNear(187, row - 60, Felt), $"above the kept aspect is {pixels[187, row - 60]}");

            pool.HidePool();
            pixels = draw();
            Assert.True(pixels.IsNear(187 - 40, row, Felt), $"the hidden pool's background still shows {pixels[187 - 40, row]}");
        });
    }

    /// <summary>Runs <paramref name="body"/> with a phone window showing one table, and a call that draws it and reads its pixels.</summary>
    internal static void OnPhoneTable(string title, Action<Func<PixelBuffer>, TablePresenter> body) =>
        OnPhoneTable(title, (draw, table, _) => body(draw, table));

    /// <summary>As above, with the window's displays (to inject touches into).</summary>
    internal static void OnPhoneTable(string title, Action<Func<PixelBuffer>, TablePresenter, DisplaySystem> body)
    {
        Assert.True(DisplayServer.EnsureAvailable(), "no X display and no Xvfb to start one");
        using var host = new WindowHost(new WindowOptions { Width = 375, Height = 812, TargetFrameRate = 0, Title = title });
        using var displays = new DisplaySystem(host.Loop, new DisplaySettings { TvConnected = false }, host);
        host.Loop.Release();
        host.Loop.MakeCurrentForThread();
        try
        {
            var display = new GameDisplayController { displayData = new DisplayData(375, 812, true) };
            display.ShowOn(displays.Phone);
            display.screenCam.backgroundColor = Felt;
            var table = display.CreateTableTemplate();
            table.Setup(new TableBlock(), display, "p1", "p1", [], GameOrientation.Portrait);
            display.ShowTable(0);
            body(() =>
            {
                host.RunFrame();
                host.RunFrame();
                return displays.Phone.ReadPixels();
            }, table, displays);
        }
        finally
        {
            foreach (var root in host.Loop.Scenes.ActiveScene.RootObjects.ToArray())
                root.DestroyImmediate();
            host.Loop.Release();
        }
    }
}
