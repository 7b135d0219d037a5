/*
 * Fills a banner from values the flow supplies: entering the scene makes sure the parts exist,
 * then each setup copies the two texts and the pet sprite into them.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards.ColourRule;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>A banner with a pet's picture, a title and a subtitle.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class VAZI_InfoBanner : TimedFullscreen
{
    [AnimationField(AnimationFieldSource.FromFlow)]
    public Sprite? petSprite;

    /// <summary>
    /// Hides the inherited title, so code holding this banner as its base type reaches that other
    /// member instead.
    /// </summary>
    [AnimationField(AnimationFieldSource.FromFlow)]
    public new string? title;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? subTitle;

    public TextComponent? titleObject;
    public TextComponent? subTitleObject;
    public Image? petImage;

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // A missing titleObject alone triggers building; a banner that already has one keeps its
        // parts on re-entry.
        if (titleObject == null)
            BurgerTemplates.BuildInfoBanner(this);
    }

    public override void OnSetup()
    {
        base.OnSetup();
        // A null title becomes "", so text from an earlier setup cannot linger.
        titleObject?.SetText(new LocalizedString(title ?? ""));
        subTitleObject?.SetText(new LocalizedString(subTitle ?? ""));
        BurgerTemplates.ShowPet(petImage, petSprite);
    }

    public override void OnCleanup()
    {
    }
}
