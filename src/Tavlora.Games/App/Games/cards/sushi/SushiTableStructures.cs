using System.Numerics;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;

namespace Tavlora.Games.App.Games.Cards.Sushi;

/// <summary>
/// One player's collection area in the sushi game: the player's icon on top, the collected cards and the
/// chopsticks below, kept in the area's own object tree.
/// </summary>
public class SushiCollectionPresenter : StructurePresenter, Tavlora.Games.App.Games.Cards.ColourRule.IHoldsStructures
{
    public const float kIconOffset = 0.31f;
    public const float kIconHeight = 0.38f;
    public const float kPoolsOffset = -0.1425f;
    public const float kPoolsHeight = 0.715f;

    /// <summary>The object holding the icon, and the one holding both pool views; the area itself when unset.</summary>
    public VisualPresenter? iconPosition;
    public VisualPresenter? collectionsPosition;

    public StructurePresenter? playerIcon;
    public StructurePresenter? collection;
    public StructurePresenter? chopsticks;

    [VisualField]
    public StructurePresenter? PlayerIcon
    {
        get => playerIcon;
        set
        {
            playerIcon = value;
            value?.SetParent(iconPosition ?? this);
        }
    }

    [VisualField]
    public StructurePresenter? Collection
    {
        get => collection;
        set
        {
            collection = value;
            Hold(value);
        }
    }

    [VisualField]
    public StructurePresenter? Chopsticks
    {
        get => chopsticks;
        set
        {
            chopsticks = value;
            Hold(value);
        }
    }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        iconPosition = collectionsPosition = null;
        playerIcon = collection = chopsticks = null;
    }

    /// <summary>What the area's block makes for it: the collection, the chopsticks and the icon, as many as it makes.</summary>
    public void Hold(StructurePresenter[] made)
    {
        if (made.Length > 0)
            Collection = made[0];
        if (made.Length > 1)
            Chopsticks = made[1];
        if (made.Length > 2)
            PlayerIcon = made[2];
    }

    public override IEnumerable<VisualPresenter> GetChildren() =>
        new List<VisualPresenter?> { collection, chopsticks, playerIcon }.OfType<VisualPresenter>().ToList();

    public override ContainerTransformData? GetChildTransformData(VisualPresenter child, ContainerTransformData? targetTransformData)
    {
        if (targetTransformData is not { } target)
            return null;
        var icon = ReferenceEquals(child, playerIcon);
        var offset = icon ? kIconOffset : kPoolsOffset;
        var height = icon ? kIconHeight : kPoolsHeight;
        return new ContainerTransformData
        {
            position = new Vector3(target.x, target.y + offset * target.height, target.z),
            size = new Vector2(target.width, height * target.height),
            rotation = transformData?.rotation ?? target.rotation,
            anchorType = target.anchorType,
        };
    }

    /// <summary>A pool view goes under the pools' holder once its pool is laid out again; anything else is refused.</summary>
    private void Hold(StructurePresenter? view)
    {
        if (view == null)
            return;
        if (view is not PoolPresenter pool)
        {
            Log.Warning("Refused " + view.GetType().Name + " in a sushi collection: it holds pool views only");
            return;
        }
        pool.UpdatePoolLayout();
        pool.SetParent(collectionsPosition ?? this);
    }
}

/// <summary>
/// The conveyor belt under the hands: its start and stop ease the belt's scroll through the material's
/// "_Offset" and "_Speed", each replacing the tween of the one before. It starts stopped.
/// </summary>
public class SushiGO_Belt : StructurePresenter
{
    public const string kOffset = "_Offset";
    public const string kSpeed = "_Speed";
    public const float kStartSeconds = 1f;
    public const float kStopSeconds = 0.35f;
    public const float kStopDrift = 0.5f;

    public float desiredSpeed = 5f;
    public Material? beltMaterial;
    public Tavlora.Engine.Canvas.Image? beltSprite;
    public Curve beltStartCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);
    public Curve beltStopCurve = Curve.EaseInOut(0f, 0f, 1f, 1f);

    /// <summary>The value last written to "_Speed": 0 after a stop, the running speed after a completed start.</summary>
    public float currentOffset;

    public Tween? tween;

    /// <summary>The belt's own copy of its material, which the tweens write.</summary>
    public Material? Material { get; private set; }

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        beltSprite = null;
        Material = null;
        tween = null;
        currentOffset = 0f;
    }

    protected override void OnEnteredScene()
    {
        base.OnEnteredScene();
        if (beltSprite == null)
            SushiTemplates.BuildBelt(this);
        Material = (beltMaterial ?? new Material("SushiBelt", kOffset, kSpeed)).Clone();
        if (beltSprite != null)
            beltSprite.Material = Material;
        BeltStop();
    }

    /// <summary>Speeds the belt up over a second; once there, the running speed is written to "_Speed".</summary>
    [VisualAction]
    public void BeltStart()
    {
        Discard();
        var started = new ValueTween<float>(() => 0f, WriteOffset, desiredSpeed, kStartSeconds, float.Lerp).From(0f);
        started.SetEase(beltStartCurve).OnComplete(() =>
        {
            WriteSpeed(desiredSpeed);
            tween = null;
        });
        tween = Runner().Play(started);
    }

    /// <summary>Slows the belt down: the offset eases back by half a unit while "_Speed" drops to 0 at once.</summary>
    [VisualAction]
    public void BeltStop()
    {
        Discard();
        var from = currentOffset;
        var stopped = new ValueTween<float>(() => from, WriteOffset, from - kStopDrift, kStopSeconds, float.Lerp).From(from);
        stopped.SetEase(beltStopCurve).OnComplete(() => tween = null);
        tween = Runner().Play(stopped);
        WriteSpeed(0f);
    }

    private void Discard()
    {
        tween?.Kill();
        tween = null;
    }

    private TweenRunner Runner() => HasSceneObject ? TweenRunner.For(Loop) : TweenRunner.Main;

    private void WriteOffset(float value) => Material?.SetVector(kOffset, new Vector4(value, 0f, 0f, 0f));

    private void WriteSpeed(float value)
    {
        Material?.SetVector(kSpeed, new Vector4(value, 0f, 0f, 0f));
        currentOffset = value;
    }
}

/// <summary>Scrolls the belt's picture as its material says: the eased offset plus the running speed over time, in tiles.</summary>
public sealed class BeltScroll : Behaviour
{
    public SushiGO_Belt? belt;
    public float tileWidth = 1f;
    public float unitsPerSecond = 0.05f;

    private float _travelled;

    protected override void Update()
    {
        if (belt?.Material is not { } material || Transform is not { } transform)
            return;
        _travelled += material.GetFloat(SushiGO_Belt.kSpeed) * unitsPerSecond * Loop.Time.DeltaTime;
        var shift = (material.GetFloat(SushiGO_Belt.kOffset) * unitsPerSecond + _travelled) % tileWidth;
        transform.LocalPosition = transform.LocalPosition with { X = shift };
    }
}
