/*
 * Builds the scene parts of the charades views in code. RoundBanner and Background return bare
 * presenters; a view calls its own Build method from OnEnteredScene when the part it checks is
 * null, and that method creates the children and stores them in the view's fields. The views clear
 * those fields in OnInstantiated, so a copy builds its own parts instead of pointing at those of
 * its source. The word list and the turn row also receive a delegate here, CopyWord and TurnIcon,
 * with which they make further parts as words and rounds arrive.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Games.App.Games.Party.Faces;

namespace Tavlora.Games.App.Games.Party.Charades;

/// <summary>
/// The charades templates as code: the parts its views name, made when a copy first joins a scene, and the
/// colours a test can look for.
/// </summary>
public static class CharadesTemplates
{
    public static readonly Color Felt = Color.FromBytes(30, 60, 80);
    public static readonly Color ClockFace = Color.FromBytes(20, 30, 40);
    public static readonly Color ClockFill = Color.FromBytes(250, 190, 40);
    /// <summary>
    /// Both the progress bars and the word list's icons use the two team colours, so a team looks
    /// the same in either place.
    /// </summary>
    public static readonly Color TeamA = Color.FromBytes(240, 130, 60);
    public static readonly Color TeamB = Color.FromBytes(70, 150, 230);
    public static readonly Color Track = Color.FromBytes(10, 20, 30);
    /// <summary>
    /// Colours the base plate for guessed words; CopyWord reads the colour from the base's image,
    /// so listed words follow the base.
    /// </summary>
    public static readonly Color Correct = Color.FromBytes(60, 190, 90);
    public static readonly Color Wrong = Color.FromBytes(200, 60, 60);
    public static readonly Color Shown = Color.FromBytes(250, 245, 230);
    public static readonly Color Hidden = Color.FromBytes(60, 60, 90);
    public static readonly Color NormalTurn = Color.FromBytes(160, 170, 190);
    public static readonly Color BossTurn = Color.FromBytes(230, 60, 120);
    /// <summary>
    /// The fourth byte is the opacity: 235 of 255, about 92%, lets a little of the table show
    /// through.
    /// </summary>
    public static readonly Color Banner = Color.FromBytes(40, 30, 70, 235);
    public static readonly Color FinalBanner = Color.FromBytes(150, 30, 70, 235);

    /// <summary>The button face's palette colour.</summary>
    public static readonly AppColor ButtonFace = new(AppColorsEnum.blue);

    /// <summary>How long the turn's banner shows.</summary>
    public const float BannerSeconds = 1.6f;

    /// <summary>
    /// Makes the banner without its children, which BuildBanner adds on entering a scene. The state
    /// must be named kMain, because the banner's constructor sets that as its main animation.
    /// </summary>
    public static Charades_RoundAnimation RoundBanner()
    {
        var animator = new Animator();
        // The event sits at the very end of the state, so completion is reported after the full
        // 1.6 seconds. It finds its method by name, which nameof keeps right through a rename.
        animator.AddState(new AnimatorState(Charades_RoundAnimation.kMain, BannerSeconds).AddEvent(BannerSeconds, nameof(AnimationPresenter.OnAnimationComplete)));
        return new Charades_RoundAnimation { template = "Charades_RoundAnimation", mainAnimator = animator };
    }

    public static BackgroudCharades Background() => new() { name = "BackgroudCharades" };

    public static void BuildBanner(Charades_RoundAnimation banner)
    {
        var root = banner.SceneObject;
        var normal = FireworksTemplates.Picture(root, "Normal", Banner, new Vector2(0.05f, 0.38f), new Vector2(0.95f, 0.62f)).SceneObject;
        var final = FireworksTemplates.Picture(root, "Final", FinalBanner, new Vector2(0.05f, 0.38f), new Vector2(0.95f, 0.62f)).SceneObject;
        Label(final, "FinalLabel", new Vector2(0.05f, 0.05f), new Vector2(0.95f, 0.25f)).SetText(new LocalizedString("charades_final_round"));
        // The order matters: OnSetup turns on index 0 for a normal turn and index 1 for the final
        // one.
        banner.state = [normal, final];
        // The avatar and the title hang from the banner's root, not from either look, so they stay
        // visible whichever look OnSetup turns off.
        banner.myAvatar = FireworksTemplates.Picture(root, "Avatar", Color.White, new Vector2(0.4f, 0.5f), new Vector2(0.6f, 0.6f));
        // OnEnteredScene takes a null title as "not built yet", so this field must be set or a
        // second entry would add the parts again.
        banner.myTitle = Label(root, "Title", new Vector2(0.08f, 0.41f), new Vector2(0.92f, 0.49f));
    }

    public static void BuildBackground(BackgroudCharades background)
    {
        var root = background.SceneObject;
        FireworksTemplates.Picture(root, "Felt", Felt, Vector2.Zero, Vector2.One).Sprite = null;
        var vignette = FireworksTemplates.Picture(root, "Vignette", Color.FromBytes(0, 0, 0, 60), Vector2.Zero, Vector2.One);
        vignette.Sprite = null;
        // SetRemaingTime writes to the same property name, so the material and that method must
        // keep sharing kIntensity.
        vignette.Material = new Material("CharadesVignette", BackgroudCharades.kIntensity);
        // Starts at the value for a full clock: with max at 60, 60 seconds left gives 60 / 60 = 1,
        // and 15 seconds left gives 0.25.
        vignette.Material.SetFloat(BackgroudCharades.kIntensity, 1f);
        background.vignette = vignette;
        root.AddComponent<CharadesVignetteLook>(l => l.vignette = vignette);
        root.AddComponent<CharadesTimeVignette>(t => t.background = background);
    }

    /// <summary>The clock: a square face, the fill rising from its bottom, the time over it.</summary>
    public static void BuildClock(ClockTimerWidget clock)
    {
        var root = clock.SceneObject;
        FireworksTemplates.Picture(root, "Face", ClockFace, Vector2.Zero, Vector2.One);
        // The 6% inset on each side leaves the face visible as a border. The colour holds only
        // until OnEnteredScene goes on to apply the widget's own fillColor.
        var fill = FireworksTemplates.Picture(root, "Fill", ClockFill, new Vector2(0.06f, 0.06f), new Vector2(0.94f, 0.94f));
        // A filled image draws only the share given by FillAmount, the value that Tick eases
        // toward the time left.
        fill.Type = ImageType.Filled;
        fill.FillMethod = FillMethod.Vertical;
        clock.fillImage = fill;
        clock.timeText = Label(root, "Time", new Vector2(0.1f, 0.3f), new Vector2(0.9f, 0.7f));
        clock.timeText.customTextColor = Color.Black.ToBytes();
    }

    /// <summary>The race: team A's bar from the left, team B's from the right, the points at both ends.</summary>
    public static void BuildProgression(CharadesMatchProgressionWidget widget)
    {
        var root = widget.SceneObject;
        FireworksTemplates.Picture(root, "Track", Track, Vector2.Zero, Vector2.One);
        // The right edge, 0.55, equals LeftEnd for 0 points, so the first tween starts from the
        // resting place without a jump.
        var left = FireworksTemplates.Picture(root, "Left", TeamA, new Vector2(0.1f, 0.15f), new Vector2(CharadesMatchProgressionWidget.kLeftInitalPercentage, 0.85f));
        // The left edge is 0.9 - 0.45 = 0.45, which equals RightStart for 0 points.
        var right = FireworksTemplates.Picture(root, "Right", TeamB, new Vector2(CharadesMatchProgressionWidget.kCap - CharadesMatchProgressionWidget.kRightInitalPercentage, 0.15f), new Vector2(0.9f, 0.85f));
        // UpdateBars moves only the left bar's maximum anchor and the right bar's minimum anchor,
        // so their outer ends stay at 0.1 and 0.9.
        widget.leftProgress = (RectTransform)left.SceneObject.Transform;
        widget.rightProgress = (RectTransform)right.SceneObject.Transform;
        widget.leftPoints = Label(root, "LeftPoints", new Vector2(0f, 0f), new Vector2(0.1f, 1f));
        widget.rightPoints = Label(root, "RightPoints", new Vector2(0.9f, 0f), new Vector2(1f, 1f));
    }

    /// <summary>The word list: the team icons and the turn's points on top, the words in a grid under them; the two word bases hidden outside the grid.</summary>
    public static void BuildWordList(CharadesWordListWidget widget)
    {
        var root = widget.SceneObject;
        widget.bg = FireworksTemplates.Picture(root, "BG", Color.FromBytes(0, 0, 0, 90), Vector2.Zero, Vector2.One);
        widget.teamCatIconA = FireworksTemplates.Picture(root, "Cat", TeamA, new Vector2(0.02f, 0.86f), new Vector2(0.14f, 0.98f));
        widget.teamDogIconB = FireworksTemplates.Picture(root, "Dog", TeamB, new Vector2(0.02f, 0.86f), new Vector2(0.14f, 0.98f));
        // Both icons occupy the same spot, so one must be off. Team A's shows until CurrentPlayer
        // finds the acting player's team and switches them.
        widget.teamDogIconB.SceneObject.SetActive(false);
        widget.teamIcons = [widget.teamCatIconA, widget.teamDogIconB];
        widget.pointsTextMesh = Label(root, "Points", new Vector2(0.16f, 0.86f), new Vector2(0.98f, 0.98f));
        var view = FireworksTemplates.Box(root, "View", new Vector2(0.02f, 0.02f), new Vector2(0.98f, 0.84f));
        // Clips the words that scroll beyond the view.
        view.AddComponent<Mask>();
        var list = FireworksTemplates.Box(view, "Words", Vector2.Zero, Vector2.One);
        list.AddComponent<GridLayoutGroup>(g =>
        {
            g.CellSize = new Vector2(110f, 34f);
            g.Spacing = new Vector2(6f, 6f);
            // Three columns suit a tall list; Start changes this to a flexible grid when the
            // widget is at least as wide as it is high.
            g.Constraint = GridConstraint.FixedColumnCount;
            g.ConstraintCount = 3;
        });
        // AddWord puts its copies under this object and ClearList destroys all its children, so
        // nothing permanent may be placed in it.
        widget.wordList = (RectTransform)list.Transform;
        widget.scrollRect = view.AddComponent<ScrollRect>(s =>
        {
            s.Content = widget.wordList;
            s.Horizontal = false;
        });
        widget.scrollBar = FireworksTemplates.Picture(root, "ScrollBar", Color.FromBytes(255, 255, 255, 60), new Vector2(0.985f, 0.02f), new Vector2(1f, 0.84f)).SceneObject;
        // The bases live outside the word list so that ClearList can't destroy them, and under an
        // inactive parent so that they don't show.
        var bases = FireworksTemplates.Box(root, "Bases", Vector2.Zero, Vector2.One);
        bases.SetActive(false);
        widget.correctWordBase = Word(bases, "CorrectWord", Correct);
        widget.wrongWordBase = Word(bases, "WrongWord", Wrong);
        // Without this delegate AddWord would still record the word and count its point, but would
        // add no plate.
        widget.copyWord = CopyWord;
    }

    // A word's plate with its label.
    private static SceneObject Word(SceneObject parent, string name, Color colour)
    {
        var plate = FireworksTemplates.Picture(parent, name, colour, Vector2.Zero, Vector2.One);
        // The label starts without text. AddWord looks for a text component among the plate's
        // children and writes the word there, so a second label could receive it instead.
        Label(plate.SceneObject, "Label", Vector2.Zero, Vector2.One);
        return plate.SceneObject;
    }

    /// <summary>A copy of a word base (its name and colour) under the list.</summary>
    public static SceneObject CopyWord(SceneObject source, SceneObject parent) =>
        Word(parent, source.Name, source.GetComponent<Image>()?.Color ?? Color.White);

    /// <summary>The show/hide button: its face, the shown look with the word, and the hidden look.</summary>
    public static void BuildShowHide(ShowHideTextButtonWidget widget)
    {
        widget.clickable = FireworksTemplates.Button(widget.SceneObject, "Button", Hidden, Vector2.Zero, Vector2.One);
        // The looks lie on the button, so a tap on any of them is the button's.
        var root = widget.clickable.SceneObject;
        // This is the button's own image, so setting bgColor recolours the button itself.
        widget.bg = root.GetComponent<Image>();
        widget.stateShow = FireworksTemplates.Picture(root, "Shown", Shown, new Vector2(0.04f, 0.08f), new Vector2(0.96f, 0.92f)).SceneObject;
        widget.stateHide = FireworksTemplates.Box(root, "Hidden", Vector2.Zero, Vector2.One);
        Label(widget.stateHide, "TapToShow", new Vector2(0.05f, 0.2f), new Vector2(0.95f, 0.8f)).SetText(new LocalizedString("charades_tap_to_show"));
        // The word is a sibling of the shown look, not its child, so ChangeStates has to switch
        // both.
        widget.word = Label(root, "Word", new Vector2(0.06f, 0.2f), new Vector2(0.94f, 0.8f));
        widget.word.customTextColor = Color.Black.ToBytes();
        // The word starts hidden: the first tap shows it.
        widget.isShowing = false;
        // These states must agree with isShowing, because ChangeStates flips the flag before
        // applying it: the first tap turns false into true, showing the word and removing the
        // prompt.
        widget.stateShow.SetActive(false);
        widget.word.SceneObject.SetActive(false);
    }

    /// <summary>The turn row: its content holds the icons side by side.</summary>
    public static void BuildTurnDrawer(TurnDrawerWidget widget)
    {
        var content = FireworksTemplates.Box(widget.SceneObject, "Content", Vector2.Zero, Vector2.One);
        content.AddComponent<HorizontalLayoutGroup>(h => h.Spacing = 6f);
        // The widget builds icons only once both content and the delegate below are set. A round
        // count that arrives earlier is kept and used right after this method returns: 3 rounds
        // give two normal icons and one boss icon.
        widget.content = (RectTransform)content.Transform;
        widget.turnIconTemplate = TurnIcon;
    }

    /// <summary>A turn icon: the normal and the boss looks.</summary>
    public static TurnDisplay TurnIcon(SceneObject parent)
    {
        var root = ControlParts.Box(parent, "TurnIcon");
        ((RectTransform)root.Transform).SizeDelta = new Vector2(36f, 36f);
        // Gives the row's layout group the same 36 by 36 size to work with.
        root.AddComponent<LayoutElement>(l =>
        {
            l.PreferredWidth = 36f;
            l.PreferredHeight = 36f;
        });
        var icon = root.AddComponent<TurnDisplay>();
        // Both looks fill the same square and start active; the drawer calls SetupIcon on the new
        // icon to leave just one on.
        icon.normalTurnIcon = FireworksTemplates.Picture(root, "Normal", NormalTurn, Vector2.Zero, Vector2.One);
        icon.bossTurnIcon = FireworksTemplates.Picture(root, "Boss", BossTurn, Vector2.Zero, Vector2.One);
        return icon;
    }

    /// <summary>
    /// The text of all these views is made through here, so a change of label style reaches each of
    /// them.
    /// </summary>
    private static TextComponent Label(SceneObject parent, string name, Vector2 min, Vector2 max) => FacesTemplates.PlainLabel(parent, name, min, max);
}
