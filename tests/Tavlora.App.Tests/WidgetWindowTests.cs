using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;

namespace Tavlora.App.Tests;

/// <summary>The stock display widgets placed on the player's table of a rules match played in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class WidgetWindowTests
{
    private const string GameId = "widgetgame";
    private static readonly Color Plate = Color.FromBytes(200, 40, 160);
    private static readonly Color AmountPlate = Color.FromBytes(30, 170, 200);
    private static readonly Color Picture = Color.FromBytes(240, 200, 20);
    private static readonly Color TextBack = Color.FromBytes(90, 200, 70);

    private static Sprite Solid(string name, Color colour) => new(Texture.FromPixels(name, 4, 4, Enumerable.Repeat(colour, 16).ToArray()));

    /// <summary>One table per player holding a text, an image, a points and an amount widget at four places; a tap nobody makes ends it.</summary>
    private static GameGraphs Game(string lastPlayer)
    {
        var game = new GameGraphsBuilder(GameId);
        var scope = game.Scope;
        ContainerBlock Place(string title, WidgetPresenter prototype, float x, float y, Action<WidgetBlock>? values = null)
        {
            var widget = scope.AddBlock(new WidgetBlock { title = title, template = new TemplateComponent<WidgetPresenter>(prototype) });
            widget.Refresh();
            values?.Invoke(widget);
            var container = scope.AddBlock(new ContainerBlock { title = title + "Container", visualBlock = widget });
            container.SetStatePosition(new StateData
            {
                stateName = "Default",
                transformData = new ContainerTransformData(x, y, 0f, 0.3f, 0.08f, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter),
            });
            return container;
        }
        void Constant(WidgetBlock block, string label, object value, Type type) =>
            ((DataReference_Constant)block.templateFields.Single(f => f.label == label).GetContext()).SetValueByte(value, type);
        var text = Place("Caption", new TextWidget { Text = new LocalizedString("continue"), Image = Solid("text-back", TextBack) }, -0.2f, 0.3f,
            b =>
            {
                Constant(b, nameof(TextWidget.imageColor), Color.White, typeof(Color));
                Constant(b, nameof(TextWidget.Color), new AppColor(Color.White), typeof(AppColor));
            });
        var image = Place("Picture", new ImageWidget { image = Solid("picture", Picture) }, 0.2f, 0.3f,
            b => Constant(b, nameof(ImageWidget.color), new AppColor(Color.White), typeof(AppColor)));
        var points = Place("Points", new PointsWidget(), -0.2f, 0.1f, b =>
        {
            Constant(b, nameof(PointsWidget.points), 7, typeof(int));
            Constant(b, nameof(PointsWidget.bgColor), new AppColor(Plate), typeof(AppColor));
        });
        var amount = Place("Amount", new AmountWidget(), 0.2f, 0.1f, b =>
        {
            Constant(b, nameof(AmountWidget.points), 3, typeof(int));
            Constant(b, nameof(AmountWidget.bgColor), new AppColor(AmountPlate), typeof(AppColor));
        });
        var last = Place("Last", new LastPlayWidget(), 0f, 0.42f, b =>
        {
            Constant(b, nameof(LastPlayWidget.Points), "3", typeof(string));
            Constant(b, nameof(LastPlayWidget.LastTurnPlayerId), lastPlayer, typeof(string));
        });
        var board = scope.AddBlock(new TableBlock { title = "Board", creationRule = CreationRule.OnePerPlayer, stateNames = ["Default"], containers = [text, image, points, amount, last] });
        var shared = scope.AddBlock(new TableBlock { title = "Shared", creationRule = CreationRule.Neutral });
        scope.AddBlock(new GameActorBlock { title = "Phone", tableBlocks = [board] });
        scope.AddBlock(new GameSpectatorBlock { title = "Tv", tableBlocks = [shared] });
        scope.statsBlock = scope.AddBlock(new GameStatsBlock { title = "Stats", scoreType = GameScoreType.Scoreboard });
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<TapStep>("Wait", t => t.actionId = "Board#Never"), game.Flow.Add<EndNode>("End"));
        return game.Build();
    }

    [Fact]
    public async Task Text_image_points_and_amount_widgets_are_stock_templates_and_draw_their_parts_on_the_players_table()
    {
        await using var window = await MatchWindow.Open(tv: false);
        var missing = new List<string>();
        window.Window.Loop.Run(() => missing.AddRange(DisplaysModule.Kinds.Keys.Where(kind =>
            AppAssetGroups.Loader.Catalogue.Find(ControlsModule.TemplateKey(kind)) == null)));
        Assert.Empty(missing);
        window.Window.Loop.Run(() => AppRoom.Instance.MatchDefinition = snapshot => Game(snapshot.playerDatas[0].id!));
        await window.StartMatch(GameId, catalogued: false);
        // The last play shows its player's avatar once the avatar store has composed it.
        LastPlayWidget? lastPlay = null;
        for (var i = 0; i < 3000 && lastPlay?.avatarImage?.image?.Sprite == null; i++)
        {
            window.Window.RunFrame();
            window.Window.Loop.Run(() => lastPlay = window.State?.GameController?.gameGraphs?.scopeEngine?.GetBlocksOfType<WidgetBlock>()
                .FirstOrDefault(b => b.title == "Last")?.GetAllPresenters().OfType<LastPlayWidget>().FirstOrDefault(p => p.IsInScene));
        }
        Assert.True(lastPlay?.avatarImage?.image?.Sprite != null, "the last play's avatar: " + (lastPlay == null ? "no widget" : lastPlay.shownAvatar + " " + (lastPlay.avatarImage != null)));
        window.FramesUntil(() => !AppLoader.IsLoading, "the loading over");
        window.Frames(60);
        var pixels = window.Displays.Phone.ReadPixels();
        // Each widget is a tenth of the display high and three tenths wide, placed from the centre.
        (int X, int Y) At(float x, float y) => ((int)((0.5f + x) * pixels.Width), (int)((0.5f - y) * pixels.Height));
        int Near((int X, int Y) centre, Color colour)
        {
            var count = 0;
            for (var dy = -20; dy <= 20; dy += 2)
            for (var dx = -50; dx <= 50; dx += 2)
                count += pixels.IsNear(centre.X + dx, centre.Y + dy, colour, 16) ? 1 : 0;
            return count;
        }
        Assert.True(Near(At(0.2f, 0.3f), Picture) > 100, "the image widget drew no picture");
        Assert.True(Near(At(-0.2f, 0.3f), TextBack) > 100, "the text widget drew no background");
        Assert.True(Near(At(-0.2f, 0.1f), Plate) > 100, "the points widget drew no plate");
        Assert.True(Near(At(0.2f, 0.1f), AmountPlate) > 100, "the amount widget drew no plate");
        var avatar = At(-0.09f, 0.42f);
        var drawn = 0;
        for (var dy = -10; dy <= 10; dy++)
        for (var dx = -10; dx <= 10; dx++)
            drawn += pixels.IsNear(avatar.X + dx, avatar.Y + dy, Color.Black, 10) ? 0 : 1;
        Assert.True(drawn > 200, "the last play drew no avatar: " + drawn);
        // The labels are drawn over their plates.
        Assert.True(Near(At(-0.2f, 0.3f), Color.White) > 5, "the text widget drew no text");
        Assert.True(Near(At(-0.2f, 0.1f), Color.White) > 5, "the points widget drew no points");
    }
}
