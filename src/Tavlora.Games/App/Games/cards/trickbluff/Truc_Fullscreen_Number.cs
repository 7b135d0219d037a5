/*
 * Gives the base call its words: Text reads translatedText on every access, so kDefault stands
 * until the flow supplies another value.
 */
using Tavlora.Core.GameBox.Model;

namespace Tavlora.Games.App.Games.Cards.TrickBluff;

/// <summary>A raise to a number (six and up).</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Naming", "CA1707", Justification = "The name the game's definitions know it by.")]
public class Truc_Fullscreen_Number : TrucCallFullscreen
{
    public const string kDefault = "Seeeis!";

    [AnimationField(AnimationFieldSource.FromFlow)]
    public string translatedText = kDefault;

    public override string Text => translatedText;
}
