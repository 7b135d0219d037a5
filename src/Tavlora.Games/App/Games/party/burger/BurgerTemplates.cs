/*
 * Builds the burger game's visuals in code, in two stages. Some methods return templates or screen
 * objects that are not yet in a scene; the Build methods then take a screen that has its
 * SceneObject, hang pictures and texts under it and store them in the screen's fields. Pile is the
 * shared core: it carries Item, BuildCommit instantiates one at once, and BuildResults keeps one
 * as a template with a Particle as its finishing burst. The Build methods add objects without
 * looking for earlier ones, so each must run once per screen. Burst animates a particle and
 * destroys it.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Games.App.Games.Cards.Fireworks;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>
/// The burger game's templates as code: the pile and its item, the commit and the results screens, and the
/// colours a test can look for.
/// </summary>
public static class BurgerTemplates
{
    public static readonly Color Felt = Color.FromBytes(40, 90, 120);
    public static readonly Color Positive = Color.FromBytes(60, 200, 90);
    /// <summary>
    /// Opaque here; the users take a copy with a lower alpha where they need one, such as 0.5 for
    /// the rim and 0.7 for the blocking bar in BuildPileEffect.
    /// </summary>
    public static readonly Color Negative = Color.FromBytes(220, 40, 60);
    public static readonly Color Bite = Color.FromBytes(250, 250, 250);
    public static readonly Color Glory = Color.FromBytes(255, 236, 150);
    /// <summary>
    /// The star row starts in this colour, and Light changes a star to StarOn when its level is
    /// reached.
    /// </summary>
    public static readonly Color StarOff = Color.FromBytes(70, 70, 90);
    public static readonly Color StarOn = Color.FromBytes(255, 210, 40);
    public static readonly Color Sky = Color.FromBytes(120, 190, 240);
    public static readonly Color Hills = Color.FromBytes(90, 160, 90);
    public static readonly Color Bar = Color.FromBytes(255, 255, 255, 120);
    public static readonly Color Drawer = Color.FromBytes(90, 50, 110);
    public static readonly Color DrawerTab = Color.FromBytes(240, 150, 40);
    public static readonly Color GoalFill = Color.FromBytes(120, 220, 90);
    public static readonly Color StackPlate = Color.FromBytes(30, 60, 90);
    public static readonly Color RingLow = Color.FromBytes(230, 60, 50);
    public static readonly Color RingHigh = Color.FromBytes(80, 200, 230);

    /// <summary>An item: a slice 120 by 44 layout units standing on its bottom edge, with a small wobble.</summary>
    public static Template Item()
    {
        // The bun takes index 0, so the ingredient at position n of BurgerFaces.Ingredients has
        // its picture at n + 1. Reordering either part shifts the indexes into items.
        Sprite?[] pictures = [BurgerFaces.Bun(), .. BurgerFaces.Ingredients.Select(i => (Sprite?)BurgerFaces.Slice(i.Name))];
        return new Template("VAZI_BurguerItem")
            .WithTransform<RectTransform>(r =>
            {
                r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
                r.Pivot = new Vector2(0.5f, 0f);
                r.SizeDelta = new Vector2(120f, 44f);
            })
            .With<Image>(i => i.RaycastTarget = false)
            .With<BeTween>(b =>
            {
                b.duration = 0.25f;
                b.effects = [new BeTween.Effect { property = BeTweenEffects.Property.AddRotation, curve = Tavlora.Engine.Tweens.Curve.Linear(0f, 1f, 1f, 0f) }];
            })
            .With<VAZI_BurguerItem>(v => v.items = pictures);
    }

    /// <summary>
    /// A pile: its object (fitted to a width of 160), the squashed part holding the burger (bottom centre) and the
    /// flag beside it; the flag hidden until placed. The pile is disabled until its owner enables it.
    /// </summary>
    public static Template Pile(float scale, Template? finishParticle = null)
    {
        // One item template serves every pile made from the template returned here.
        var item = Item();
        // ToList looks the slices up once, here; the lambda below only copies the finished list.
        // The names and pictures come from the same source as those in Item, so the two stay in
        // step.
        var map = BurgerFaces.Ingredients.Select(i => new VAZI_BurguerPile.Ingredients { name = i.Name, sprite = BurgerFaces.Slice(i.Name) }).ToList();
        var template = new Template("VAZI_BurguerPile")
            .WithTransform<RectTransform>(r =>
            {
                r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
                r.Pivot = new Vector2(0.5f, 0f);
                // The width equals the 160 given to ScaledownWidthFit below; change both together.
                r.SizeDelta = new Vector2(160f, 40f);
            })
            .At(Vector3.Zero, null, new Vector3(scale, scale, 1f))
            .WithChild(new Template("Squash").WithTransform<RectTransform>(Bottom)
                .WithChild(new Template("Burguer").WithTransform<RectTransform>(Bottom))
                .WithChild(new Template("Bandeirinha").WithTransform<RectTransform>(r =>
                    {
                        // Bottom has to run first, because it also sets the size and pivot that
                        // the next two lines replace.
                        Bottom(r);
                        r.SizeDelta = new Vector2(70f, 70f);
                        // A negative pivot lies below the rectangle. With a height of 70, -0.6
                        // puts the flag's lower edge 0.6 × 70 = 42 units above its anchor point,
                        // and any turning or scaling swings about that lower point.
                        r.Pivot = new Vector2(0.5f, -0.6f);
                    })
                    .WithChild(new Template("Pole").WithTransform<RectTransform>(r => r.Stretch()).With<Image>(i =>
                    {
                        // The pole fills the whole flag and comes before the picture, so the
                        // picture lies over it and the pole shows as a white border.
                        i.Sprite = Kit.Shapes.Get(Kit.ShapeKind.RoundedSquare);
                        i.Color = Color.White;
                        i.RaycastTarget = false;
                    }))
                    .WithChild(new Template("Picture").WithTransform<RectTransform>(r =>
                    {
                        r.Stretch();
                        // The anchors narrow the full stretch set just above, so they must follow
                        // it. On the 70 by 70 flag, 0.1 leaves 7 units free on each side and a
                        // picture area of 56 by 56.
                        r.AnchorMin = new Vector2(0.1f, 0.1f);
                        r.AnchorMax = new Vector2(0.9f, 0.9f);
                    }).With<Image>(i => i.RaycastTarget = false))))
            .With<ScaledownWidthFit>(f => f.width = 160f)
            .With<VAZI_BurguerPile>(p =>
            {
                p.item = item;
                p.ingredientsMap = [.. map];
                p.finishParticle = finishParticle;
            });
        template.Active = false;
        return template;
    }

    /// <summary>
    /// Reduces a rectangle to a point at its parent's bottom centre. Scaling such a part keeps its
    /// base in place, which lets the burger flatten downwards instead of towards its middle.
    /// </summary>
    private static void Bottom(RectTransform r)
    {
        r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
        r.Pivot = new Vector2(0.5f, 0f);
        r.SizeDelta = Vector2.Zero;
    }

    /// <summary>A burst: a bright disc that grows and fades away on its own.</summary>
    public static Template Particle(Color colour) => new Template("Particle")
        .WithTransform<RectTransform>(r =>
        {
            r.AnchorMin = r.AnchorMax = new Vector2(0.5f, 0f);
            r.SizeDelta = new Vector2(90f, 90f);
        })
        .With<Image>(i =>
        {
            // Burst scales this disc from 0.5 to 1.5, so the 90 units set above appear as 45
            // growing to 135.
            i.Sprite = Kit.Shapes.Get(Kit.ShapeKind.Disc);
            i.Color = colour;
            i.RaycastTarget = false;
        })
        .With<Burst>();

    /// <summary>The commit screen: the burger over the table, the bite and the two feedbacks.</summary>
    public static RUV_PileCommit Commit() => new() { template = "RUV_PileCommit", mainAnimator = Hold(RUV_PileCommit.kMain) };

    /// <summary>The results screen.</summary>
    public static RUV_ResultsAnimation Results() => new() { template = "RUV_ResultsAnimation", mainAnimator = Hold(RUV_ResultsAnimation.kMain) };

    // The screens end themselves: their state only has to outlast them.
    private static Animator Hold(string state)
    {
        // Each call makes a new animator, so no two screens share one. Its single state bears the
        // name passed in, and 600 must stay longer than the longest run of a screen.
        var animator = new Animator();
        animator.AddState(new AnimatorState(state, 600f));
        return animator;
    }

    /// <summary>
    /// Fills the fields of the commit screen. The pile comes from an inactive template, and the
    /// bite and both feedbacks are switched off here, so the screen has to enable each of them at
    /// its moment.
    /// </summary>
    public static void BuildCommit(RUV_PileCommit screen)
    {
        var root = screen.SceneObject;
        var area = FireworksTemplates.Box(root, "Area", Vector2.Zero, Vector2.One);
        var pile = Pile(0.5f).Instantiate<VAZI_BurguerPile>(area);
        ((RectTransform)pile.SceneObject.Transform).AnchoredPosition = new Vector2(0f, 300f);
        screen.burger = pile;
        // The name must match the child made in Pile; otherwise scaleDown is null. Taking the
        // inner part leaves the 0.5 scale on the pile's root untouched while the burger is
        // squashed.
        screen.scaleDown = pile.SceneObject.Find("Squash")?.Transform;
        screen.bite = FireworksTemplates.Picture(root, "Bite", Bite, new Vector2(0.42f, 0.46f), new Vector2(0.58f, 0.54f)).SceneObject;
        screen.bite.SetActive(false);
        screen.positiveFeedback = Feedback(root, "PositiveFeedback", Positive, "burger_commit_good");
        screen.negativeFeedback = Feedback(root, "NegativeFeedback", Negative, "burger_commit_bad");
    }

    /// <summary>
    /// Both feedbacks fill the same band across the middle, so only one should be on at a time. The
    /// label is a child of the panel and is shown and hidden with it.
    /// </summary>
    private static SceneObject Feedback(SceneObject root, string name, Color colour, string key)
    {
        var panel = FireworksTemplates.Picture(root, name, colour, new Vector2(0.15f, 0.44f), new Vector2(0.85f, 0.56f));
        FireworksTemplates.Text(panel.SceneObject, "Label", Vector2.Zero, Vector2.One).SetText(new LocalizedString(key));
        panel.SceneObject.SetActive(false);
        return panel.SceneObject;
    }

    public static void BuildResults(RUV_ResultsAnimation screen)
    {
        var root = screen.SceneObject;
        // The sky is three root heights tall and starts at the bottom, so it can slide down by two
        // heights before its upper edge comes into view.
        screen.movingBackground2Pivot = (RectTransform)FireworksTemplates.Picture(root, "Sky", Sky, Vector2.Zero, new Vector2(1f, 3f)).SceneObject.Transform;
        screen.movingBackgroundPivot = (RectTransform)FireworksTemplates.Picture(root, "Hills", Hills, Vector2.Zero, new Vector2(1f, 0.2f)).SceneObject.Transform;
        // The with expression makes a paler copy; the shared Glory colour keeps its own alpha.
        var glory = FireworksTemplates.Picture(root, "GloryLight", Glory with { A = 0.45f }, new Vector2(0f, 0.3f), new Vector2(1f, 1f));
        glory.SceneObject.SetActive(false);
        screen.gloryLight = (RectTransform)glory.SceneObject.Transform;
        // Equal lower and upper anchors give a box with no height: a ground line at 14% of the
        // root's height. The bars and piles are its children, so moving this one pivot moves them
        // together.
        var front = FireworksTemplates.Box(root, "Foreground", new Vector2(0f, 0.14f), new Vector2(1f, 0.14f));
        screen.movingForegroundPivot = (RectTransform)front.Transform;
        // Makes a line as wide as the foreground and 3 units thick, half above and half below its
        // position. All three bars start on the ground line, and their level heights are not set
        // here.
        RectTransform LevelBar(string name)
        {
            var bar = FireworksTemplates.Picture(front, name, Bar, Vector2.Zero, new Vector2(1f, 0f));
            var rect = (RectTransform)bar.SceneObject.Transform;
            rect.Pivot = new Vector2(0.5f, 0.5f);
            rect.SizeDelta = new Vector2(0f, 3f);
            return rect;
        }
        screen.level1Bar = LevelBar("Level1Bar");
        screen.level2Bar = LevelBar("Level2Bar");
        screen.level3Bar = LevelBar("Level3Bar");
        var piles = FireworksTemplates.Box(front, "Piles", Vector2.Zero, new Vector2(1f, 0f));
        var pilesRect = (RectTransform)piles.Transform;
        pilesRect.Pivot = new Vector2(0.5f, 0f);
        pilesRect.LocalScale = new Vector3(1.6f, 1.6f, 1f);
        // The width is divided by the holder's scale to cancel it. The anchors run from 0.1875 to
        // 0.8125, a width of 0.625, and 0.625 × 1.6 = 1, so the enlarged holder spans the
        // foreground exactly. A new scale must be changed in all three lines.
        pilesRect.AnchorMin = new Vector2(0.5f - 0.5f / 1.6f, 0f);
        pilesRect.AnchorMax = new Vector2(0.5f + 0.5f / 1.6f, 0f);
        screen.pilesHolder = pilesRect;
        screen.particleTemplate = Particle(StarOn);
        // Under the holder above, a pile's 0.18 is multiplied by 1.6 and appears as 0.288, before
        // any width fitting.
        screen.burguerPileTemplate = Pile(0.18f, Particle(Glory));
        // The star row, the level labels and the speed-up button stay on screen.
        var hud = FireworksTemplates.Picture(root, "Hud", Color.FromBytes(20, 20, 40, 200), new Vector2(0f, 0.9f), new Vector2(1f, 1f));
        screen.stars = new Image?[3];
        screen.levePoints = new TextComponent?[3];
        for (var s = 0; s < 3; s++)
        {
            // The centres fall at 0.2, 0.5 and 0.8. A label reaches 0.1 to either side, so the
            // first covers 0.1 to 0.3 and the second starts at 0.4, leaving a gap.
            var x = 0.2f + 0.3f * s;
            screen.stars[s] = FireworksTemplates.Picture(hud.SceneObject, "Star" + (s + 1), StarOff, new Vector2(x - 0.07f, 0.3f), new Vector2(x + 0.07f, 0.95f));
            screen.levePoints[s] = FireworksTemplates.Text(hud.SceneObject, "LevelPoints" + (s + 1), new Vector2(x - 0.1f, 0f), new Vector2(x + 0.1f, 0.3f));
        }
        // The hooks below capture this array, not the field. Replacing an entry is seen by them,
        // but assigning a new array to screen.stars would leave them lighting the old images.
        var stars = screen.stars;
        screen.OnStar1 += () => Light(stars, 1);
        screen.OnStar2 += () => Light(stars, 2);
        screen.OnStar3 += () => Light(stars, 3);
        var button = FireworksTemplates.Button<SpeedUpComponent>(root, "SpeedUp", Color.FromBytes(240, 120, 40), new Vector2(0.3f, 0.02f), new Vector2(0.7f, 0.09f));
        button.contentHolder = (RectTransform)button.SceneObject.Transform;
        screen.speedUpText = FireworksTemplates.Text(button.SceneObject, "Label", Vector2.Zero, Vector2.One);
        screen.speedUpText.SetText(new LocalizedString("burger_speed_up"));
        screen.speedUpComponent = button;
    }

    // A level's hook lights the stars up to it, with a glitter.
    private static void Light(Image?[] stars, int level)
    {
        // Lights from the first star up to the level, so level 2 sets indexes 0 and 1, even if the
        // hook for level 1 never ran. The second test keeps a level above the array's length
        // within bounds, and empty entries are skipped.
        for (var s = 0; s < level && s < stars.Length; s++)
        {
            if (stars[s] is { } star)
                star.Color = StarOn;
        }
        // Plays on each call, also when the stars were lit before; with no sound service the stars
        // still change.
        AppCore.Sounds?.PlaySound(StandInSounds.Sound("Star", SoundKind.Sparkle), 0f, 0f);
    }

    /// <summary>The pet's red eyes.</summary>
    public static readonly Color RedEye = Color.FromBytes(255, 30, 30);

    /// <summary>The seven pets in the order of <see cref="EnemyPetsController.NameToIndex"/>, each hidden, with its red eyes; the raccoon bobs when switched on.</summary>
    public static void BuildPets(EnemyPetsController pets)
    {
        // The sort matters because each pass appends one entry to enemies and one to redEyes, so
        // the same position means the same pet in both lists.
        foreach (var (name, _) in EnemyPetsController.NameToIndex.OrderBy(p => p.Value))
        {
            var pet = ControlParts.Child<Image>(pets.SceneObject, name, i =>
            {
                i.Sprite = BurgerFaces.Pet(name);
                i.PreserveAspect = true;
                i.RaycastTarget = false;
            });
            pet.SceneObject.SetActive(false);
            var eyes = FireworksTemplates.Box(pet.SceneObject, "RedEyes", new Vector2(0.2f, 0.25f), new Vector2(0.8f, 0.5f));
            // Each eye reaches 0.12 to either side of its centre, giving 0.03 to 0.27 and 0.73 to
            // 0.97 of the box's width.
            foreach (var x in new[] { 0.15f, 0.85f })
                FireworksTemplates.Picture(eyes, "Eye", RedEye, new Vector2(x - 0.12f, 0.2f), new Vector2(x + 0.12f, 0.8f)).Sprite = Kit.Shapes.Get(Kit.ShapeKind.Disc);
            // The eyes have their own switch: enabling the pet alone does not show them, and
            // enabling them shows nothing while the pet is hidden.
            eyes.SetActive(false);
            if (EnemyPetsController.NameToIndex[name] == EnemyPetsController.RaccoonIndex)
            {
                var bob = pet.SceneObject.AddComponent<BeTweenSwitch>();
                bob.durationA = bob.durationB = 0.3f;
                bob.effects = [new BeTweenSwitch.Effect { target = pet.SceneObject, property = BeTweenEffects.Property.AddScale, intensity = new Vector4(0.15f, 0.15f, 0f, 0f) }];
            }
            pets.enemies.Add(pet.SceneObject);
            pets.redEyes.Add(eyes);
        }
    }

    /// <summary>Shows a pet's picture on an image, or hides the image when there is none.</summary>
    public static void ShowPet(Image? image, Sprite? sprite)
    {
        // A missing image is ignored. Otherwise the sprite is stored even when null, and the
        // object is switched to match, so a later call with a picture brings the image back.
        if (image == null)
            return;
        image.Sprite = sprite;
        image.SceneObject.SetActive(sprite != null);
    }

    /// <summary>
    /// Sets only the template name and the showing time; the panel, pictures and text come from
    /// BuildSkillFeedback.
    /// </summary>
    public static PetSkillFeedback SkillFeedback() => new() { template = "PetSkillFeedback", showSeconds = 1.6f };

    public static VAZI_InfoBanner InfoBanner() => new() { template = "VAZI_InfoBanner", showSeconds = 2f };

    public static void BuildSkillFeedback(PetSkillFeedback screen)
    {
        var panel = FireworksTemplates.Picture(screen.SceneObject, "Panel", Color.FromBytes(40, 20, 50, 230), new Vector2(0.05f, 0.62f), new Vector2(0.95f, 0.74f));
        var pictures = new List<Image?>();
        // The pictures cover 0.02 to 0.18 and 0.82 to 0.98, which leaves 0.2 to 0.8 for the
        // description. The left one becomes petImage[0] and the right one petImage[1].
        foreach (var x in new[] { 0.02f, 0.82f })
        {
            var picture = FireworksTemplates.Picture(panel.SceneObject, "Pet", Color.White, new Vector2(x, 0.05f), new Vector2(x + 0.16f, 0.95f));
            picture.PreserveAspect = true;
            pictures.Add(picture);
        }
        screen.petImage = [.. pictures];
        screen.descriptionObject = FireworksTemplates.Text(panel.SceneObject, "Description", new Vector2(0.2f, 0f), new Vector2(0.8f, 1f));
    }

    public static void BuildInfoBanner(VAZI_InfoBanner banner)
    {
        var panel = FireworksTemplates.Picture(banner.SceneObject, "Panel", Color.FromBytes(30, 30, 60, 235), new Vector2(0.05f, 0.4f), new Vector2(0.95f, 0.6f));
        banner.petImage = FireworksTemplates.Picture(panel.SceneObject, "Pet", Color.White, new Vector2(0.03f, 0.1f), new Vector2(0.3f, 0.9f));
        banner.petImage.PreserveAspect = true;
        // The title and subtitle meet at half the panel's height, to the right of the pet, which
        // ends at 0.3.
        banner.titleObject = FireworksTemplates.Text(panel.SceneObject, "Title", new Vector2(0.32f, 0.5f), new Vector2(0.97f, 0.95f));
        banner.subTitleObject = FireworksTemplates.Text(panel.SceneObject, "SubTitle", new Vector2(0.32f, 0.05f), new Vector2(0.97f, 0.5f));
    }

    /// <summary>The marks beside a pile: a green rim (positive), a red one with the debuff swarm (negative), "x3", a bar across (blocked), and the paw.</summary>
    public static void BuildPileEffect(PileEffect effect)
    {
        var root = effect.SceneObject;
        // Marks start hidden and are switched on one by one. Each is built by Picture, so its
        // object carries an Image, which the paw's sprite assignment below relies on.
        SceneObject Mark(string name, Color colour, Vector2 min, Vector2 max)
        {
            var mark = FireworksTemplates.Picture(root, name, colour, min, max).SceneObject;
            mark.SetActive(false);
            return mark;
        }
        effect.positiveEffect = Mark("Positive", Positive with { A = 0.5f }, Vector2.Zero, new Vector2(1f, 0.08f));
        effect.negativeEffect = Mark("Negative", Negative with { A = 0.5f }, Vector2.Zero, new Vector2(1f, 0.08f));
        // As a child of the negative mark, the swarm appears and disappears with it. Its anchors
        // count in heights of that strip: 1 to 3 on a strip of 0.08 means 0.08 to 0.24 of the
        // root's height.
        var swarm = FireworksTemplates.Picture(effect.negativeEffect, "Mosquinhas", Color.FromBytes(30, 30, 30), new Vector2(0.4f, 1f), new Vector2(0.6f, 3f));
        effect.negativeEffect.AddComponent<RUV_debuffParticle>(d => d.mosquinhas = swarm.SceneObject);
        effect.tripleEffect = Mark("Triple", Glory, new Vector2(0.35f, 0.9f), new Vector2(0.65f, 1f));
        FireworksTemplates.Text(effect.tripleEffect, "Label", Vector2.Zero, Vector2.One).SetTextNotLocalized("x3");
        effect.blockEffect = Mark("Block", Negative with { A = 0.7f }, new Vector2(0f, 0.45f), new Vector2(1f, 0.55f));
        effect.catPawEffect = Mark("CatPaw", Color.FromBytes(245, 245, 245), new Vector2(0.2f, 0.3f), new Vector2(0.8f, 0.9f));
        effect.catPawEffect.GetComponent<Image>()!.Sprite = BurgerFaces.Pet("White");
    }

    /// <summary>The game's labels: one line, centred, shrunk to fit their place.</summary>
    public static AppText SmallText() => Faces.FacesTemplates.SmallText();
}

/// <summary>A burst that grows and fades out over half a second, then goes.</summary>
public sealed class Burst : Behaviour
{
    /// <summary>
    /// Time since the first update, summed from frame times; it runs only while the object is
    /// updated.
    /// </summary>
    private float _age;

    protected override void Update()
    {
        base.Update();
        _age += Loop.Time.DeltaTime;
        // Progress from 0 to 1 over half a second: at an age of 0.25 it is 0.5, giving scale 1 and
        // alpha 0.5. The clamp keeps a long last frame from making the alpha negative.
        var u = Math.Clamp(_age / 0.5f, 0f, 1f);
        // Overwrites the scale on all three axes each frame, so a scale given to the particle's
        // own object is lost.
        Transform.LocalScale = new Vector3(0.5f + u);
        // Alpha is set outright, so the starting colour's own alpha has no effect. Without an
        // Image the burst still grows and ends.
        if (GetComponent<Image>() is { } image)
            image.Color = image.Color with { A = 1f - u };
        // By now the alpha is 0, so the removal is not visible.
        if (u >= 1f)
            SceneObject.Destroy();
    }
}
