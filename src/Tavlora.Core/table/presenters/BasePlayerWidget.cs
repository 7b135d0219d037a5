using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.Table.Pieces;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.Table.Presenters;

/// <summary>
/// The base of the widgets that stand for one player on a table (a badge, a readiness or rank marker, a points
/// row): its values are visual fields, it lights its highlight while the match waits for its player on its
/// actions, and it can keep a hidden structure (usually a pool of the player's pieces) on the table right under
/// itself.
/// </summary>
public abstract class BasePlayerWidget : WidgetPresenter
{
    private Sprite? _playerImage;
    private AppColor _bgColor = AppColorsEnum.white100;
    private bool _showHighlight;
    private string? _playerId;
    private string _nicknameOrId = string.Empty;
    private StructurePresenter? _hiddenStructure;
    private int _redrawRequest;

    [VisualField]
    public Sprite? playerImage
    {
        get => _playerImage;
        set
        {
            _playerImage = value;
            UpdatePresenter();
        }
    }

    /// <summary>The background colour, kept as a plain palette colour.</summary>
    [VisualField]
    public Color bgColor
    {
        get => _bgColor.color;
        set
        {
            _bgColor = new AppColor(value);
            UpdatePresenter();
        }
    }

    [VisualField]
    public bool showHighlight
    {
        get => _showHighlight;
        set
        {
            _showHighlight = value;
            UpdatePresenter();
        }
    }

    [VisualField]
    public string? playerId
    {
        get => _playerId;
        set
        {
            _playerId = value;
            UpdatePresenter();
        }
    }

    public string? PlayerId => _playerId;

    [VisualField]
    public string nicknameOrId
    {
        get => _nicknameOrId;
        set
        {
            _nicknameOrId = value ?? string.Empty;
            UpdatePresenter();
        }
    }

    /// <summary>The highlight of the template; the derived widgets show it in <see cref="WidgetPresenter.ToggleHighlight"/>.</summary>
    public SceneObject? highlightImage;

    /// <summary>The actions whose wait for this widget's player lights the highlight; none: any wait for it.</summary>
    [VisualField]
    public RpcListener?[]? actionIds { get; set; }

    /// <summary>The table object kept right under the widget.</summary>
    [VisualField]
    public StructurePresenter? hiddenStructure
    {
        get => _hiddenStructure;
        set
        {
            _hiddenStructure = value;
            UpdatePresenter();
            UpdateTransformState();
        }
    }

    public override bool listensToActions => true;

    /// <summary>The widget's position in the world, as the table camera sees it.</summary>
    public virtual Vector3 WidgetWorldPosition => IsInScene ? Transform.Position : localPosition;

    /// <summary>The widget's redraw, the highlight hidden when not allowed, and the hidden structure placed under the widget.</summary>
    public override void UpdatePresenter()
    {
        base.UpdatePresenter();
        if (!_showHighlight && SceneObject.Exists(highlightImage) && highlightImage!.ActiveSelf)
            highlightImage.SetActive(false);
        if (_hiddenStructure == null)
            return;
        ContainerTransformData? copy = null;
        if (transformData != null)
        {
            copy = transformData.Clone();
            copy.rotation = Quaternion.Identity;
        }
        _hiddenStructure.SetTransformData(GetChildTransformData(_hiddenStructure, copy));
        if (_hiddenStructure is BasePoolPresenter { poolController: not null } pool && activeSelf)
            pool.MatchPieceOrder();
    }

    /// <summary>The placement of the table object under the widget: the widget's place in the table camera's view, from its centre.</summary>
    public override ContainerTransformData? GetChildTransformData(VisualPresenter child, ContainerTransformData? targetTransformData)
    {
        var viewport = table?.tableCamera?.camera is { } camera ? camera.WorldToViewportPoint(WidgetWorldPosition) : new Vector3(0.5f, 0.5f, 0f);
        return new ContainerTransformData
        {
            position = new Vector3(viewport.X - 0.5f, viewport.Y - 0.5f, 0f),
            size = Vector2.One,
            rotation = Quaternion.Identity,
            anchorType = AnchorPosition.MiddleCenter,
        };
    }

    public override void OnUpdateListener()
    {
        base.OnUpdateListener();
        var ids = actionIds?.Where(a => a != null).Select(a => a!.actionId).ToList();
        ToggleHighlight(ids is { Count: > 0 } ? isWaitingForWidgetScope(ids) : isWaitingForWidgetScope());
    }

    protected override void Start()
    {
        base.Start();
        RedrawAtEndOfFrame();
    }

    public override void TableBecameVisible()
    {
        base.TableBecameVisible();
        RedrawAtEndOfFrame();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        RedrawAtEndOfFrame();
    }

    /// <summary>Once layout has settled at the end of the frame, redraws so that the hidden structure follows the final place.</summary>
    private async void RedrawAtEndOfFrame()
    {
        if (!IsInScene || !SceneObject.ActiveInHierarchy)
            return;
        var request = ++_redrawRequest;
        await Awaitables.EndOfFrame(loop: SceneObject.Loop);
        if (request == _redrawRequest && !IsDestroyed)
            UpdatePresenter();
    }
}

/// <summary>A placeholder component of player widgets still to be replaced: it warns once per device.</summary>
public sealed class UIBillboard : Behaviour
{
    protected override void LateUpdate()
    {
        var warned = AppDevice.Current.Scoped<WarnedHolder>();
        if (warned.value)
            return;
        warned.value = true;
        Log.Warning("UIBillboard is a placeholder still to be replaced");
    }

    private sealed class WarnedHolder
    {
        public bool value;
    }
}
