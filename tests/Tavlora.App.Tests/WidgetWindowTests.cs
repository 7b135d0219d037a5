using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Data;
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
    private static readonly Color Counter = Color.FromBytes(250, 90, 20);

    private const string PictureTooltip = "A picture of the sun";

    private static Sprite Solid(string name, Color colour) => new(Texture.FromPixels(name, 4, 4, Enumerable.Repeat(colour, 16).ToArray()));

    /// <summary>A widget block made from <paramref name="prototype"/>, with its bound values given by <paramref name="values"/>.</summary>
    private static WidgetBlock Widget(GameGraphsBuilder game, string title, WidgetPresenter prototype, Action<WidgetBlock>? values = null)
    {
        var widget = game.Scope.AddBlock(new WidgetBlock { title = title, template = new TemplateComponent<WidgetPresenter>(prototype) });
        widget.Refresh();
        values?.Invoke(widget);
        return widget;
    }

    /// <summary>A container placing the widget at a centre and size given in fractions of the table.</summary>
    private static ContainerBlock Place(GameGraphsBuilder game, WidgetBlock widget, float x, float y, float width, float height)
    {
        var container = game.Scope.AddBlock(new ContainerBlock { title = widget.title + "Container", visualBlock = widget });
        container.SetStatePosition(new StateData
        {
            stateName = "Default",
            transformData = new ContainerTransformData(x, y, 0f, width, height, 0f, 0f, 0f, 1f, AnchorPosition.MiddleCenter),
        });
        return container;
    }

    /// <summary>Binds a template field of the block to a constant.</summary>
    private static void Constant(WidgetBlock block, string label, object value, Type type) =>
        ((DataReference_Constant)block.templateFields.Single(f => f.label == label).GetContext()).SetValueByte(value, type);

    /// <summary>A "Board" table per player holding the containers, an empty shared table for the TV, and a scoreboard.</summary>
    private static void Tables(GameGraphsBuilder game, params ContainerBlock[] containers)
    {
        var scope = game.Scope;
        var board = scope.AddBlock(new TableBlock { title = "Board", creationRule = CreationRule.OnePerPlayer, stateNames = ["Default"], containers = [.. containers] });
        var shared = scope.AddBlock(new TableBlock { title = "Shared", creationRule = CreationRule.Neutral });
        scope.AddBlock(new GameActorBlock { title = "Phone", tableBlocks = [board] });
        scope.AddBlock(new GameSpectatorBlock { title = "Tv", tableBlocks = [shared] });
        scope.statsBlock = scope.AddBlock(new GameStatsBlock { title = "Stats", scoreType = GameScoreType.Scoreboard });
    }

    /// <summary>Counts the pixels near a colour over a widget placed from its centre, in fractions of the display.</summary>
    private static int Over(PixelBuffer pixels, float x, float y, float width, float height, Color colour)
    {
        var count = 0;
        var (left, top) = ((int)((0.5f + x - width / 2f) * pixels.Width), (int)((0.5f - y - height / 2f) * pixels.Height));
        for (var py = top; py < top + (int)(height * pixels.Height); py += 2)
        for (var px = left; px < left + (int)(width * pixels.Width); px += 2)
            count += pixels.IsNear(px, py, colour, 16) ? 1 : 0;
        return count;
    }

    /// <summary>One table per player holding a text, an image, a points and an amount widget at four places; a tap nobody makes ends it.</summary>
    private static GameGraphs Game(string lastPlayer)
    {
        var game = new GameGraphsBuilder(GameId);
        ContainerBlock Place(string title, WidgetPresenter prototype, float x, float y, Action<WidgetBlock>? values = null) =>
            WidgetWindowTests.Place(game, Widget(game, title, prototype, values), x, y, 0.3f, 0.08f);
        var text = Place("Caption", new TextWidget { Text = new LocalizedString("continue"), Image = Solid("text-back", TextBack) }, -0.2f, 0.3f,
            b =>
            {
                Constant(b, nameof(TextWidget.imageColor), Color.White, typeof(Color));
                Constant(b, nameof(TextWidget.Color), new AppColor(Color.White), typeof(AppColor));
            });
        var image = Place("Picture", new ImageWidget { image = Solid("picture", Picture) }, 0.2f, 0.3f, b =>
        {
            Constant(b, nameof(ImageWidget.color), new AppColor(Color.White), typeof(AppColor));
            Constant(b, nameof(WidgetPresenter.TooltipOverride), new LocalizedString(PictureTooltip), typeof(LocalizedString));
        });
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
        var count = Place("Count", new CountDownWidget(), 0.2f, 0.2f, b =>
        {
            Constant(b, nameof(CountDownWidget.CounterTextColor), new AppColor(Counter), typeof(AppColor));
            Constant(b, nameof(CountDownWidget.currentValue), 8f, typeof(float));
        });
        Tables(game, text, image, points, amount, last, count);
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<TapStep>("Wait", t => t.actionId = "Board#Never"), game.Flow.Add<EndNode>("End"));
        return game.Build();
    }

    [Fact]
    public async Task Stock_widgets_are_templates_and_draw_their_parts_on_the_players_table()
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
        // The count-down draws its number in its colour.
        Assert.True(Near(At(0.2f, 0.2f), Counter) > 5, "the count-down drew no number");
        // The labels are drawn over their plates.
        Assert.True(Near(At(-0.2f, 0.3f), Color.White) > 5, "the text widget drew no text");
        Assert.True(Near(At(-0.2f, 0.1f), Color.White) > 5, "the points widget drew no points");

        // Held, the picture shows the tooltip its definition gives it, until the finger is lifted.
        var picture = window.Displays.ToWindow(window.Displays.Phone, new System.Numerics.Vector2(At(0.2f, 0.3f).X, At(0.2f, 0.3f).Y));
        window.Displays.Input.InjectTouchDown(picture);
        string? shown = null;
        window.FramesUntil(() => { window.Window.Loop.Run(() => shown = TooltipController.Instance?.currentTooltipId); return shown != null; }, "the picture's tooltip after the hold");
        Assert.Equal(PictureTooltip, shown);
        window.Displays.Input.InjectTouchUp(picture);
    }

    private static readonly Color Neutral = Color.FromBytes(20, 200, 200);
    private static readonly Color BadgePlate = Color.FromBytes(230, 120, 30);

    /// <summary>One table per player holding a turn-circle bar, a leaderboard and a carousel of turn badges; a tap nobody makes ends it.</summary>
    private static GameGraphs ScoresGame()
    {
        var game = new GameGraphsBuilder(ScoresGameId);
        var rounds = Place(game, Widget(game, "Rounds", new TwoTeamsRoundWidget { neutralColor = Neutral }), 0f, 0.25f, 0.6f, 0.08f);
        var board = Place(game, Widget(game, "Leaders", new LeaderBoardPresenter()), 0f, 0.06f, 0.4f, 0.24f);
        var badge = Widget(game, "Badge", new PlayerTurnDisplay { playerImage = Solid("carousel face", Picture) }, b => Constant(b, nameof(PlayerTurnDisplay.bgColor), BadgePlate, typeof(Color)));
        var carouselBlock = Widget(game, "Carousel", new PlayerCarouselWidget { useTurnIndicator = true });
        var carousel = Place(game, carouselBlock, 0f, 0.38f, 0.7f, 0.1f);
        Tables(game, rounds, board, carousel);
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<TapStep>("Wait", t => t.actionId = "Board#Never"), game.Flow.Add<EndNode>("End"));
        var graphs = game.Build();
        // A block is named by its definition, so the badge is given once the definition is built and findable.
        GameGraphs.Register(graphs);
        Constant(carouselBlock, nameof(PlayerCarouselWidget.playerWidget), badge, typeof(WidgetBlock));
        return graphs;
    }

    private const string ScoresGameId = "scoresgame";

    [Fact]
    public async Task Turn_circles_leaderboard_and_carousel_draw_their_parts_on_the_players_table()
    {
        await using var window = await MatchWindow.Open(tv: false);
        window.Window.Loop.Run(() => AppRoom.Instance.MatchDefinition = _ => ScoresGame());
        await window.StartMatch(ScoresGameId, catalogued: false);
        window.FramesUntil(() => !AppLoader.IsLoading, "the loading over");
        window.Frames(60);
        var pixels = window.Displays.Phone.ReadPixels();
        var crown = default(Color);
        var players = 0;
        window.Window.Loop.Run(() =>
        {
            crown = AppColor.GetColor(AppColorsEnum.yellow);
            players = window.State!.GameController!.playerDatas.Count;
        });
        Assert.True(Over(pixels, 0f, 0.25f, 0.6f, 0.08f, Neutral) > 100, "the turn-circle bar drew no neutral circles");
        Assert.True(Over(pixels, 0f, 0.06f, 0.4f, 0.24f, crown) > 20 * players, "the leaderboard drew no crown per line");
        Assert.True(Over(pixels, 0f, 0.38f, 0.7f, 0.1f, BadgePlate) > 100 * players, "the carousel drew no badge per player");

        // Each shown badge's picture, a square, is round on its plate: the square's corners in the plate's colour.
        var display = window.Displays.Phone;
        var squares = new List<Rect>();
        window.Window.Loop.Run(() =>
        {
            var match = window.State!.GameController!;
            squares.AddRange(MatchQueries.OwnWidget<PlayerCarouselWidget>(match, "Carousel", null).widgetsList.Values.OfType<PlayerTurnDisplay>()
                .Where(b => b.ownerImage?.mask is { SceneObject.ActiveInHierarchy: true })
                .Select(b => RoundAvatarReads.Square(MatchQueries.PixelRect(match, display, true, b.ownerImage!.mask!.SceneObject))));
        });
        Assert.NotEmpty(squares);
        var seen = "";
        window.FramesUntil(() =>
        {
            pixels = display.ReadPixels();
            var reads = squares.Select(q => (Corners: RoundAvatarReads.Corners(pixels, q, BadgePlate), Disc: RoundAvatarReads.Disc(pixels, q, Picture))).ToList();
            seen = string.Join("; ", reads.Select(r => $"corners in the plate's colour {r.Corners} of 64, disc in the picture's {r.Disc} of 80"));
            return reads.All(r => r.Corners > 56 && r.Disc > 70);
        }, "every carousel badge's picture round on its plate", 600, () => seen);
    }

    private const string ControlsGameId = "controlsgame";
    private static readonly Color Fill = Color.FromBytes(240, 60, 60);
    private static readonly Color Track = Color.FromBytes(60, 60, 240);
    private static readonly Color Send = Color.FromBytes(60, 220, 90);

    /// <summary>
    /// One table per player holding a choices popup, a progress bar, a text input and an invisible button; a tap on
    /// the button makes the rules open the popup with its title, then they wait for a tap nobody makes.
    /// </summary>
    private static GameGraphs ControlsGame()
    {
        var game = new GameGraphsBuilder(ControlsGameId);
        var popupBlock = Widget(game, "Choices", new ChoicesPopupWidget(), b => Constant(b, nameof(ChoicesPopupWidget.title), "WWWWWW", typeof(string)));
        var popup = Place(game, popupBlock, 0f, 0.35f, 0.8f, 0.12f);
        var bar = Place(game, Widget(game, "Progress", new ProgressBarWidget(), b =>
        {
            Constant(b, nameof(ProgressBarWidget.backgroundColor), Track, typeof(Color));
            Constant(b, nameof(ProgressBarWidget.fillColor), Fill, typeof(Color));
            Constant(b, nameof(ProgressBarWidget.maxValue), 10f, typeof(float));
            Constant(b, nameof(ProgressBarWidget.currentValue), 5f, typeof(float));
        }), 0f, 0.2f, 0.8f, 0.06f);
        var input = Place(game, Widget(game, "Input", new InputTextWidget(), b => Constant(b, nameof(InputTextWidget.SendButtonColor), Send, typeof(Color))), 0f, 0.08f, 0.8f, 0.08f);
        var go = Place(game, Widget(game, "Go", new InvisibleButtonWidget()), -0.3f, 0.45f, 0.3f, 0.06f);
        Tables(game, popup, bar, input, go);
        var open = game.Flow.Add<InvokeActionNode>("Open", n => { n.visualBlock = popupBlock; n.actionName = nameof(ChoicesPopupWidget.ShowPopupWithTitle); });
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<TapStep>("Tap", t => t.actionId = "Go#" + ClickableWidget.kOnClick), open,
            game.Flow.Add<TapStep>("Wait", t => t.actionId = "Board#Never"), game.Flow.Add<EndNode>("End"));
        return game.Build();
    }

    [Fact]
    public async Task A_popup_the_rules_open_a_progress_bar_and_a_text_input_draw_their_parts_on_the_players_table()
    {
        await using var window = await MatchWindow.Open(tv: false);
        window.Window.Loop.Run(() => AppRoom.Instance.MatchDefinition = _ => ControlsGame());
        await window.StartMatch(ControlsGameId, catalogued: false);
        window.FramesUntil(() => !AppLoader.IsLoading, "the loading over");
        window.Frames(30);
        var size = window.Displays.Phone.Size;
        window.Displays.Input.InjectTap(window.Displays.ToWindow(window.Displays.Phone, new System.Numerics.Vector2(size.X * 0.2f, size.Y * 0.05f)));
        // The bar closes a tenth of its gap each frame: after a hundred it stands at half.
        window.Frames(120);
        var pixels = window.Displays.Phone.ReadPixels();
        var plate = default(Color);
        window.Window.Loop.Run(() => plate = AppColor.GetColor(AppColorsEnum.white100));
        Assert.True(Over(pixels, 0f, 0.35f, 0.8f, 0.12f, plate) > 1000, "the opened popup drew no plate");
        // The title's letters break the plate along the popup's top band, and nothing breaks it below.
        var (title, below) = (Over(pixels, 0f, 0.395f, 0.7f, 0.02f, plate), Over(pixels, 0f, 0.33f, 0.7f, 0.02f, plate));
        Assert.True(below > 500 && title < below - 20, "the opened popup drew no title over its plate: " + title + " of " + below);
        var (filled, left) = (Over(pixels, -0.2f, 0.2f, 0.38f, 0.06f, Fill), Over(pixels, 0.2f, 0.2f, 0.38f, 0.06f, Track));
        Assert.True(filled > 100 && left > 100, "the progress bar is not half full: " + filled + " filled, " + left + " left");
        Assert.True(Over(pixels, 0f, 0.08f, 0.8f, 0.08f, Send) > 50, "the text input drew no send button");
    }

    private const string BannerGameId = "bannergame";
    private static readonly Color BannerBack = Color.FromBytes(200, 30, 200);

    /// <summary>An invisible button on the player's table; a tap on it makes the rules play a message banner, then wait for a tap nobody makes.</summary>
    private static GameGraphs BannerGame()
    {
        var game = new GameGraphsBuilder(BannerGameId);
        var scope = game.Scope;
        var go = Place(game, Widget(game, "Go", new InvisibleButtonWidget()), -0.3f, 0.45f, 0.3f, 0.06f);
        var banner = scope.AddBlock(new BannerBlock
        {
            title = "Note",
            template = new TemplateComponent<AnimationPresenter>(new GenericMessageBanner("note", null) { bannerColor = BannerBack, message = "your_turn" }),
        });
        banner.Refresh();
        Tables(game, go);
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<TapStep>("Tap", t => t.actionId = "Go#" + ClickableWidget.kOnClick),
            game.Flow.Add<Tavlora.Core.GameBox.Nodes.Show.ShowAnimatedBanner>("Banner", n => n.bannerBlock = banner),
            game.Flow.Add<TapStep>("Wait", t => t.actionId = "Board#Never"), game.Flow.Add<EndNode>("End"));
        return game.Build();
    }

    [Fact]
    public async Task A_banner_the_rules_play_draws_its_card_and_message_and_goes_after_its_stay()
    {
        await using var window = await MatchWindow.Open(tv: false);
        window.Window.Loop.Run(() => AppRoom.Instance.MatchDefinition = _ => BannerGame());
        await window.StartMatch(BannerGameId, catalogued: false);
        window.FramesUntil(() => !AppLoader.IsLoading, "the loading over");
        window.Frames(30);
        var size = window.Displays.Phone.Size;
        // The banner's card spans the display's middle band.
        static int Card(PixelBuffer pixels, Color colour) => Over(pixels, 0f, 0f, 0.8f, 0.12f, colour);
        Assert.Equal(0, Card(window.Displays.Phone.ReadPixels(), BannerBack));
        window.Displays.Input.InjectTap(window.Displays.ToWindow(window.Displays.Phone, new System.Numerics.Vector2(size.X * 0.2f, size.Y * 0.05f)));
        PixelBuffer? shown = null;
        window.FramesUntil(() => Card(shown = window.Displays.Phone.ReadPixels(), BannerBack) > 500, "the banner's card");
        Assert.True(Card(shown!, Color.White) > 20, "the banner drew no message");
        window.FramesUntil(() => Card(window.Displays.Phone.ReadPixels(), BannerBack) == 0, "the banner gone after its stay");
    }

    private const string PicturesGameId = "picturesgame";

    /// <summary>
    /// One table per player holding a picture whose template shows <paramref name="english"/>, which the game shows
    /// as <paramref name="portuguese"/> in Portuguese; a tap nobody makes ends it.
    /// </summary>
    private static GameGraphs PicturesGame(Sprite english, Sprite portuguese)
    {
        var game = new GameGraphsBuilder(PicturesGameId);
        var picture = Place(game, Widget(game, "Sign", new ImageWidget { image = english },
            b => Constant(b, nameof(ImageWidget.color), new AppColor(Color.White), typeof(AppColor))), 0f, 0.2f, 0.3f, 0.15f);
        Tables(game, picture);
        // A stored definition is checked as it is read: results that rank nothing are none.
        game.Scope.statsBlock!.scoreType = GameScoreType.None;
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<TapStep>("Wait", t => t.actionId = "Board#Never"), game.Flow.Add<EndNode>("End"));
        var graphs = game.Build();
        graphs.localizedAssetsManager = new GameLocalizedAssets
        {
            localizedSprites = [new Dictionary<string, object?> { [""] = english, [AppLocalization.kPortugueseId] = portuguese }],
        };
        return graphs;
    }

    [Fact]
    public async Task A_localised_picture_read_from_a_stored_definition_shows_the_languages_picture_and_turns_with_the_language()
    {
        await using var window = await MatchWindow.Open(tv: false);
        // A red card in English, a green one in Portuguese: the game is played from its stored form, as a shipped one is.
        var english = Tavlora.Games.App.Games.Cards.Sushi.SushiFaces.Face("maki", 1);
        var portuguese = Tavlora.Games.App.Games.Cards.Sushi.SushiFaces.Face("sashimi", 1);
        var (red, green) = (Tavlora.Games.App.Games.Cards.Sushi.SushiFaces.Of("maki"), Tavlora.Games.App.Games.Cards.Sushi.SushiFaces.Of("sashimi"));
        // The test's own wait is a kind a definition may store.
        GameGraphsStore.Register<TapStep>();
        window.Window.Loop.Run(() =>
        {
            AppLocalization.SetLanguage(AppLanguage.English);
            var stored = GameGraphsStore.Save(PicturesGame(english, portuguese));
            AppRoom.Instance.MatchDefinition = _ => GameGraphsStore.Load(stored);
        });
        try
        {
            await window.StartMatch(PicturesGameId, catalogued: false);
            window.FramesUntil(() => !AppLoader.IsLoading, "the loading over");
            (int Red, int Green) Shown()
            {
                var pixels = window.Displays.Phone.ReadPixels();
                return (Over(pixels, 0f, 0.2f, 0.3f, 0.15f, red), Over(pixels, 0f, 0.2f, 0.3f, 0.15f, green));
            }
            window.FramesUntil(() => Shown() is { Red: > 200, Green: 0 }, "the English picture", describe: () => Shown().ToString());

            window.Window.Loop.Run(() => AppLocalization.SetLanguage(AppLanguage.Portuguese));
            window.FramesUntil(() => Shown() is { Red: 0, Green: > 200 }, "the Portuguese picture after the language changed", describe: () => Shown().ToString());

            window.Window.Loop.Run(() => AppLocalization.SetLanguage(AppLanguage.Spanish));
            window.FramesUntil(() => Shown() is { Red: > 200, Green: 0 }, "the plain picture in a language the game has none for", describe: () => Shown().ToString());
        }
        finally
        {
            window.Window.Loop.Run(() => AppLocalization.SetLanguage(AppLanguage.English));
        }
    }

    private const string BadgeGameId = "badgegame";
    private static readonly Color BadgeBack = Color.FromBytes(30, 150, 160);
    private static readonly Color Face = Color.FromBytes(250, 120, 20);

    /// <summary>
    /// A mini badge of the player on the player's table, its picture a square of one colour, and an invisible button;
    /// the rules wait for every player to tap the button, then for a tap nobody makes, waiting for no player.
    /// </summary>
    private static GameGraphs BadgeGame()
    {
        var game = new GameGraphsBuilder(BadgeGameId);
        var badge = Place(game, Widget(game, "Badge", new MiniPlayerWidget { playerImage = Solid("face", Face) }, b =>
        {
            Constant(b, nameof(MiniPlayerWidget.BackgroundColor), BadgeBack, typeof(Color));
            Constant(b, nameof(MiniPlayerWidget.BgHighlightColor), BadgeBack, typeof(Color));
        }), 0f, 0.2f, 0.4f, 0.2f);
        var go = Place(game, Widget(game, "Go", new InvisibleButtonWidget()), -0.3f, 0.45f, 0.3f, 0.06f);
        Tables(game, badge, go);
        game.Flow.Chain(game.Flow.Start, game.Flow.Add<TapStep>("Turn", t => { t.actionId = "Go#" + ClickableWidget.kOnClick; t.awaited = true; }),
            game.Flow.Add<TapStep>("Wait", t => { t.actionId = "Board#Never"; t.awaited = false; }), game.Flow.Add<EndNode>("End"));
        return game.Build();
    }

    [Fact]
    public async Task A_badge_shows_its_avatar_round_and_glows_around_its_plate_while_the_match_waits_for_its_player()
    {
        await using var window = await MatchWindow.Open(tv: false);
        window.Window.Loop.Run(() => AppRoom.Instance.MatchDefinition = _ => BadgeGame());
        await window.StartMatch(BadgeGameId, catalogued: false);
        var display = window.Displays.Phone;
        var (plate, avatar, glow) = (default(Rect), default(Rect), default(Color));
        window.Window.Loop.Run(() =>
        {
            var match = window.State!.GameController!;
            var owner = MatchQueries.OwnWidget<MiniPlayerWidget>(match, "Badge", match.playerDatas[0].id).ownerImage!;
            plate = MatchQueries.PixelRect(match, display, true, owner.SceneObject);
            avatar = MatchQueries.PixelRect(match, display, true, owner.mask!.SceneObject);
            glow = OwnerSigns.Glow;
        });
        // The picture is a square; the round mask keeps its disc: the middle and the middles of its edges in the face's
        // colour, the corners of its square (outside the disc) the plate's.
        var square = RoundAvatarReads.Square(avatar);
        int Corners(PixelBuffer pixels, Color colour) => RoundAvatarReads.Corners(pixels, square, colour);
        int Disc(PixelBuffer pixels) => RoundAvatarReads.Disc(pixels, square, Face);
        // The glow stands out around the plate: counted on a band just outside it.
        int Glow(PixelBuffer pixels) =>
            pixels.Count(new Rect(plate.X, plate.Y - 4f, plate.Width, 3f), glow, 16) + pixels.Count(new Rect(plate.X, plate.Bottom + 1f, plate.Width, 3f), glow, 16);
        string Seen(PixelBuffer pixels) =>
            $"disc {Disc(pixels)} of 80, corners in the face's colour {Corners(pixels, Face)}, in the plate's {Corners(pixels, BadgeBack)}, glow {Glow(pixels)}";

        // The match waits for the player: the badge glows around its plate, its avatar round inside it.
        PixelBuffer? pixels = null;
        window.FramesUntil(() => Glow(pixels = display.ReadPixels()) > plate.Width, "the badge lit, its avatar round", 1200,
            () => Seen(pixels!));
        window.FramesUntil(() => Disc(pixels = display.ReadPixels()) > 70 && Corners(pixels, Face) == 0 && Corners(pixels, BadgeBack) > 50,
            "the badge's avatar a disc", 600, () => Seen(pixels!));

        // The player taps the button: the match waits no more, and the glow goes; the avatar stays round.
        var size = display.Size;
        window.Displays.Input.InjectTap(window.Displays.ToWindow(display, new System.Numerics.Vector2(size.X * 0.2f, size.Y * 0.05f)));
        window.FramesUntil(() => Glow(pixels = display.ReadPixels()) == 0 && Disc(pixels) > 70 && Corners(pixels, Face) == 0,
            "the badge unlit, its avatar round", 1200, () => Seen(pixels!));
    }
}
