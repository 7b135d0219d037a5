/*
 * Builds the election news show in code: its colours, its timed clips and the scene objects under
 * its widgets. The factory methods return a fresh presenter with its animator and, for the
 * transitions, its materials. The Build methods take a presenter that already has a scene object,
 * hang pictures and texts below it and store them in the presenter's own fields, which its later
 * updates write to. BreakingNewsWidget, GcTextWidget and TvAnchorPresenter call theirs on entering
 * the scene, when the field or list it fills is still empty. Positions are anchor pairs, as
 * fractions of the parent box.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Fireworks;

namespace Tavlora.Games.App.Games.Party.Election;

/// <summary>The news show's templates as code, and the colours a test can look for.</summary>
public static class ElectionNewsTemplates
{
    public static readonly Color Ticker = Color.FromBytes(200, 30, 40);
    public static readonly Color HeaderPlate = Color.FromBytes(20, 40, 110);
    public static readonly Color LivePlate = Color.FromBytes(230, 20, 20);
    /// <summary>
    /// Indexed by the position in NewsLayouts, so a further layout needs a further colour here or
    /// BuildBreakingNews runs past the end.
    /// </summary>
    public static readonly Color[] NewsColours = [Color.FromBytes(250, 140, 0), Color.FromBytes(0, 170, 160), Color.FromBytes(120, 0, 130)];
    public static readonly Color Desk = Color.FromBytes(110, 70, 40);
    public static readonly Color LuckyAnchor = Color.FromBytes(230, 200, 160);
    public static readonly Color DiceyAnchor = Color.FromBytes(160, 200, 230);
    public static readonly Color Grid = Color.FromBytes(10, 200, 60);
    public static readonly Color Jaws = Color.FromBytes(250, 230, 0);
    public static readonly Color BannerPlate = Color.FromBytes(245, 245, 250);
    public static readonly Color PowerPlate = Color.FromBytes(200, 0, 90);
    public static readonly Color Off = Color.FromBytes(5, 5, 5);
    /// <summary>
    /// The order matters: these become weatherIcons, and a flavour piece's icon_index (0 to 2)
    /// picks from that list.
    /// </summary>
    public static readonly Color[] WeatherColours = [Color.FromBytes(255, 220, 60), Color.FromBytes(150, 150, 160), Color.FromBytes(80, 140, 255)];

    /// <summary>
    /// Becomes the clip list of both anchors, so it must hold every name that TvAnchorPresenter can
    /// draw for its next clip.
    /// </summary>
    public static readonly string[] AnchorClips = [TvAnchorPresenter.kIdle, TvAnchorPresenter.kAnimation01, TvAnchorPresenter.kAnimation02, TvAnchorPresenter.kAnimation03];

    /// <summary>The lengths in seconds of the transitions, the banner and the switch-off.</summary>
    public const float GridSeconds = 1.2f;
    public const float JawsSeconds = 1.2f;
    public const float BannerSeconds = 1.5f;
    public const float ShutdownSeconds = 1.2f;

    public static DvBnnTransitionPresenter GridTransition() => new()
    {
        template = "DvBnnTransition",
        MainAnimationName = "Wipe",
        mainAnimator = Clip("Wipe", GridSeconds),
        bnnGridMaterial = new Material("BnnGrid", DvBnnTransitionPresenter.kPos01, DvBnnTransitionPresenter.kPos02,
            DvBnnTransitionPresenter.kPos03, DvBnnTransitionPresenter.kPos04, DvBnnTransitionPresenter.kScale),
        jawsMaterial = new Material("Jaws", DvBnnTransitionPresenter.kCompletion, DvBnnTransitionPresenter.kRotate),
    };

    /// <summary>The jaws: they close a quarter in and open again a quarter before the end.</summary>
    public static Dv_GenericTransition JawsTransition()
    {
        // Built by hand because the events fall inside the clip: with 1.2 s, JawsEnter fires at
        // 0.05 s and JawsExit at 0.7 s. The exit is counted back from the end, so it moves with
        // JawsSeconds. This state does not get the completion event that Clip adds.
        var animator = new Animator();
        animator.AddState(new AnimatorState("Jaws", JawsSeconds)
            .AddEvent(0.05f, nameof(Dv_GenericTransition.JawsEnter))
            .AddEvent(JawsSeconds - 0.5f, nameof(Dv_GenericTransition.JawsExit)));
        return new Dv_GenericTransition
        {
            template = "Dv_GenericTransition",
            MainAnimationName = "Jaws",
            mainAnimator = animator,
            jawsMaterial = new Material("Jaws", Dv_GenericTransition.kCompletion),
        };
    }

    /// <summary>The info banner: its clip swells it a little as it shows.</summary>
    public static Dv_InfoBanner Banner() => new() { template = "Dv_InfoBanner", mainAnimator = Clip(Dv_InfoBanner.kMain, BannerSeconds, StateLook.Pop(1.1f)) };

    /// <summary>
    /// No material is set here; BuildShutdown puts it on the screen image, which does not exist yet
    /// at this point.
    /// </summary>
    public static Dv_tvShutdown Shutdown() => new()
    {
        template = "Dv_tvShutdown",
        mainAnimator = Clip(Dv_tvShutdown.kMain, ShutdownSeconds),
    };

    /// <summary>
    /// Makes an animator with a single state whose last moment calls OnAnimationComplete by name. A
    /// presenter that also sets MainAnimationName must use the same name in both places, as "Wipe"
    /// does.
    /// </summary>
    private static Animator Clip(string name, float seconds, StateLook? look = null)
    {
        var animator = new Animator();
        animator.AddState(new AnimatorState(name, seconds) { Look = look }.AddEvent(seconds, nameof(AnimationPresenter.OnAnimationComplete)));
        return animator;
    }

    /// <summary>
    /// The breaking news, each with the avatar groups it shows and its title "election_news_" + its index: 0 a
    /// nomination (president and candidate), 1 an enactment (president and chancellor), 2 an execution (target).
    /// </summary>
    public static readonly int[][] NewsLayouts = [[1, 3], [1, 2], [0]];

    /// <summary>
    /// Appends to the widget's lists, so they must be empty beforehand; OnInstantiated renews them
    /// and OnEnteredScene checks newsObjs before calling.
    /// </summary>
    public static void BuildBreakingNews(BreakingNewsWidget widget)
    {
        var root = widget.SceneObject;
        // Four groups, matching the indices 0 to 3 that the widget's id setters pass to
        // SetAvatars. They must exist before the loop below adds images to them.
        for (var group = 0; group < 4; group++)
            widget.avatarsToSet.Add(new NestedList<Image> { list = [] });
        var layouts = NewsLayouts;
        for (var i = 0; i < layouts.Length; i++)
        {
            var layout = FireworksTemplates.Box(root, "News" + i, Vector2.Zero, Vector2.One);
            FireworksTemplates.Picture(layout, "Plate", NewsColours[i], Vector2.Zero, Vector2.One);
            FireworksTemplates.Text(layout, "Title", new Vector2(0.02f, 0.7f), new Vector2(0.98f, 1f)).SetText(new LocalizedString("election_news_" + i));
            var groups = layouts[i];
            for (var k = 0; k < groups.Length; k++)
            {
                // Centres slots 0.4 wide and insets each picture by 0.05. Two groups give 0.15 to
                // 0.45 and 0.55 to 0.85; one gives 0.35 to 0.65. Three would start at -0.05,
                // outside the layout.
                var from = 0.5f - groups.Length * 0.2f + k * 0.4f + 0.05f;
                var avatar = FireworksTemplates.Picture(layout, "Avatar" + groups[k], Color.White, new Vector2(from, 0.05f), new Vector2(from + 0.3f, 0.68f));
                // A group can collect images from several layouts: the president (1) appears in
                // layouts 0 and 1, so one presidentId updates both pictures.
                widget.avatarsToSet[groups[k]].list!.Add(avatar);
            }
            // Layouts start hidden, and the NewsIndex setter activates the one whose place in
            // newsObjs equals its value.
            layout.SetActive(false);
            widget.newsObjs.Add(layout);
        }
    }

    public static void BuildTicker(GcTextWidget widget)
    {
        var root = widget.SceneObject;
        // Shares its rectangle with the header below; ShowLive activates one of the two according
        // to isLive.
        var live = FireworksTemplates.Box(root, "Live", new Vector2(0f, 0.6f), new Vector2(0.18f, 1f));
        FireworksTemplates.Picture(live, "Plate", LivePlate, Vector2.Zero, Vector2.One);
        FireworksTemplates.Text(live, "Label", Vector2.Zero, Vector2.One).SetText(new LocalizedString("election_news_live"));
        widget.LiveContainer = (RectTransform)live.Transform;
        var header = FireworksTemplates.Box(root, "Header", new Vector2(0f, 0.6f), new Vector2(0.18f, 1f));
        FireworksTemplates.Picture(header, "Plate", HeaderPlate, Vector2.Zero, Vector2.One);
        widget.Header = header;
        FireworksTemplates.Picture(root, "HeadlinePlate", ElectionTemplates.Panel, new Vector2(0.18f, 0.6f), new Vector2(1f, 1f));
        widget.mainTextComponent = FireworksTemplates.Text(root, "Headline", new Vector2(0.2f, 0.6f), new Vector2(0.98f, 1f));
        var band = FireworksTemplates.Box(root, "Band", new Vector2(0f, 0f), new Vector2(0.8f, 0.58f));
        FireworksTemplates.Picture(band, "Plate", Ticker, Vector2.Zero, Vector2.One);
        // Clips the flavour texts to the band, since the scroll moves both copies beyond its
        // edges.
        band.AddComponent<Mask>();
        widget.flavorTextComponent = FireworksTemplates.Text(band, "Flavor", new Vector2(0f, 0f), new Vector2(1f, 1f));
        // Starts one band width to the right. Scroll takes both copies to -1 to 0 in 30 s, so this
        // one covers two widths while the first covers one. Starting at 15 s, it is halfway at 30
        // s and fills the band just as the first has left. These anchors are also the ones
        // restored at each loop.
        widget.flavorTextComponentDouble = FireworksTemplates.Text(band, "FlavorDouble", new Vector2(1f, 0f), new Vector2(2f, 1f));
        widget.iconHolder = FireworksTemplates.Picture(root, "Weather", Color.White, new Vector2(0.81f, 0.05f), new Vector2(0.89f, 0.55f));
        widget.weatherTextComponent = FireworksTemplates.Text(root, "Temperature", new Vector2(0.89f, 0f), new Vector2(1f, 0.58f));
        widget.weatherIcons = [.. WeatherColours.Select(c => (Sprite?)FireworksTemplates.Plate(c))];
    }

    public static void BuildAnchors(TvAnchorPresenter widget)
    {
        var root = widget.SceneObject;
        // Both figures take the same place and come back inactive; the IsBreakingNews setter
        // activates the one it selects.
        widget.luckySkeleton = Anchor(root, "Lucky", LuckyAnchor);
        widget.diceySkeleton = Anchor(root, "Dicey", DiceyAnchor);
        var desk = FireworksTemplates.Picture(root, "Desk", Desk, new Vector2(0f, 0f), new Vector2(1f, 0.35f));
        desk.SceneObject.AddComponent(new Dv_wiggle { amplitudeX = 2f, amplitudeY = 2f, frequency = 0.5f });
    }

    private static SkeletonGraphic Anchor(SceneObject root, string name, Color colour)
    {
        var figure = FireworksTemplates.Picture(root, name, colour, new Vector2(0.3f, 0.2f), new Vector2(0.7f, 1f));
        // The anchors idle for the whole match: in steps, so a waiting table lets the window idle.
        var graphic = figure.SceneObject.AddComponent<SkeletonGraphic>(g => g.loopStepSeconds = 0.15f);
        graphic.skeletonDataAsset = new SkeletonData(name, [.. AnchorClips.Select(c => (c, 2.5f))]);
        // Comes after the data asset is assigned and before AnimationState is used, which the next
        // line takes to be non-null.
        graphic.Initialize(true);
        // Played without looping so that the clip completes: OnClipComplete answers that on track
        // 0 by starting the next drawn clip.
        graphic.AnimationState!.SetAnimation(0, TvAnchorPresenter.kIdle, false);
        figure.SceneObject.SetActive(false);
        return graphic;
    }

    public static void BuildGridTransition(DvBnnTransitionPresenter screen)
    {
        var root = screen.SceneObject;
        screen.gridHolder = FireworksTemplates.Picture(root, "Grid", Grid, Vector2.Zero, Vector2.One);
        screen.jawsHolder = FireworksTemplates.Picture(root, "Jaws", Jaws, new Vector2(0.3f, 0.3f), new Vector2(0.7f, 0.7f));
        // Added after both holders are assigned, because the callback copies them from the
        // screen's fields.
        root.AddComponent<ElectionShaderLook>(l => (l.grid, l.jaws) = (screen.gridHolder, screen.jawsHolder));
    }

    public static void BuildJawsTransition(Dv_GenericTransition screen)
    {
        // A strip across the full width, where the grid transition uses a centred box for its
        // jaws.
        screen.jawsImage = FireworksTemplates.Picture(screen.SceneObject, "Jaws", Jaws, new Vector2(0f, 0.3f), new Vector2(1f, 0.7f));
        screen.SceneObject.AddComponent<ElectionShaderLook>(l => l.jaws = screen.jawsImage);
    }

    public static void BuildBanner(Dv_InfoBanner banner)
    {
        var root = banner.SceneObject;
        FireworksTemplates.Picture(root, "Plate", BannerPlate, new Vector2(0f, 0.35f), new Vector2(1f, 0.65f));
        var candidates = FireworksTemplates.Box(root, "Candidates", new Vector2(0f, 0.36f), new Vector2(1f, 0.64f));
        banner.presIcon = FireworksTemplates.Picture(candidates, "President", ElectionTemplates.Liberal, new Vector2(0.02f, 0.05f), new Vector2(0.2f, 0.95f));
        banner.chanIcon = FireworksTemplates.Picture(candidates, "Chancellor", ElectionTemplates.Liberal, new Vector2(0.8f, 0.05f), new Vector2(0.98f, 0.95f));
        banner.candidates = candidates;
        // Covers nearly the same spot as the president's icon inside the candidates box, so the
        // two overlap when both are active.
        banner.powerIcon = FireworksTemplates.Picture(root, "Power", Color.White, new Vector2(0.02f, 0.37f), new Vector2(0.2f, 0.63f));
        // An icon set earlier is kept; the plain coloured plate only fills an empty field.
        banner.icon ??= FireworksTemplates.Plate(PowerPlate);
        var label = FireworksTemplates.Text(root, "Message", new Vector2(0.22f, 0.37f), new Vector2(0.78f, 0.63f));
        // Dark text to stand out on the near-white plate; without a text mesh the colour step is
        // skipped.
        if (label.textMesh != null)
            label.textMesh.Color = Color.FromBytes(20, 20, 30);
        banner.messageDisplay = label;
    }

    public static void BuildShutdown(Dv_tvShutdown screen)
    {
        screen.target = FireworksTemplates.Picture(screen.SceneObject, "Screen", Off, Vector2.Zero, Vector2.One);
        // Created per build, so the two completion values belong to this screen's image alone.
        screen.target.Material = new Material("TvShutdown", Dv_tvShutdown.kCompletion01, Dv_tvShutdown.kCompletion02);
        screen.SceneObject.AddComponent<ElectionShaderLook>(l => l.shutdown = screen.target);
    }
}
