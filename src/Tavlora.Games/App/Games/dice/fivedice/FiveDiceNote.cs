using System.Globalization;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Text;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;

namespace Tavlora.Games.App.Games.Dice.FiveDice;

/// <summary>
/// A line of text on the own table: the rolls the turn has left ("rolls", bound to the match's rolls so far), or
/// the legend of the lower half's marks. The text is made again only when what it says changed.
/// </summary>
public sealed class FiveDiceNote : WidgetPresenter
{
    public const string kRollsLeftKey = "fivedice_rolls_left";
    public const string kLegendKey = "fivedice_box_legend";

    // Kept by every copy of the template.
    private readonly bool _legend;

    private int _rolls;
    private int _shownRolls = -1;

    public CanvasText? label;

    public FiveDiceNote(bool legend) => _legend = legend;

    /// <summary>Whether the line is the legend of the marks rather than the rolls left.</summary>
    public bool IsLegend => _legend;

    public override float contentAspect => _legend ? 4.2f : 3f;

    [VisualField]
    public int rolls
    {
        get => _rolls;
        set => _rolls = value;
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        label = null;
        _shownRolls = -1;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (label != null || !HasSceneObject)
            return;
        label = ControlParts.Child<CanvasText>(SceneObject, "Note", t =>
        {
            t.Font = Fonts.Bold;
            t.AutoSize = true;
            t.MinFontSize = 9f;
            t.MaxFontSize = _legend ? 14f : 20f;
            t.Wrap = _legend;
            t.Alignment = TextAlignment.Center;
            t.VerticalAlignment = VerticalAlignment.Middle;
            t.Color = Color.White;
            t.RichText = false;
        });
        if (_legend)
            label.Text = new LocalizedString(kLegendKey).value;
    }

    protected override void Update()
    {
        base.Update();
        if (_legend || label == null || _rolls == _shownRolls)
            return;
        _shownRolls = _rolls;
        var left = Math.Clamp(FiveDiceGame.RollsPerTurn - _rolls, 0, FiveDiceGame.RollsPerTurn);
        label.Text = new LocalizedString(kRollsLeftKey, left.ToString(CultureInfo.InvariantCulture)).value;
    }
}
