using System.Numerics;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using Tavlora.Games.App.Games.Cards.Hearts;

namespace Tavlora.Games.App.Games.Cards.DoubleCall;

/// <summary>A card's number field: blank for no value and for the integer 0, the value's text otherwise.</summary>
public sealed class DobroNumberPresenter : TextPresenter
{
    public override void ValueChanged(object? newValue) => text = Shown(newValue);

    /// <summary>What the field shows for a value.</summary>
    public static string Shown(object? value)
    {
        if (value == null || (TryInteger(value, out var number) && number == 0))
            return string.Empty;
        return TextOf(value) ?? string.Empty;
    }
}
