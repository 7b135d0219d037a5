using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Party.Blender;

/// <summary>What the game's four screens share: a sound bank whose named sounds the clip's events play, and the clip's star count.</summary>
public abstract class DezezUzaScreen : TvShownAnimation
{
    public const string kBlendSound = "BlenderBlend";
    public const string kDurianSound = "Durian";
    public const string kSlapSound = "Slap";
    public const string kBlendColor = "_BlendColor";
    public static readonly string[] FruitColourProperties = ["_Color_A", "_Color_B", "_Color_C", "_Color_D", "_Color_E"];

    /// <summary>Sounds are played here; the application's sound player unless set (tests record).</summary>
    public Action<SfxData, float, float>? playSound;

    /// <summary>The sounds the clip asked for, by name, in order.</summary>
    public readonly List<string> soundsPlayed = [];

    protected abstract SoundBank? Bank { get; }

    /// <inheritdoc/>
    protected override void ShowValues()
    {
    }

    protected void Play(string name)
    {
        if (Bank is not { } bank)
            return;
        var sound = bank.GetSoundByName(name);
        soundsPlayed.Add(name);
        if (playSound != null)
            playSound(sound, 0f, 0f);
        else
            AppCore.Sounds?.PlaySound(sound, 0f, 0f);
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        BlenderTemplates.BuildScreen(this);
        if (mainAnimator == null)
            return;
        foreach (var method in GetType().GetMethods(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.DeclaredOnly))
        {
            if (method.GetParameters().Length == 0 && method.ReturnType == typeof(void))
                mainAnimator.Bind(method.Name, () => method.Invoke(this, null));
        }
    }

    /// <summary>The "shader" of a blend image: the image takes its material's blend colour.</summary>
    protected static void Tint(Image? image)
    {
        if (image?.Material is { } material)
            image.Color = material.GetColor(kBlendColor) with { A = 1f };
    }

    // The star row fills as the clip runs from its start to its stars' moment.
    protected static void FillStars(EstrelasController? stars, Tavlora.Engine.Animation.Animator? animator, float until)
    {
        if (stars == null || animator?.Current == null)
            return;
        stars.Lerp = Math.Clamp(animator.Time / until, 0f, 1f);
    }
}

/// <summary>The banner of a blend: the stars won, the juice card, who blended, and the juice in its colour.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class DezezUza_Banner_Blend : DezezUzaScreen
{
    public const string kMain = "BannerBlend";

    [AnimationField(AnimationFieldSource.FromFlow)] public int starsAcquired;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? juiceCard;
    [AnimationField(AnimationFieldSource.FromFlow)] public string? playerName;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? playerIcon;
    [AnimationField(AnimationFieldSource.FromFlow)] public Color BlendColor;

    public EstrelasController? estrelasController;
    public Material? blend_Material;
    public Image? mistureba;
    public Image? cardHolder;
    public Image? playerIconHolder;
    public TextComponent? nicknameTextHolder;
    public SoundBank? soundBank;

    protected override SoundBank? Bank => soundBank;

    public DezezUza_Banner_Blend()
    {
        MainAnimationName = kMain;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        estrelasController = null;
        mistureba = cardHolder = playerIconHolder = null;
        nicknameTextHolder = null;
    }

    public override void OnSetup()
    {
        base.OnSetup();
        SetupBanner();
    }

    private bool _started;

    protected override void Start()
    {
        base.Start();
        if (_started)
            return;
        _started = true;
        if (isSetup)
            SetupBanner();
    }

    private void SetupBanner()
    {
        if (estrelasController != null)
            estrelasController.estrelasAdquiridas = starsAcquired;
        if (cardHolder != null)
            cardHolder.Sprite = juiceCard;
        if (playerIconHolder != null)
            playerIconHolder.Sprite = playerIcon;
        nicknameTextHolder?.SetTextNotLocalized(playerName ?? string.Empty);
        if (blend_Material == null || mistureba == null)
            return;
        var copy = blend_Material.Clone();
        copy.SetColor(kBlendColor, BlendColor);
        mistureba.Material = copy;
        Tint(mistureba);
    }

    protected override void Update()
    {
        base.Update();
        FillStars(estrelasController, mainAnimator, BlenderTemplates.StarsAt);
    }

    public void PlayBlendAudio() => Play(kBlendSound);

    public void ResetStars() => estrelasController?.Reset();
}

/// <summary>The full screen of a blend: the fruits and their colours poured into the blender, the juice card and the stars.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class DezezUza_Fullscreen_Blend : DezezUzaScreen
{
    public const string kMain = "FullscreenBlend";

    [AnimationField(AnimationFieldSource.FromFlow)] public int estrelasAdquiridas;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? juiceCard;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? playerIcon;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? Fruit_A;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? Fruit_B;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? Fruit_C;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? Fruit_D;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? Fruit_E;
    [AnimationField(AnimationFieldSource.FromFlow)] public Color Fruit_A_Color;
    [AnimationField(AnimationFieldSource.FromFlow)] public Color Fruit_B_Color;
    [AnimationField(AnimationFieldSource.FromFlow)] public Color Fruit_C_Color;
    [AnimationField(AnimationFieldSource.FromFlow)] public Color Fruit_D_Color;
    [AnimationField(AnimationFieldSource.FromFlow)] public Color Fruit_E_Color;
    [AnimationField(AnimationFieldSource.FromFlow)] public Color BlendColor;

    public EstrelasController? estrelasController;
    public SoundBank? soundbank;

    /// <summary>The template's blend material: written itself, not copied.</summary>
    public Material? blend_Material;
    public Image? cardHolder;
    public Image? playerIconHolder;
    public Image? Fruit_1;
    public Image? Fruit_2;
    public Image? Fruit_3;
    public Image? Fruit_4;
    public Image? Fruit_5;

    /// <summary>The juice in the blender, drawn with the blend material.</summary>
    public Image? juice;

    /// <summary>The five fruits' swirls in the juice, each in its fruit's colour from the blend material; a clear colour shows none.</summary>
    public Image?[] swirls = new Image?[5];

    protected override SoundBank? Bank => soundbank;

    public DezezUza_Fullscreen_Blend()
    {
        MainAnimationName = kMain;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        estrelasController = null;
        cardHolder = playerIconHolder = juice = null;
        swirls = new Image?[5];
        Fruit_1 = Fruit_2 = Fruit_3 = Fruit_4 = Fruit_5 = null;
    }

    /// <summary>Shows what the flow gave it: when set up on the phone, and as it starts to play on the TV, whose copy is never set up.</summary>
    protected override void ShowValues() => SetupScreen();

    private bool _started;

    protected override void Start()
    {
        base.Start();
        if (_started)
            return;
        _started = true;
        if (isSetup)
            SetupScreen();
    }

    private void SetupScreen()
    {
        if (estrelasController != null)
            estrelasController.estrelasAdquiridas = estrelasAdquiridas;
        if (cardHolder != null)
            cardHolder.Sprite = juiceCard;
        if (playerIconHolder != null)
            playerIconHolder.Sprite = playerIcon;
        Sprite?[] fruits = [Fruit_A, Fruit_B, Fruit_C, Fruit_D, Fruit_E];
        Image?[] holders = [Fruit_1, Fruit_2, Fruit_3, Fruit_4, Fruit_5];
        for (var i = 0; i < holders.Length; i++)
        {
            if (holders[i] is { } holder)
                holder.Sprite = fruits[i];
        }
        if (blend_Material == null)
            return;
        Color[] colours = [Fruit_A_Color, Fruit_B_Color, Fruit_C_Color, Fruit_D_Color, Fruit_E_Color];
        for (var i = 0; i < colours.Length; i++)
            blend_Material.SetColor(FruitColourProperties[i], colours[i]);
        blend_Material.SetColor(kBlendColor, BlendColor);
        Tint(juice);
        for (var i = 0; i < swirls.Length; i++)
        {
            if (swirls[i] is { } swirl)
                swirl.Color = blend_Material.GetColor(FruitColourProperties[i]);
        }
    }

    protected override void Update()
    {
        base.Update();
        FillStars(estrelasController, mainAnimator, BlenderTemplates.StarsAt);
    }

    /// <summary>The fruit colours go back to clear; the blend colour stays.</summary>
    public override void OnCleanup()
    {
        base.OnCleanup();
        Fruit_A_Color = Fruit_B_Color = Fruit_C_Color = Fruit_D_Color = Fruit_E_Color = new Color(0f, 0f, 0f, 0f);
    }

    public void PlayBlendSound() => Play(kBlendSound);

    public void ResetStars() => estrelasController?.Reset();
}

/// <summary>The durian screens' clip sounds.</summary>
public abstract class DezezUzaDurianScreen : DezezUzaScreen
{
    public SoundBank? soundBank;

    protected override SoundBank? Bank => soundBank;

    public void PlayBlendAudio() => Play(kBlendSound);

    public void PlayDurianAudio() => Play(kDurianSound);

    public void PlaySlapAudio() => Play(kSlapSound);
}

/// <summary>The banner of a player hit by a durian.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class DezezUza_Banner_Durianed : DezezUzaDurianScreen
{
    public const string kMain = "BannerDurianed";
    public const string kDefaultBanner = "Got Durianed!";
    public const string kDefaultText = "Durianed!";

    [AnimationField(AnimationFieldSource.FromFlow)] public string? playerName;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? playerIcon;
    [AnimationField(AnimationFieldSource.FromFlow)] public string bannerText = kDefaultBanner;
    [AnimationField(AnimationFieldSource.FromFlow)] public string translatedText = kDefaultText;

    public TextComponent? textHolder;
    public TextComponent? bannerTextHolder;
    public TextComponent? nicknameHolder;
    public Image? playerIconHolder;

    public DezezUza_Banner_Durianed()
    {
        MainAnimationName = kMain;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        textHolder = bannerTextHolder = nicknameHolder = null;
        playerIconHolder = null;
    }

    public override void OnSetup()
    {
        base.OnSetup();
        textHolder?.SetText(new LocalizedString(translatedText ?? kDefaultText));
        nicknameHolder?.SetTextNotLocalized(playerName ?? string.Empty);
        bannerTextHolder?.SetText(new LocalizedString(bannerText ?? kDefaultBanner));
        if (playerIconHolder != null)
            playerIconHolder.Sprite = playerIcon;
    }
}

/// <summary>The full screen of a player hit by a durian.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class DezezUza_Fullscreen_Durianed : DezezUzaDurianScreen
{
    public const string kMain = "FullscreenDurianed";

    [AnimationField(AnimationFieldSource.FromFlow)] public string translatedText = DezezUza_Banner_Durianed.kDefaultText;

    public TextComponent? textHolder;

    public DezezUza_Fullscreen_Durianed()
    {
        MainAnimationName = kMain;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        textHolder = null;
    }

    public override void OnSetup()
    {
        base.OnSetup();
        textHolder?.SetText(new LocalizedString(translatedText ?? DezezUza_Banner_Durianed.kDefaultText));
    }
}

/// <summary>
/// The game's table background: a colour and a pattern of the table owner's player colour. A background is no
/// block the rules reach by name on every table, so it also follows its owner's colour variable itself.
/// </summary>
public class DezezUzaBackground : BackgroundPresenter
{
    public Image? backgroundImageColor;
    public Image? backgroundPattern;
    public Color blue = BlenderFaces.PlayerColours[0];
    public Color green = BlenderFaces.PlayerColours[1];
    public Color red = BlenderFaces.PlayerColours[2];
    public Color yellow = BlenderFaces.PlayerColours[3];
    public Sprite? bgPatternBlue;
    public Sprite? bgPatternGreen;
    public Sprite? bgPatternRed;
    public Sprite? bgPatternYellow;

    /// <summary>The owner's player variable the colour index is read from.</summary>
    public string colourVariable = BlenderGame.kColour;

    /// <summary>The index last shown; −1 before the first.</summary>
    public int shownIndex = -1;

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        backgroundImageColor = backgroundPattern = null;
        shownIndex = followedIndex = -1;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (backgroundImageColor == null)
            BlenderTemplates.BuildBackground(this);
    }

    /// <summary>1 green, 2 red, 3 yellow, anything else blue: the colour on the image and the pattern on the other.</summary>
    [VisualAction]
    public void ChangeBackgorundColor(int colorIndex)
    {
        shownIndex = colorIndex;
        var (colour, pattern) = colorIndex switch
        {
            1 => (green, bgPatternGreen),
            2 => (red, bgPatternRed),
            3 => (yellow, bgPatternYellow),
            _ => (blue, bgPatternBlue),
        };
        if (backgroundImageColor != null)
            backgroundImageColor.Color = colour;
        if (backgroundPattern != null)
            backgroundPattern.Sprite = pattern;
    }

    /// <summary>The owner's colour index last followed; −1 before the first.</summary>
    public int followedIndex = -1;

    /// <summary>Each change of the owner's colour index (the TV's neutral table has none: blue) recolours the background.</summary>
    protected override void Update()
    {
        base.Update();
        var owner = creationHistory.ids.Count > 0 ? creationHistory.ids[^1] : null;
        var match = block?.Controller ?? Tavlora.Core.GameBox.Runtime.GameController.ActiveController;
        var index = match?.GetPlayer(owner) is { } player ? DataUtils.ToInt(player.GetValue(colourVariable)) : 0;
        if (index == followedIndex)
            return;
        followedIndex = index;
        ChangeBackgorundColor(index);
    }
}
