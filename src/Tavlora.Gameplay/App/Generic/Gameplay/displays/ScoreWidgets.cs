using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Net;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Gameplay.App.Generic.Gameplay.Displays;

/// <summary>Colour and text helpers of the score widgets.</summary>
internal static class ScoreTexts
{
    /// <summary>The points text with the number, resolved now: "x_point" for one point (or minus one), else "x_points".</summary>
    public static string Points(int points) =>
        new LocalizedString(Math.Abs(points) == 1 ? "x_point" : "x_points", points.ToString(CultureInfo.InvariantCulture)).value;

    /// <summary>Two colours are the same when the squared distance of their channels is below 1e-10.</summary>
    public static bool Same(Color a, Color b)
    {
        var (r, g, bl, al) = (a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
        return r * r + g * g + bl * bl + al * al < 1e-10f;
    }

    /// <summary>A one-element list repeated into two; none for an empty list.</summary>
    public static List<T>? Pair<T>(List<T>? values) =>
        values is not { Count: > 0 } ? null : values.Count == 1 ? [values[0], values[0]] : values;
}

/// <summary>A two-team score bar: a picture, points and a colour per side, from one value per instance.</summary>
public class TwoTeamsPointWidget : WidgetPresenter
{
    private List<Sprite?>? _images;
    private List<int>? _points;
    private List<AppColor>? _colors;

    public Image? leftImage;
    public Image? rightImage;
    public CanvasText? leftPoints;
    public CanvasText? rightPoints;
    public List<Graphic> sideA = new();
    public List<Graphic> sideB = new();
    public bool forcePointsFormat;

    /// <summary>What each side shows now: its points text and colour.</summary>
    public string[] shownPoints { get; } = ["", ""];

    public AppColor[] shownColors { get; } = new AppColor[2];

    [VisualField(receivesAllInstances: true)]
    public List<Sprite?>? images
    {
        get => _images;
        set
        {
            _images = value;
            if (ScoreTexts.Pair(value) is not { } pair)
                return;
            if (leftImage != null)
                leftImage.Sprite = pair[0];
            if (rightImage != null)
                rightImage.Sprite = pair[1];
        }
    }

    [VisualField(receivesAllInstances: true)]
    public List<int>? points
    {
        get => _points;
        set
        {
            _points = value;
            if (ScoreTexts.Pair(value) is not { } pair)
                return;
            for (var side = 0; side < 2; side++)
                shownPoints[side] = forcePointsFormat ? string.Format(CultureInfo.InvariantCulture, "{0:0000} ", pair[side]) : ScoreTexts.Points(pair[side]);
            if (leftPoints != null)
                leftPoints.Text = shownPoints[0];
            if (rightPoints != null)
                rightPoints.Text = shownPoints[1];
        }
    }

    [VisualField(receivesAllInstances: true)]
    public List<AppColor>? bgColors
    {
        get => _colors;
        set
        {
            _colors = value;
            if (ScoreTexts.Pair(value) is not { } pair)
                return;
            shownColors[0] = pair[0];
            shownColors[1] = pair[1];
            foreach (var part in sideA)
                part.Color = pair[0].color;
            foreach (var part in sideB)
                part.Color = pair[1].color;
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        leftImage = rightImage = null;
        leftPoints = rightPoints = null;
        sideA = new List<Graphic>();
        sideB = new List<Graphic>();
    }

    /// <summary>Makes a plate, a picture and the points of each side when the widget first joins a scene, showing what it holds.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!IsInScene || leftPoints != null || SceneObject.Transform is not RectTransform rect)
            return;
        for (var side = 0; side < 2; side++)
        {
            var from = side * 0.5f;
            var plate = DisplayParts.Picture(rect, side == 0 ? "SideA" : "SideB", new Vector2(from, 0f), new Vector2(from + 0.5f, 1f), shownColors[side].color);
            plate.PreserveAspect = false;
            plate.CornerRadius = 12f;
            (side == 0 ? sideA : sideB).Add(plate);
            var picture = DisplayParts.Picture(rect, side == 0 ? "LeftImage" : "RightImage", new Vector2(from + (side == 0 ? 0.02f : 0.33f), 0.1f), new Vector2(from + (side == 0 ? 0.17f : 0.48f), 0.9f), Color.White);
            var label = DisplayParts.Label(rect, side == 0 ? "LeftPoints" : "RightPoints", new Vector2(from + 0.1f, 0f), new Vector2(from + 0.4f, 1f), 28f, Color.White);
            label.Text = shownPoints[side];
            if (side == 0)
                (leftImage, leftPoints) = (picture, label);
            else
                (rightImage, rightPoints) = (picture, label);
        }
        images = _images;
    }
}

/// <summary>A two-team bar of turn circles: each turn taken colours the next neutral circle.</summary>
public class TwoTeamsRoundWidget : WidgetPresenter
{
    private List<int>? _points;
    private List<AppColor>? _colors;

    public CanvasText? heading;
    public CanvasText? leftPoints;
    public CanvasText? rightPoints;
    public Image? leftHexagon;
    public Image? rightHexagon;
    public List<Image> turnCircles = new();
    public Color neutralColor = new(0.8f, 0.8f, 0.85f, 1f);
    public Color drawColor = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>The colour of each circle; as many as the template has circles (four without a template).</summary>
    public List<Color> circleColors { get; private set; } = new();

    public LocalizedString? headingText { get; private set; }

    public string[] shownPoints { get; } = ["", ""];

    public override float contentAspect => 6.8f;

    public TwoTeamsRoundWidget() => Created();

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        Created();
    }

    /// <summary>
    /// Makes the heading, a plate with the points of each side and four turn circles between them when the widget
    /// first joins a scene, showing what it holds.
    /// </summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!IsInScene || heading != null || SceneObject.Transform is not RectTransform rect)
            return;
        heading = DisplayParts.Label(rect, "Heading", new Vector2(0.25f, 0.6f), new Vector2(0.75f, 1f), 18f, Color.White);
        heading.Text = headingText?.value ?? string.Empty;
        leftHexagon = DisplayParts.Picture(rect, "LeftHexagon", Vector2.Zero, new Vector2(0.2f, 1f), _colors is { Count: >= 2 } ? _colors[0].color : Color.White);
        rightHexagon = DisplayParts.Picture(rect, "RightHexagon", new Vector2(0.8f, 0f), Vector2.One, _colors is { Count: >= 2 } ? _colors[1].color : Color.White);
        foreach (var plate in new[] { leftHexagon, rightHexagon })
        {
            plate.PreserveAspect = false;
            plate.CornerRadius = 12f;
        }
        leftPoints = DisplayParts.Label((RectTransform)leftHexagon.SceneObject.Transform, "LeftPoints", Vector2.Zero, Vector2.One, 22f, Color.White);
        rightPoints = DisplayParts.Label((RectTransform)rightHexagon.SceneObject.Transform, "RightPoints", Vector2.Zero, Vector2.One, 22f, Color.White);
        leftPoints.Text = shownPoints[0];
        rightPoints.Text = shownPoints[1];
        var circles = Math.Max(circleColors.Count, 4);
        turnCircles = new List<Image>();
        for (var i = 0; i < circles; i++)
        {
            var from = 0.25f + 0.5f * i / circles;
            var circle = DisplayParts.Picture(rect, "Turn" + i.ToString(CultureInfo.InvariantCulture), new Vector2(from + 0.01f, 0.05f), new Vector2(from + 0.5f / circles - 0.01f, 0.55f), neutralColor);
            circle.PreserveAspect = false;
            circle.CornerRadius = 100f;
            turnCircles.Add(circle);
        }
        Apply();
    }

    private void Created()
    {
        heading = leftPoints = rightPoints = null;
        leftHexagon = rightHexagon = null;
        turnCircles = new List<Image>();
        circleColors = new List<Color>();
        ResetTurns();
        headingText = new LocalizedString("id_rodada");
        if (heading != null)
            heading.Text = headingText.value;
    }

    [VisualField(receivesAllInstances: true)]
    public List<Sprite?>? images { get; set; }

    [VisualField(receivesAllInstances: true)]
    public List<int>? points
    {
        get => _points;
        set
        {
            _points = value;
            if (value is not { Count: >= 2 })
                return;
            shownPoints[0] = ScoreTexts.Points(value[0]);
            shownPoints[1] = ScoreTexts.Points(value[1]);
            if (leftPoints != null)
                leftPoints.Text = shownPoints[0];
            if (rightPoints != null)
                rightPoints.Text = shownPoints[1];
        }
    }

    [VisualField(receivesAllInstances: true)]
    public List<AppColor>? bgColors
    {
        get => _colors;
        set
        {
            _colors = value;
            if (value is not { Count: >= 2 })
                return;
            if (leftHexagon != null)
                leftHexagon.Color = value[0].color;
            if (rightHexagon != null)
                rightHexagon.Color = value[1].color;
        }
    }

    [VisualAction]
    public void ResetTurns()
    {
        var count = turnCircles.Count > 0 ? turnCircles.Count : Math.Max(circleColors.Count, 4);
        circleColors = Enumerable.Repeat(neutralColor, count).ToList();
        Apply();
    }

    [VisualAction]
    public void TookTurn(AppColor color) => ColourNextNeutral(color.color);

    [VisualAction]
    public void TurnDraw() => ColourNextNeutral(drawColor);

    private void ColourNextNeutral(Color color)
    {
        var index = circleColors.FindIndex(c => ScoreTexts.Same(c, neutralColor));
        if (index < 0)
            return;
        circleColors[index] = color;
        Apply();
    }

    private void Apply()
    {
        for (var i = 0; i < turnCircles.Count && i < circleColors.Count; i++)
            turnCircles[i].Color = circleColors[i];
    }
}

/// <summary>One line of the leaderboard: avatar, nickname, score, ordinal and a crown for the first.</summary>
public sealed class LeaderBoardLine
{
    public Image? avatar;
    public Image? crown;
    public CanvasText? nicknameText;
    public CanvasText? scoreText;
    public CanvasText? ordinalText;
    public AppColor firstColor = AppColorsEnum.yellow;
    public AppColor baseColor = AppColorsEnum.white100;
    public Tavlora.Engine.Scenes.SceneObject? sceneObject;

    public string? playerId { get; private set; }
    public string? nickname { get; private set; }
    public string shownScore { get; private set; } = "";
    public LocalizedString? ordinal { get; private set; }
    public bool crownShown { get; private set; }
    public AppColor ordinalColor { get; private set; }

    public int Score
    {
        set
        {
            shownScore = value.ToString(CultureInfo.InvariantCulture);
            if (scoreText != null)
                scoreText.Text = shownScore;
        }
    }

    /// <summary>The number the line was last given.</summary>
    public int ordinalIndex { get; private set; } = 1;

    public int Order
    {
        set
        {
            ordinalIndex = value;
            ordinal = value.AddLocalizedOrdinal();
            ordinalColor = value == 1 ? firstColor : baseColor;
            crownShown = value == 1;
            if (ordinalText != null)
            {
                ordinalText.Text = ordinal.value;
                ordinalText.Color = ordinalColor.color;
            }
            crown?.SceneObject.SetActive(crownShown);
        }
    }

    public void SetData(PlayerData? player, string id, int score, int order)
    {
        playerId = id;
        nickname = player?.nickname;
        if (nicknameText != null)
            nicknameText.Text = nickname ?? string.Empty;
        if (avatar != null)
        {
            avatar.Sprite = DisplayParts.Avatar(player?.avatarImageName);
            avatar.Enabled = avatar.Sprite != null;
        }
        Score = score;
        Order = order;
    }
}

/// <summary>A live leaderboard of the match's players: one line each, reordered, renumbered and rescored on each ordering.</summary>
public class LeaderBoardPresenter : WidgetPresenter
{
    private List<string>? _ordered;

    /// <summary>The lines by player id, and in the holder's order.</summary>
    public Dictionary<string, LeaderBoardLine> lines { get; private set; } = new(StringComparer.Ordinal);

    public List<LeaderBoardLine> lineOrder { get; private set; } = new();

    [VisualField]
    public string? ScoreField { get; set; }

    [VisualField]
    public List<string>? OrderedList
    {
        get => _ordered;
        set
        {
            _ordered = value;
            Reorder();
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        lines = new Dictionary<string, LeaderBoardLine>(StringComparer.Ordinal);
        lineOrder = new List<LeaderBoardLine>();
    }

    /// <summary>Makes one line per player of the match, in the match's order, once.</summary>
    public override void OnSetAndStarted()
    {
        if (lines.Count == 0 && MatchNames.MatchOf(this) is { } match)
        {
            foreach (var player in match.playerDatas)
            {
                if (player.id == null || lines.ContainsKey(player.id))
                    continue;
                var line = new LeaderBoardLine();
                DrawLine(line, player.id);
                line.SetData(player, player.id, ScoreOf(player), 1);
                lines[player.id] = line;
                lineOrder.Add(line);
            }
            PlaceLines();
        }
        base.OnSetAndStarted();
    }

    /// <summary>Lines made before the board lay in a scene get their parts when it joins one, showing what they hold.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        var match = MatchNames.MatchOf(this);
        foreach (var line in lineOrder)
        {
            if (line.sceneObject != null || line.playerId is not { } id)
                continue;
            var (score, order) = (line.shownScore, line.ordinalIndex);
            DrawLine(line, id);
            line.SetData(match?.GetPlayer(id), id, int.TryParse(score, NumberStyles.Integer, CultureInfo.InvariantCulture, out var value) ? value : 0, order);
        }
        PlaceLines();
    }

    /// <summary>A line's parts: ordinal, crown, avatar, nickname and score across a row 48 units high.</summary>
    private void DrawLine(LeaderBoardLine line, string id)
    {
        if (!IsInScene || Rect is not { } root)
            return;
        var row = DisplayParts.Element(root, "Line_" + id, new System.Numerics.Vector2(0f, 1f), new System.Numerics.Vector2(1f, 1f));
        row.SizeDelta = new System.Numerics.Vector2(0f, LineHeight);
        line.sceneObject = row.SceneObject;
        line.ordinalText = DisplayParts.Label(row, "ordinal", new(0f, 0f), new(0.2f, 1f), 18f, Color.White);
        line.crown = DisplayParts.Picture(row, "crown", new(0.2f, 0.1f), new(0.28f, 0.9f), DisplayParts.Palette(AppColorsEnum.yellow));
        line.crown.PreserveAspect = false;
        line.crown.CornerRadius = 4f;
        line.avatar = DisplayParts.Picture(row, "avatar", new(0.29f, 0.05f), new(0.4f, 0.95f), Color.White);
        line.nicknameText = DisplayParts.Label(row, "nickname", new(0.41f, 0f), new(0.82f, 1f), 18f, Color.White);
        line.scoreText = DisplayParts.Label(row, "score", new(0.82f, 0f), new(1f, 1f), 18f, Color.White);
    }

    private const float LineHeight = 48f;

    /// <summary>The lines stand from the board's top down, in their order.</summary>
    private void PlaceLines()
    {
        for (var i = 0; i < lineOrder.Count; i++)
        {
            if (lineOrder[i].sceneObject?.Transform is RectTransform row)
            {
                row.AnchoredPosition = new System.Numerics.Vector2(0f, -LineHeight / 2f - LineHeight * i);
                row.SceneObject.SiblingIndex = i;
            }
        }
    }

    private int ScoreOf(PlayerData? player) =>
        player == null || string.IsNullOrEmpty(ScoreField) || !player.Contains(ScoreField) ? 0 : Tavlora.Core.Utils.DataUtils.ToInt(player.GetValue(ScoreField));

    /// <summary>Lines of the listed players move to the top in list order, numbered from 1; unknown ids are skipped.</summary>
    private void Reorder()
    {
        if (_ordered is not { Count: > 0 } ordered || lines.Count == 0)
            return;
        var match = MatchNames.MatchOf(this);
        var position = 0;
        foreach (var id in ordered)
        {
            if (id == null || !lines.TryGetValue(id, out var line))
                continue;
            line.Order = position + 1;
            line.Score = ScoreOf(match?.GetPlayer(id));
            lineOrder.Remove(line);
            lineOrder.Insert(position, line);
            position++;
        }
        PlaceLines();
    }
}

/// <summary>A points badge on an owner image, lit while the rules wait for the widget's player or team.</summary>
public class PointsWidget : WidgetPresenter
{
    private Sprite? _image;
    private int _points;
    private AppColor _bgColor;

    public OwnerImageComponent? ownerImage;
    public CanvasText? pointsLabel;
    public Graphic? hexagon;

    public string shownPoints { get; private set; } = "";
    public bool highlighted { get; private set; }

    public override bool listensToActions => true;

    public override float contentAspect => 3f;

    [VisualField]
    public Sprite? image
    {
        get => _image;
        set
        {
            _image = value;
            ownerImage?.Setup(value, null, null, false);
            ArrangeParts();
        }
    }

    [VisualField]
    public int points
    {
        get => _points;
        set
        {
            _points = value;
            shownPoints = ScoreTexts.Points(value);
            if (pointsLabel != null)
                pointsLabel.Text = shownPoints;
        }
    }

    /// <summary>Where the parts beside the owner image begin, in shares of the widget's width (0 without an owner image).</summary>
    protected float OwnerEdge { get; private set; }

    /// <summary>
    /// Shows the owner image, on the widget's left, when it has a picture or the widget has an owner whose turn lights
    /// it; the plate and the points fill the rest.
    /// </summary>
    protected virtual void ArrangeParts()
    {
        if (ownerImage == null)
            return;
        OwnerEdge = OwnerParts.PlaceOwner(ownerImage, _image != null || isPlayerScoped || isTeamScoped, OwnerShare);
        OwnerParts.Beside(hexagon, OwnerEdge, 0f, 1f);
        OwnerParts.Beside(pointsLabel, OwnerEdge, 0f, 1f);
    }

    /// <summary>The share of the widget's width the owner image takes.</summary>
    public const float OwnerShare = 0.3f;

    [VisualField]
    public AppColor bgColor
    {
        get => _bgColor;
        set
        {
            _bgColor = value;
            if (hexagon != null)
                hexagon.Color = value.color;
            ownerImage?.UpdateColor(value.color);
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        ownerImage = null;
        hexagon = null;
        pointsLabel = null;
    }

    /// <summary>
    /// Makes the owner image, the plate and the points when the widget first joins a scene, then shows the picture,
    /// the points and the colour it holds.
    /// </summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!ControlParts.NeedsParts(this, pointsLabel))
            return;
        ownerImage = OwnerParts.ScoreOwner(SceneObject);
        hexagon = ControlParts.Child<Image>(SceneObject, "Plate", p => { p.Color = _bgColor.color; p.CornerRadius = 12f; });
        pointsLabel = ControlParts.Child<CanvasText>(SceneObject, "Points", t =>
        {
            t.Alignment = Tavlora.Engine.Text.TextAlignment.Center;
            t.VerticalAlignment = Tavlora.Engine.Text.VerticalAlignment.Middle;
            t.FontSize = 28f;
            t.Color = Color.White;
        });
        points = _points;
        image = _image;
        bgColor = _bgColor;
    }

    public override void OnUpdateListener()
    {
        base.OnUpdateListener();
        highlighted = isWaitingForWidgetScope();
        ownerImage?.ToggleHighlight(highlighted);
    }
}

/// <summary>A points badge with a row of images.</summary>
public class PointsAndImageListWidget : PointsWidget
{
    public ImagesListComponent? imagesList;

    public List<Sprite> images { get; private set; } = new();

    public override float contentAspect => 2.2f;

    [VisualAction]
    public void AddImage(Sprite? picture) => images = DisplayParts.AddImage(images, imagesList, picture);

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        imagesList = null;
    }

    /// <summary>Beside the plate and the points, makes the row of images when the widget first joins a scene, showing those it holds.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!IsInScene || imagesList != null)
            return;
        var row = ControlParts.Child<HorizontalLayoutGroup>(SceneObject, "Images", g => g.Spacing = 4f, new Vector2(0.45f, 0.1f), new Vector2(0.98f, 0.9f));
        imagesList = row.SceneObject.AddComponent<ImagesListComponent>(l => l.imagesHolder = row);
        foreach (var picture in images)
            imagesList.AddImage(picture);
        ArrangeParts();
    }

    /// <summary>The row of images takes the right part of the room beside the owner image.</summary>
    protected override void ArrangeParts()
    {
        base.ArrangeParts();
        OwnerParts.Beside(imagesList?.imagesHolder, OwnerEdge, 0.45f, 0.98f);
    }

    [VisualAction]
    public void ClearImages() => images = DisplayParts.ClearImages(imagesList);
}

/// <summary>An amount with an icon, on an owner image named after the widget's player or team, with an embedded child widget.</summary>
public class AmountWidget : WidgetPresenter
{
    private Sprite? _image;
    private int _points;
    private AppColor _bgColor;
    private Sprite? _icon;
    private WidgetPresenter? _child;

    public OwnerImageComponent? ownerImage;
    public CanvasText? pointsLabel;
    public Graphic? hexagon;
    public Image? iconHolder;
    public RectTransform? childHolder;

    /// <summary>What the owner image was given last: the name and whether a colour record came with it.</summary>
    public string? ownerName { get; private set; }
    public bool ownerColored { get; private set; }
    public string shownPoints { get; private set; } = "";
    public bool highlighted { get; private set; }

    public override bool listensToActions => true;

    public override float contentAspect => 3f;

    /// <summary>Where across the plate the amount starts: right of the icon, or at the plate's left edge without one.</summary>
    protected virtual float AmountStart => _icon != null ? 0.35f : 0f;

    [VisualField] public RpcListener[]? actionIds { get; set; }
    [VisualField] public Sprite? image { get => _image; set { _image = value; Redraw(); } }
    [VisualField] public int points { get => _points; set { _points = value; Redraw(); } }
    [VisualField] public AppColor bgColor { get => _bgColor; set { _bgColor = value; Redraw(); } }
    [VisualField] public Sprite? iconImage { get => _icon; set { _icon = value; Redraw(); } }

    [VisualField]
    public WidgetPresenter? child
    {
        get => _child;
        set
        {
            _child = value;
            if (childHolder != null)
            {
                foreach (var old in childHolder.SceneObject.Children.ToArray())
                    old.DestroyImmediate();
            }
            if (value?.SceneObjectOrNull is { } placed && childHolder != null)
            {
                placed.SetParent(childHolder.SceneObject, worldPositionStays: false);
                if (placed.Transform is RectTransform rect)
                    rect.Stretch();
                placed.Transform.LocalScale = System.Numerics.Vector3.One;
            }
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        ownerImage = null;
        hexagon = null;
        iconHolder = null;
        pointsLabel = null;
        childHolder = null;
    }

    /// <summary>Makes the owner image, the plate, the icon and the amount when the widget first joins a scene, then shows what it holds.</summary>
    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!ControlParts.NeedsParts(this, pointsLabel))
            return;
        ownerImage = OwnerParts.ScoreOwner(SceneObject);
        hexagon = ControlParts.Child<Image>(SceneObject, "Plate", p => p.CornerRadius = 12f);
        iconHolder = ControlParts.Child<Image>(SceneObject, "Icon", i => i.PreserveAspect = true, new System.Numerics.Vector2(0.05f, 0.1f), new System.Numerics.Vector2(0.35f, 0.9f));
        pointsLabel = ControlParts.Child<CanvasText>(SceneObject, "Amount", t =>
        {
            t.Alignment = Tavlora.Engine.Text.TextAlignment.Center;
            t.VerticalAlignment = Tavlora.Engine.Text.VerticalAlignment.Middle;
            t.FontSize = 28f;
            t.Color = Color.White;
        }, new System.Numerics.Vector2(0.35f, 0f), System.Numerics.Vector2.One);
        childHolder = (RectTransform)ControlParts.Box(SceneObject, "Child").Transform;
        Redraw();
    }

    private void Redraw()
    {
        if (iconHolder != null)
        {
            iconHolder.Sprite = _icon;
            // Its object, not the image alone: a widget turns every image under it on when it is shown.
            if (iconHolder.SceneObject.ActiveSelf != (_icon != null))
                iconHolder.SceneObject.SetActive(_icon != null);
        }
        if (hexagon != null)
            hexagon.Color = _bgColor.color;
        shownPoints = _points.ToString(CultureInfo.InvariantCulture);
        if (pointsLabel != null)
            pointsLabel.Text = shownPoints;
        var match = MatchNames.MatchOf(this);
        var colours = new ColorSettings(BackgroundColor: _bgColor.color);
        if (isPlayerScoped)
        {
            ownerName = match?.GetPlayer(creationHistory.GetLastOf(CreationRule.OnePerPlayer))?.nickname;
            ownerColored = true;
        }
        else if (isTeamScoped)
        {
            ownerName = match?.GetTeam(creationHistory.GetLastOf(CreationRule.OnePerTeam))?.teamName;
            ownerColored = true;
        }
        else
        {
            ownerName = null;
            ownerColored = false;
        }
        if (ownerImage == null)
            return;
        ownerImage.Setup(_image, ownerName, ownerColored ? colours : null, false);
        // Beside a picture or an owner's name, the owner image takes the left of the widget; the icon and the amount the rest.
        var from = OwnerParts.PlaceOwner(ownerImage, ShowsOwner && (_image != null || ownerName != null || isPlayerScoped || isTeamScoped),
            ownerName != null ? NamedOwnerShare : PointsWidget.OwnerShare);
        OwnerParts.Beside(hexagon, from, 0f, 1f);
        OwnerParts.Beside(iconHolder, from, 0.05f, 0.35f);
        OwnerParts.Beside(pointsLabel, from, AmountStart, 1f);
    }

    /// <summary>Whether the widget shows whose amount it is beside it (a captioned counter says what it counts instead).</summary>
    protected virtual bool ShowsOwner => true;

    /// <summary>The share of the widget's width an owner image with a name takes.</summary>
    public const float NamedOwnerShare = 0.55f;

    public override void OnUpdateListener()
    {
        base.OnUpdateListener();
        // Without listed actions (none bound, or an empty list) any action of the widget's scope lights it.
        var listed = actionIds?.Where(a => a != null && !string.IsNullOrEmpty(a.actionId)).Select(a => a.actionId).ToList();
        highlighted = isWaitingForWidgetScope(listed is { Count: > 0 } ? listed : null);
        ownerImage?.ToggleHighlight(highlighted);
    }
}
