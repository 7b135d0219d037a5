/*
 * Works through Text, which hands the base whatever translatedText holds at that moment: kDefault
 * at first, then any value set from the flow.
 */
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Games.App.Games.Cards.TrickBluff;

/// <summary>The first call of a hand.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Truc_Fullscreen_Pedir : TrucCallFullscreen
{
    public const string kDefault = "Trucooo!";

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string translatedText = kDefault;

    public override string Text => translatedText;
}
