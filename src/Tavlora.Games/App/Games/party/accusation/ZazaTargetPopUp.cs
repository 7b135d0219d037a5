using System.Numerics;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Canvas;

namespace Tavlora.Games.App.Games.Party.Accusation;

/// <summary>A popup hosting another widget, the one that shows the possible targets, sized to its holder.</summary>
public class ZazaTargetPopUp : PopupWidgetPresenter
{
    public RectTransform? playersHolder;

    private WidgetPresenter? _players;

    [VisualField]
    public WidgetPresenter? Players
    {
        get => _players;
        set
        {
            if (_players != null)
                children.Remove(_players);
            _players = value;
            if (value == null)
                return;
            children.Add(value);
            PlacePlayers();
        }
    }

    /// <summary>The hosted widget takes its placement from the popup: none while the popup is hidden.</summary>
    public override IEnumerable<VisualPresenter> GetChildren() => _players != null ? [_players] : [];

    // The hosted widget goes under the holder, at its origin and of its size.
    private void PlacePlayers()
    {
        if (playersHolder != null && _players?.Rect is { } rect)
        {
            rect.SetParent(playersHolder, false);
            rect.LocalPosition = Vector3.Zero;
            rect.SizeDelta = playersHolder.SizeDelta;
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        playersHolder = null;
        _players = null;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (playersHolder == null && IsInScene)
        {
            playersHolder = AccusationTemplates.BuildTargetPopup(this);
            // A widget given before the template was built takes its place now.
            PlacePlayers();
        }
    }

    public override void SetupRequiredComponents()
    {
        base.SetupRequiredComponents();
        Hide();
    }
}
