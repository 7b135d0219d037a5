/*
 * Shows the accusation scenes of the party game as four animations that follow one path. Values
 * from the flow land in the FromFlow fields, OnEnteredScene has AccusationTemplates build the
 * screen when its key picture holder is still null, and ShowValues copies the fields into the
 * holders. The holders are nullable, and labels that are missing are skipped. A new value needs
 * both its FromFlow field and a line in ShowValues, or it will not reach the screen.
 */
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Kit;

namespace Tavlora.Games.App.Games.Party.Accusation;

/// <summary>The accuser's banner: the accuser's picture and name.</summary>
public class Zaza_Banner_Zaza : TvShownAnimation
{
    /// <summary>
    /// The other three scenes read this constant in their constructors, so a change here changes
    /// the main animation's name for all four classes.
    /// </summary>
    public const string kMain = "Show";

    public Image? playerImgHolder_accuser;
    public TextComponent? playerNameHolder_accuser;

    [AnimationField(AnimationFieldSource.FromFlow)] public string playerName_accuser = string.Empty;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? playerImg_accuser;

    public Zaza_Banner_Zaza() => MainAnimationName = kMain;

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // The picture holder stands for the whole template: once it is set nothing is built, so
        // entering the scene again does not build a second set of parts.
        if (playerImgHolder_accuser == null)
            AccusationTemplates.BuildScreen(this);
    }

    protected override void ShowValues()
    {
        AccusationTemplates.ShowPlayer(playerImgHolder_accuser, playerImg_accuser);
        // A nickname is not a localisation key, so it is written as it stands. A null from the
        // flow becomes an empty text, which wipes a name left from an earlier showing.
        playerNameHolder_accuser?.SetTextNotLocalized(playerName_accuser ?? string.Empty);
    }
}

/// <summary>The banner of a failed accusation: accuser and victim.</summary>
public class Zaza_Banner_Naoetop : TvShownAnimation
{
    public Image? playerImgHolder_accuser;
    public Image? playerImgHolder_victim;
    public TextComponent? playerNameHolder_accuser;
    public TextComponent? playerNameHolder_victim;

    [AnimationField(AnimationFieldSource.FromFlow)] public string playerName_accuser = string.Empty;
    [AnimationField(AnimationFieldSource.FromFlow)] public string playerName_victim = string.Empty;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? playerImg_accuser;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? playerImg_victim;

    public Zaza_Banner_Naoetop() => MainAnimationName = Zaza_Banner_Zaza.kMain;

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // Only the accuser's picture holder is tested, so a template must fill the victim's
        // holders together with it.
        if (playerImgHolder_accuser == null)
            AccusationTemplates.BuildScreen(this);
    }

    protected override void ShowValues()
    {
        AccusationTemplates.ShowPlayer(playerImgHolder_accuser, playerImg_accuser);
        // The victim's picture and name are set apart from the accuser's, so a missing holder on
        // one side does not stop the other.
        AccusationTemplates.ShowPlayer(playerImgHolder_victim, playerImg_victim);
        playerNameHolder_accuser?.SetTextNotLocalized(playerName_accuser ?? string.Empty);
        playerNameHolder_victim?.SetTextNotLocalized(playerName_victim ?? string.Empty);
    }
}

/// <summary>The full-screen scene of an accusation: the scream, accuser and victim with their names twice.</summary>
public class Zaza_Fullscreen_Accuse : TvShownAnimation
{
    public Image? zazaImgHolder;
    public Image? playerImgHolder_accuser;
    public Image? playerImgHolder_victim;
    public TextComponent? playerNameHolder_accuser;
    public TextComponent? playerNameHolder_victim;
    /// <summary>
    /// A second label for the same name: ShowValues writes the accuser's name here and into
    /// playerNameHolder_accuser, and does likewise for the victim.
    /// </summary>
    public TextComponent? textPlayerNameHolder_accuser;
    public TextComponent? textPlayerNameHolder_victim;

    [AnimationField(AnimationFieldSource.FromFlow)] public string playerName_accuser = string.Empty;
    [AnimationField(AnimationFieldSource.FromFlow)] public string playerName_victim = string.Empty;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? playerImg_accuser;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? playerImg_victim;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? zazaScreamImg;

    public Zaza_Fullscreen_Accuse() => MainAnimationName = Zaza_Banner_Zaza.kMain;

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // Here the scream's holder, not the accuser's, decides whether the template still has to
        // be built.
        if (zazaImgHolder == null)
            AccusationTemplates.BuildScreen(this);
    }

    protected override void ShowValues()
    {
        // The flow's scream picture wins; with none given, the template's own scream is shown.
        AccusationTemplates.ShowPlayer(zazaImgHolder, zazaScreamImg ?? AccusationTemplates.Scream());
        AccusationTemplates.ShowPlayer(playerImgHolder_accuser, playerImg_accuser);
        AccusationTemplates.ShowPlayer(playerImgHolder_victim, playerImg_victim);
        // Both labels of a player get the same text, and each may be missing without affecting the
        // other.
        foreach (var label in new[] { playerNameHolder_accuser, textPlayerNameHolder_accuser })
            label?.SetTextNotLocalized(playerName_accuser ?? string.Empty);
        foreach (var label in new[] { playerNameHolder_victim, textPlayerNameHolder_victim })
            label?.SetTextNotLocalized(playerName_victim ?? string.Empty);
    }
}

/// <summary>The full-screen scene of a shout: the scream and the accuser whose time ran out.</summary>
public class Zaza_Fullscreen_Shout : TvShownAnimation
{
    public Image? zazaImgHolder;
    public Image? playerImgHolder_accuser;
    public TextComponent? playerNameHolder_accuser;
    public Tavlora.Engine.Scenes.SceneObject? arrow;

    [AnimationField(AnimationFieldSource.FromFlow)] public string playerName_accuser = string.Empty;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? playerImg_accuser;
    [AnimationField(AnimationFieldSource.FromFlow)] public Sprite? zazaScreamImg;

    public Zaza_Fullscreen_Shout() => MainAnimationName = Zaza_Banner_Zaza.kMain;

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // As in the accusation scene, the scream's holder marks the template as built.
        if (zazaImgHolder == null)
            AccusationTemplates.BuildScreen(this);
    }

    protected override void ShowValues()
    {
        // The fallback matters when the flow leaves zazaScreamImg null: the holder then still gets
        // the template's scream.
        AccusationTemplates.ShowPlayer(zazaImgHolder, zazaScreamImg ?? AccusationTemplates.Scream());
        AccusationTemplates.ShowPlayer(playerImgHolder_accuser, playerImg_accuser);
        playerNameHolder_accuser?.SetTextNotLocalized(playerName_accuser ?? string.Empty);
    }
}
