using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Rendering;

namespace Tavlora.Games.App.Games.Dice.FiveDice;

/// <summary>The five-dice templates that need more than a plain construction.</summary>
public static class FiveDiceTemplates
{
    /// <summary>The soft light cast under the dice while the table is shown: a volume of the light's own profile.</summary>
    public static LocalVolumeStructure Light() => new() { profile = FiveDiceGame.LightProfile() };
}
