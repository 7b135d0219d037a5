using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Tavlora.Games.App.Games.Kit;
using static Tavlora.Games.App.Games.Property.Polypoly;

namespace Tavlora.Games.App.Games.Property;

/// <summary>
/// The flat screen of the property-trading game, drawn on a canvas lying on the player's table: player rows, the
/// local player's card buttons, the dice button, the ring of 28 tile views, a side panel that shows one thing at a
/// time with buttons only for legal moves, and a stack of alerts narrating the rules' events. It reads the state and
/// commits moves; it never changes the state. On the master device the screen of a bot's seat runs the bot.
/// </summary>
public sealed partial class PolypolyFrontend : IPolypolyFrontend
{
    /// <summary>Canvas size in units; on the phone one unit is one pixel.</summary>
    public static readonly Vector2 CanvasSize = new(375f, 812f);

    /// <summary>World units per canvas unit (the phone's camera shows 81.2 pixels per world unit).</summary>
    public const float CanvasScale = 1f / 81.2f;

    public const float TileSize = 46f;
    public static readonly Vector2 BoardOrigin = new(3.5f, 136f);
    public static readonly Vector2 DiceButtonPlace = new(137.5f, 192f);
    public static readonly Vector2 DiceButtonSize = new(100f, 34f);
    public static readonly Vector2 AlertsPlace = new(57.5f, 232f);
    public const float AlertWidth = 260f;
    public const float AlertHeight = 40f;
    public const float AlertSeconds = 10f;
    public const float PanelTop = 508f;

    /// <summary>The players' rows keep to the top line's left half: its middle and right corner hold the shell's chat and menu buttons.</summary>
    public const float PlayerRowWidth = 182f;

    public Polypoly? polypoly;

    public Color[] colors =
    [
        Color.FromBytes(0x8E, 0xC6, 0xF0), Color.FromBytes(0xB0, 0x8A, 0x5C), Color.FromBytes(0xE7, 0x8A, 0xC3), Color.FromBytes(0xF2, 0x9B, 0x38),
        Color.FromBytes(0x3E, 0x7B, 0xE8), Color.FromBytes(0x3C, 0xB3, 0x5A), Color.FromBytes(0xE5, 0x48, 0x48), Color.FromBytes(0x9A, 0x9A, 0xA8),
        Color.FromBytes(0xEE, 0xE8, 0xDA),
    ];

    public string[] tilesNames =
    [
        "START", "Elm Row", "Oak Lane", "Ash Walk", "Power Works", "Mill Yard", "Dock Street", "Office", "Canal Side", "Rope Walk",
        "Water Works", "Rose Hill", "Lily Court", "Fern Place", "Office", "Kings Road", "Queens Road", "Market Square", "Gas Works",
        "Park View", "Harbour Bay", "Office", "Grand Avenue", "Crown Plaza", "Rail Station", "Bank Street", "Mint Lane", "Tower Hill",
    ];

    public Tile? swapPair;
    public Action? OnRefresh;
    public SceneObject? rollDiceButton;
    public bool isVisible = true;
    public bool wasDisabled = true;
    public SceneObject? canvasRoot;
    public PolypolyPanel? panel;
    public Tile? visualizingTile;
    public CardType? visualizingCard;
    public SceneObject? playerTemplate;
    public SceneObject? cardTemplate;
    public SceneObject? alertTemplate;
    public PolypolyAI? ai;
    public bool makingDecision;

    private SceneObject? _players;
    private SceneObject? _cards;
    private SceneObject? _alerts;
    private readonly List<PolypolyTileView> _tileViews = [];
    private bool _bound;

    /// <summary>The tile views of the ring, in board order.</summary>
    public IReadOnlyList<PolypolyTileView> TileViews => _tileViews;

    /// <summary>The card buttons now shown: (kind, its text, the button).</summary>
    public List<(CardType Kind, string Text, Button Button)> CardButtons { get; } = [];

    /// <summary>The player rows now shown: (nickname, money, cards) texts.</summary>
    public List<(string Nickname, string Money, string Cards)> PlayerRows { get; } = [];

    /// <summary>The alerts now shown, newest first.</summary>
    public IEnumerable<SceneObject> Alerts => _alerts?.Children.Where(c => c.ActiveSelf) ?? [];

    /// <summary>The texts of the alerts now shown, newest first.</summary>
    public IEnumerable<string> AlertTexts => Alerts.Select(a => a.GetComponentInChildren<CanvasText>()?.Text ?? string.Empty);

    public State? state => polypoly?.state is { } s ? (State)s : null;

    /// <summary>A seat's fallback colour when its avatar picture is missing.</summary>
    public static Color SeatColor(int seat) => seat switch
    {
        0 => Color.FromBytes(0xE5, 0x48, 0x48),
        1 => Color.FromBytes(0x3C, 0xB3, 0x5A),
        2 => Color.FromBytes(0x3E, 0x7B, 0xE8),
        _ => Color.FromBytes(0xF2, 0xC0, 0x2C),
    };

    /// <summary>Where a board tile lies on the canvas (its top left): clockwise from the top-left corner.</summary>
    public static Vector2 TilePlace(int index)
    {
        var (column, row) = index switch
        {
            < 8 => (index, 0),
            < 15 => (7, index - 7),
            < 22 => (7 - (index - 14), 7),
            _ => (0, 7 - (index - 21)),
        };
        return BoardOrigin + new Vector2(column * TileSize, row * TileSize);
    }

    /// <summary>The table-local point under a canvas point given from the canvas's top left (x right, y down).</summary>
    public static Vector3 TablePoint(Vector2 canvasPoint) =>
        new((canvasPoint.X - CanvasSize.X / 2f) * CanvasScale, 0f, (CanvasSize.Y / 2f - canvasPoint.Y) * CanvasScale);

    /// <summary>The display pixel (y downwards) over the centre of a shown element of the screen; none while undrawn.</summary>
    public Vector2? DisplayPixelOf(SceneObject element)
    {
        if (canvasRoot?.GetComponent<Canvas>() is not { } canvas || element.Transform is not RectTransform rect
            || polypoly?.boardRoot?.GetComponentInParent<WorldLayer>() is not { Camera: { } camera, Display: { } display })
            return null;
        var bounds = rect.CanvasBounds();
        var screen = camera.WorldToScreenPoint(canvas.CanvasToWorld(new Vector2(bounds.X + bounds.Width / 2f, bounds.Y + bounds.Height / 2f)));
        return new Vector2(screen.X, display.Height - screen.Y);
    }

    /// <summary>Builds the drawing under the presenter's board root; the templates start hidden.</summary>
    public void Build(Polypoly presenter)
    {
        polypoly = presenter;
        if (!presenter.EnsureDrawn() || presenter.boardRoot is not { } root || SceneObject.Exists(canvasRoot))
            return;
        var holder = BoardObjects.Child(root, "Polypoly Screen", Vector3.Zero);
        holder.Transform.LocalRotation = Camera.TopDown;
        var layout = presenter.isSpec ? ScreenLayout.Tv(root.GetComponentInParent<WorldLayer>()?.Display) : ScreenLayout.Phone;
        var canvas = Canvas.Create("Polypoly Canvas", null);
        canvas.IsWorldSpace = true;
        canvas.WorldScale = layout.Scale;
        canvas.RectTransform.SizeDelta = layout.Size;
        canvas.SceneObject.SetParent(holder, worldPositionStays: false);
        canvasRoot = canvas.SceneObject;
        holder.AddComponent<PolypolyFrame>(f => f.frontend = this);
        PolypolyUI.Fill(canvasRoot, "Background", 0f, 0f, layout.Size.X, layout.Size.Y, Color.FromBytes(0x1B, 0x5E, 0x4B));

        _players = PolypolyUI.Box(canvasRoot, "Players", layout.Players.X, layout.Players.Y, PlayerRowWidth, 100f).SceneObject;
        playerTemplate = BuildPlayerRow(_players);
        _cards = PolypolyUI.Box(canvasRoot, "Cards", layout.Cards.X, layout.Cards.Y, 367f, 26f).SceneObject;
        cardTemplate = PolypolyUI.Button(_cards, "Card", 0f, 0f, 60f, 24f, "CARD", static () => { }, size: 9f).SceneObject;
        cardTemplate.SetActive(false);

        // The ring, the dice button and the alerts inside it keep their places about the ring.
        var ring = layout.Ring;
        var tiles = PolypolyUI.Box(canvasRoot, "Ring", ring.X, ring.Y, CanvasSize.X, CanvasSize.Y).SceneObject;
        for (var index = 0; index < BoardSize; index++)
            _tileViews.Add(PolypolyTileView.Create(tiles, index, TilePlace(index)));
        rollDiceButton = PolypolyUI.Button(canvasRoot, "Roll Dice", ring.X + DiceButtonPlace.X, ring.Y + DiceButtonPlace.Y, DiceButtonSize.X, DiceButtonSize.Y, "ROLL DICE", CommitRollDice, size: 13f).SceneObject;
        rollDiceButton.SetActive(false);
        _alerts = PolypolyUI.Box(canvasRoot, "Alerts", ring.X + AlertsPlace.X, ring.Y + AlertsPlace.Y, AlertWidth, 264f).SceneObject;
        alertTemplate = PolypolyUI.Button(_alerts, "Alert", 0f, 0f, AlertWidth, AlertHeight, string.Empty, static () => { }, Color.White.WithAlpha(0.92f), 9f).SceneObject;
        alertTemplate.SetActive(false);
        panel = PolypolyPanel.Create(presenter, canvasRoot, layout.Panel.X, layout.Panel.Y, layout.PanelHeight);
    }

    /// <summary>
    /// Where the screen's parts lie on its canvas (from its top left, in canvas units) and how large a canvas unit is
    /// in the world. The phone's tall canvas fills the phone. The TV's canvas is as wide as the TV: the ring of tiles
    /// fills most of its height, with the players' rows and the panel in a column to its right.
    /// </summary>
    private readonly record struct ScreenLayout(Vector2 Size, float Scale, Vector2 Ring, Vector2 Players, Vector2 Cards, Vector2 Panel, float PanelHeight)
    {
        /// <summary>The TV canvas's height in canvas units: the ring and a margin above and below it.</summary>
        private const float TvHeight = 440f;

        private const float Margin = 16f;

        public static ScreenLayout Phone => new(CanvasSize, CanvasScale, Vector2.Zero, new(4f, 4f), new(4f, 106f), new(4f, PanelTop), 300f);

        /// <summary>The TV's layout for the display's shape (16:9 when unknown); its camera shows the phone canvas's height in the world.</summary>
        public static ScreenLayout Tv(Tavlora.Engine.Displays.Display? display)
        {
            var aspect = display is { Width: > 0, Height: > 0 } ? display.Width / (float)display.Height : 16f / 9f;
            var size = new Vector2(MathF.Max(TvHeight * aspect, 2f * Margin + 8f * TileSize + PolypolyPanel.Width + Margin), TvHeight);
            var ringSide = 8f * TileSize;
            var ringTop = (TvHeight - ringSide) / 2f;
            var column = (size.X - ringSide - Margin - PolypolyPanel.Width) / 2f;
            var right = column + ringSide + Margin;
            // Four players' rows, then a row of cards (a watcher holds none), then the panel.
            var players = new Vector2(right, ringTop);
            var cards = players + new Vector2(0f, 4f * 25f + 4f);
            var panel = cards + new Vector2(0f, 30f);
            return new(size, CanvasSize.Y * CanvasScale / TvHeight, new Vector2(column, ringTop) - BoardOrigin, players, cards, panel, TvHeight - ringTop - panel.Y);
        }
    }

    private static SceneObject BuildPlayerRow(SceneObject parent)
    {
        var row = PolypolyUI.Fill(parent, "Player", 0f, 0f, PlayerRowWidth, 23f, Color.White.WithAlpha(0.85f), 4f).SceneObject;
        PolypolyUI.Fill(row, "Avatar", 3f, 2f, 19f, 19f, Color.White, 9.5f);
        PolypolyUI.Text(row, "Nickname", 26f, 0f, 84f, 23f, string.Empty, 11f);
        PolypolyUI.Text(row, "Money", 110f, 0f, 42f, 23f, string.Empty, 11f, TextAlignment.Right);
        PolypolyUI.Text(row, "Cards", 154f, 0f, 24f, 23f, string.Empty, 11f, TextAlignment.Right);
        row.SetActive(false);
        return row;
    }

    public override void Bind(Polypoly polypoly)
    {
        this.polypoly = polypoly;
        if (_bound || state is not { } s)
            return;
        _bound = true;
        foreach (var view in _tileViews)
            view.Setup(this);
        panel?.Close();
        AddAlertListeners(s);
    }

    public override void RefreshBeforeExecution()
    {
    }

    /// <summary>Player names and pictures from the host's copy of the room's records, at the player's seat.</summary>
    public (string Nickname, Sprite? Avatar) RecordOf(Player? player)
    {
        if (player == null || state is not { } s)
            return (string.Empty, null);
        var records = s.GetPlayerDatasCopy();
        var index = player.index.Get();
        if (index < 0 || index >= records.Length)
            return (player.id.Get(), null);
        return (records[index].nickname ?? player.id.Get(), polypoly?.AvatarOf(records[index].id));
    }

    public string NameOf(Player? player) => RecordOf(player).Nickname;

    /// <summary>A tile's name: the start and the offices in the player's language, the streets by their own names.</summary>
    public string TileName(Tile tile) => tile.type.Get() switch
    {
        Tile.Type.FreeParking => Say("polypoly_tile_name_start"),
        Tile.Type.Office => Say("polypoly_tile_name_office"),
        _ => tilesNames[tile.index.Get()],
    };

    private Player? Local => state?.PlayerOf(polypoly?.localPlayerId);

    private static string Money(int value) => value.ToString(CultureInfo.InvariantCulture);

    public override void Refresh()
    {
        if (polypoly == null || state is not { } s)
            return;
        if (!SceneObject.Exists(canvasRoot))
        {
            Build(polypoly);
            if (!SceneObject.Exists(canvasRoot))
                return;
            foreach (var view in _tileViews)
                view.Setup(this);
        }
        OnRefresh?.Invoke();
        RefreshPlayers(s);
        RefreshCards(s);
        var turn = s.turnPlayer.Get();
        var localTurn = turn != null && string.Equals(turn.id.Get(), polypoly.localPlayerId, StringComparison.Ordinal);
        rollDiceButton!.SetActive(s.turnPhase.Get() == TurnPhase.Decisions && localTurn && !s.IsOver);
        if (s.turnPhase.Get() is TurnPhase.BuyingAuction or TurnPhase.SellingAuction && s.auctionTile.Get() != null)
            AuctionPanel(s);
        else if (s.turnPhase.Get() == TurnPhase.DecideTakeoverOrAuction && localTurn)
            DecisionPanel(s, turn!);
        else if (visualizingTile != null)
            TilePanel(s, visualizingTile);
        else if (visualizingCard is { } card)
            DescribeCard(card);
        else
            panel!.Close();
    }

    private void RefreshPlayers(State s)
    {
        foreach (var child in _players!.Children.Where(c => c.ActiveSelf).ToArray())
            child.DestroyImmediate();
        PlayerRows.Clear();
        var k = 0;
        foreach (var player in s.players.Values)
        {
            var row = BuildPlayerRow(_players);
            PolypolyUI.Place((RectTransform)row.Transform, 0f, k * 25f, PlayerRowWidth, 23f);
            var (nickname, avatar) = RecordOf(player);
            var picture = row.Find("Avatar")!.GetComponent<Image>()!;
            picture.Sprite = avatar;
            if (avatar == null)
                picture.Color = SeatColor(k);
            var money = Money(player.money.Get());
            var cards = player.CardCount.ToString(CultureInfo.InvariantCulture);
            PolypolyUI.TextOf(row, "Nickname")!.Text = nickname;
            PolypolyUI.TextOf(row, "Money")!.Text = "$" + money;
            PolypolyUI.TextOf(row, "Cards")!.Text = cards;
            PlayerRows.Add((nickname, money, cards));
            row.SetActive(true);
            k++;
        }
    }

    private void RefreshCards(State s)
    {
        foreach (var child in _cards!.Children.Where(c => c.ActiveSelf).ToArray())
            child.DestroyImmediate();
        CardButtons.Clear();
        if (Local is not { } local)
            return;
        var k = 0;
        foreach (var kind in new[] { CardType.Taxi, CardType.Swap, CardType.Expropriation, CardType.Demolish, CardType.Coup, CardType.Compensation })
        {
            var count = local.Cards(kind)!.Get();
            if (count < 1)
                continue;
            var text = CardTitle(kind, count);
            var chosen = kind;
            var button = PolypolyUI.Button(_cards, "Card", k * 61f, 0f, 60f, 24f, text, () => VisualizeCard(chosen), size: 8f);
            CardButtons.Add((kind, text, button));
            k++;
        }
    }

    public static string CardTitle(CardType kind, int count)
    {
        var key = kind switch
        {
            CardType.Swap => "polypoly_card_title_swap",
            CardType.Expropriation => "polypoly_card_title_expropriation",
            CardType.Demolish => "polypoly_card_title_demolish",
            CardType.Coup => "polypoly_card_title_coup",
            CardType.Compensation => "polypoly_card_title_compensation",
            _ => "polypoly_card_title_taxi",
        };
        return Say(key, count);
    }

    public void CommitRollDice() => polypoly?.Commit(new RollDice());

    public void VisualizeTile(Tile tile)
    {
        visualizingCard = null;
        visualizingTile = tile;
        Refresh();
    }

    public void VisualizeCard(CardType cardType)
    {
        visualizingTile = null;
        visualizingCard = cardType;
        Refresh();
    }

    public override void RequestBotAction()
    {
        if (polypoly == null)
            return;
        if (ai == null)
        {
            ai = new PolypolyAI();
            ai.Initialize(this, polypoly.localPlayerId);
        }
        if (makingDecision)
            return;
        makingDecision = true;
        var pause = polypoly.botPause?.Invoke() ?? 2f + RandomUtil.GetFloat() * 3f;
        DecideAfter(pause).LogAndForget();
    }

    private async Task DecideAfter(float seconds)
    {
        if (MainLoop.Current is { } loop)
            await Awaitables.Delay(seconds, loop: loop);
        MakeDecision();
    }

    public void MakeDecision()
    {
        try
        {
            ai?.MakeDecision();
        }
        finally
        {
            makingDecision = false;
        }
    }

    /// <summary>Per frame: shows the drawing while the table is visible; the first visible frame refreshes.</summary>
    internal void Frame()
    {
        if (state == null || polypoly == null)
            return;
        if (polypoly.table is not { } table || table.isTableVisible)
        {
            isVisible = true;
            if (wasDisabled)
            {
                wasDisabled = false;
                Refresh();
            }
            canvasRoot?.SetActive(true);
        }
        else
        {
            canvasRoot?.SetActive(false);
            isVisible = false;
            wasDisabled = true;
        }
        foreach (var view in _tileViews)
            view.FollowVisitors();
    }

    /// <summary>The per-frame hook of the screen, on its canvas.</summary>
    private sealed class PolypolyFrame : Behaviour
    {
        public PolypolyFrontend? frontend;

        protected override void Update() => frontend?.Frame();
    }
}
