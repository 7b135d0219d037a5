using System.Globalization;
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>
/// The goal bar: a player's points against three star thresholds (60 % full at the first, 80 % at the second, full
/// at the third), the stars reached, the points, and the level with its difficulty marks.
/// </summary>
public class StarsDisplay : WidgetPresenter
{
    public const string kLevelKey = "cta_level";

    public Image? fillImage;
    public TextComponent? currentPoints;
    public TextComponent? levelDisplay;
    public List<TextComponent> starsTexts = [];
    public List<SceneObject> stars = [];
    public List<SceneObject> difficulty = [];
    public HorizontalLayoutGroup? difficultyHolder;
    public Sequence? sequence;
    public int[] starsThresholds = [];
    private int _points;
    private int _level;

    [VisualField]
    public int CurrentPoints
    {
        get => _points;
        set
        {
            _points = value;
            ShowPoints(value);
        }
    }

    [VisualField]
    public int Level
    {
        get => _level;
        set
        {
            _level = value;
            ShowLevel(value);
        }
    }

    [VisualField]
    public int[] StarsThresholds
    {
        get => starsThresholds;
        set
        {
            // No thresholds bound (none, or the empty default): those the template was given stay.
            if (value == null || value.Length == 0)
                return;
            starsThresholds = value;
            if (starsThresholds.Length >= 2 && starsThresholds.Zip(starsThresholds.Skip(1)).Any(p => p.Second < p.First))
                Log.Warning("The star thresholds " + string.Join(", ", starsThresholds) + " are not ascending");
            ShowThresholds();
        }
    }

    private void ShowThresholds()
    {
        if (starsThresholds.Length > 0 && starsTexts.Count == starsThresholds.Length)
        {
            for (var i = 0; i < starsThresholds.Length; i++)
                starsTexts[i].SetTextNotLocalized(starsThresholds[i].ToString(CultureInfo.InvariantCulture));
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        fillImage = null;
        currentPoints = levelDisplay = null;
        starsTexts = [];
        stars = [];
        difficulty = [];
        difficultyHolder = null;
        sequence = null;
        _points = _level = 0;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (!ControlParts.NeedsParts(this, fillImage))
            return;
        BuildParts();
        ShowThresholds();
        difficultyHolder?.SceneObject.SetActive(true);
        difficultyHolder?.Arrange();
    }

    // The least template, laid out for the small strip the table gives it (about 135 by 57 pixels on a phone): the
    // level and its marks along the top left, under them the bar with each threshold's number written on it over the
    // star it lights, the points on the right. Each text has room for its words at a size that reads.
    private void BuildParts()
    {
        var root = SceneObject;
        levelDisplay = FireworksTemplates.Text(root, "Level", new Vector2(0f, 0.55f), new Vector2(0.44f, 1f));
        var marks = FireworksTemplates.Box(root, "Difficulty", new Vector2(0.44f, 0.55f), new Vector2(0.64f, 1f));
        difficultyHolder = marks.AddComponent<HorizontalLayoutGroup>(g =>
        {
            g.ChildAlignment = TextAnchor.MiddleCenter;
            g.Spacing = 2f;
            g.ChildControlWidth = g.ChildControlHeight = false;
        });
        for (var i = 0; i < 3; i++)
        {
            var mark = FireworksTemplates.Picture(marks, "Mark" + (i + 1).ToString(CultureInfo.InvariantCulture), BurgerTemplates.StarOn, Vector2.Zero, Vector2.One);
            mark.RectTransform.AnchorMin = mark.RectTransform.AnchorMax = new Vector2(0.5f);
            mark.RectTransform.SizeDelta = new Vector2(8f, 8f);
            difficulty.Add(mark.SceneObject);
        }
        var bar = FireworksTemplates.Picture(root, "Bar", BurgerTemplates.StarOff, new Vector2(0f, 0.02f), new Vector2(0.64f, 0.5f));
        fillImage = FireworksTemplates.Picture(bar.SceneObject, "Fill", BurgerTemplates.GoalFill, Vector2.Zero, Vector2.One);
        fillImage.Type = ImageType.Filled;
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0f;
        // The thresholds' places along the bar (the fill reaches each at its share) and the width each number takes
        // before its place: side by side, none over another.
        float[] at = [0.6f, 0.8f, 1f];
        const float number = 0.2f;
        for (var i = 0; i < 3; i++)
        {
            var star = FireworksTemplates.Picture(bar.SceneObject, "Star" + (i + 1).ToString(CultureInfo.InvariantCulture), BurgerTemplates.StarOn, new Vector2(at[i] - number, 0f), new Vector2(at[i], 1f));
            star.Sprite = Kit.Shapes.Get(Kit.ShapeKind.Disc);
            star.PreserveAspect = true;
            star.SceneObject.SetActive(false);
            stars.Add(star.SceneObject);
            // A margin inside its place keeps a space between two numbers.
            starsTexts.Add(FireworksTemplates.Text(bar.SceneObject, "Threshold" + (i + 1).ToString(CultureInfo.InvariantCulture), new Vector2(at[i] - number + 0.025f, 0.12f), new Vector2(at[i] - 0.025f, 0.88f)));
        }
        // The points under their caption, so that the four digits read as the player's points.
        FireworksTemplates.Text(root, "PointsCaption", new Vector2(0.68f, 0.5f), Vector2.One).SetText(new LocalizedString(BurgerCounterWidget.kPointsCaption));
        currentPoints = FireworksTemplates.Text(root, "Points", new Vector2(0.68f, 0f), new Vector2(1f, 0.5f));
    }

    /// <summary>The bar's fill at <paramref name="points"/> for thresholds t0, t1, t2; a step whose threshold equals the one before counts as reached.</summary>
    public static float Fill(int points, int t0, int t1, int t2)
    {
        if (points <= 0)
            return 0f;
        if (points < t0)
            return 0.6f * points / t0;
        if (points < t1)
            return t1 == t0 ? 0.8f : 0.6f + 0.2f * (points - t0) / (t1 - t0);
        if (points < t2)
            return t2 == t1 ? 1f : 0.8f + 0.2f * (points - t1) / (t2 - t1);
        return 1f;
    }

    /// <summary>Which of the three difficulty marks a level shows.</summary>
    public static bool[] Marks(int level)
    {
        var r = ((level % 3) + 3) % 3;
        return [r > 0, r == 2, r == 0];
    }

    private void ShowLevel(int level)
    {
        levelDisplay?.SetText(new LocalizedString(kLevelKey, level.ToString(CultureInfo.InvariantCulture)));
        var marks = Marks(level);
        for (var i = 0; i < difficulty.Count && i < marks.Length; i++)
            difficulty[i].SetActive(marks[i]);
        difficultyHolder?.Arrange();
    }

    private void ShowPoints(int points)
    {
        if (fillImage == null || starsThresholds.Length < 3)
            return;
        var fill = Fill(points, starsThresholds[0], starsThresholds[1], starsThresholds[2]);
        sequence?.Kill();
        var image = fillImage;
        var made = TweenRunner.Main.Sequence();
        made.SetTarget(this);
        if (fill > 0f)
            made.AppendInterval(1f);
        made.Append(TweenRunner.Main.To(() => image.FillAmount, v => image.FillAmount = v, fill, 0.75f).SetEase(Ease.OutCirc));
        made.AppendCallback(() =>
        {
            if (points > 0)
            {
                for (var i = 0; i < stars.Count && i < starsThresholds.Length; i++)
                    stars[i].SetActive(points >= starsThresholds[i]);
            }
            currentPoints?.SetTextNotLocalized(points.ToString("D4", CultureInfo.InvariantCulture));
        });
        sequence = made;
    }

    protected override void OnDestroy()
    {
        sequence?.Kill();
        sequence = null;
        base.OnDestroy();
    }
}
