/*
 * Fills a timed full-screen announcement from values the flow injects: OnEnteredScene has the
 * parts built once, and OnSetup writes the text and the pet's picture into them.
 */
using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Model;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Games.App.Games.Cards.ColourRule;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>The announcement of a pet's skill: its picture and the skill's text with the amount in it.</summary>
public class PetSkillFeedback : TimedFullscreen
{
    [AnimationField(AnimationFieldSource.FromFlow)]
    public Sprite? petSprite;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string? description;

    [AnimationField(AnimationFieldSource.FromFlow)]
    public int amount;

    public TextComponent? descriptionObject;
    public Image?[] petImage = [];

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        // A set descriptionObject marks the parts as built, so entering the scene again does not
        // build them twice.
        if (descriptionObject == null)
            BurgerTemplates.BuildSkillFeedback(this);
    }

    public override void OnSetup()
    {
        base.OnSetup();
        // The amount is passed as the text's argument, formatted the same whatever the device's
        // culture.
        descriptionObject?.SetText(new LocalizedString(description ?? "", amount.ToString(CultureInfo.InvariantCulture)));
        foreach (var image in petImage)
            BurgerTemplates.ShowPet(image, petSprite);
    }

    public override void OnCleanup()
    {
    }
}
