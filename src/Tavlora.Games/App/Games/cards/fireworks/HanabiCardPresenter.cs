using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Loop;

namespace Tavlora.Games.App.Games.Cards.Fireworks;

/// <summary>
/// A fireworks card. Which side shows is the card presenter's business (the piece's states); this view decides
/// how the card moves: every card of the device joins waves of a short flourish ("event") that cross each table
/// from its left edge to its right, at random intervals, whenever a card is touched and whenever the rules ask; a
/// card that jumps far plays "regroup", one that turns face up greets with the flourish. Its face and back come
/// from its values "color" and "value" and the hints its owner was given ("colorHint", "valueHint").
/// </summary>
public class HanabiCardPresenter : CardPresenter
{
    /// <summary>
    /// The animations of the card's skeleton, with their lengths in seconds: the flourish swells the card and lights it
    /// gold as the wave passes, a regroup ducks it small and back.
    /// </summary>
    public static readonly SkeletonData Skeleton = new SkeletonData("hanabi_card", ("default", 1f), ("idle", 2f), ("event", 0.8f), ("regroup", 0.5f))
        .WithLook("event", StateLook.Pop(1.18f) with { Tint = WaveGold })
        .WithLook("regroup", StateLook.Pop(0.8f));

    /// <summary>The light a wave gives a card.</summary>
    public static readonly Tavlora.Engine.Graphics.Color WaveGold = new(1f, 0.85f, 0.35f, 1f);

    public const string kDefault = "default";
    public const string kIdle = "idle";
    public const string kEvent = "event";
    public const string kRegroup = "regroup";

    /// <summary>A move farther than this plays "regroup".</summary>
    public const float RegroupDistance = 0.3f;

    /// <summary>The card's colour: its name (<see cref="FireworksFaces.Names"/>).</summary>
    [PieceField]
    public string color = string.Empty;

    /// <summary>The card's value, 1 to 5.</summary>
    [PieceField]
    public int value;

    /// <summary>Its owner was told its colour.</summary>
    [PieceField]
    public bool colorHint;

    /// <summary>Its owner was told its value.</summary>
    [PieceField]
    public bool valueHint;

    /// <summary>The card face's skeleton animation; every call uses its track 0.</summary>
    public SkeletonAnimationState skeletonAnimation = new(Skeleton);

    private bool _inWaves;

    /// <summary>The device's waves: one event, one timer, shared by every fireworks card of the device.</summary>
    public static Waves DeviceWaves => AppDevice.Current.Scoped<Waves>();

    /// <summary>The event every card reacts to (always fired with 0).</summary>
    public static EventTrigger<int> hanaCardEvent => DeviceWaves.Event;

    protected override LookPose PictureLook => skeletonAnimation.PoseOf(0);

    protected override void OnInstantiated()
    {
        base.OnInstantiated();
        skeletonAnimation = new SkeletonAnimationState(Skeleton);
        _inWaves = false;
    }

    /// <summary>Starts a wave over every fireworks card that is set up.</summary>
    [VisualAction]
    public void HanabiCardEvent() => hanaCardEvent.Trigger(0);

    public override void Setup(PieceController? pieceController, BasePoolPresenter? poolPresenter, TablePresenter? onTable, GameController? match)
    {
        ApplyPictures();
        base.Setup(pieceController, poolPresenter, onTable, match);
        if (!_inWaves)
        {
            _inWaves = true;
            hanaCardEvent.subscribe += React;
        }
    }

    public override void Cleanup()
    {
        LeaveWaves();
        base.Cleanup();
    }

    protected override void OnDestroy()
    {
        LeaveWaves();
        base.OnDestroy();
    }

    private void LeaveWaves()
    {
        if (!_inWaves)
            return;
        _inWaves = false;
        hanaCardEvent.subscribe -= React;
    }

    public override void OnTouchBegan()
    {
        base.OnTouchBegan();
        hanaCardEvent.Trigger(0);
    }

    public override Vector3 TargetPosition
    {
        get => base.TargetPosition;
        set
        {
            var from = MotionLocalPosition;
            base.TargetPosition = value;
            if (isAnimating || ShouldShowBack)
                return;
            if (Vector3.Distance(from, value) > RegroupDistance)
            {
                skeletonAnimation.SetAnimation(0, kRegroup, false);
                skeletonAnimation.AddAnimation(0, kIdle, true, 0f);
            }
        }
    }

    public override void OnStateChanged()
    {
        base.OnStateChanged();
        if ((isAnimating || ShouldShowBack) && !OnNeutralTable)
        {
            skeletonAnimation.SetAnimation(0, kDefault, true);
            return;
        }
        var current = skeletonAnimation.GetCurrent(0)?.Animation;
        if (current == null || current == kDefault)
            Flourish();
    }

    public override void PieceFieldValueChanged(string field, object? newValue)
    {
        base.PieceFieldValueChanged(field, newValue);
        switch (field)
        {
            case nameof(color):
                color = newValue as string ?? string.Empty;
                break;
            case nameof(value):
                value = DataUtils.ToInt(newValue);
                break;
            case nameof(colorHint):
                colorHint = newValue is true;
                break;
            case nameof(valueHint):
                valueHint = newValue is true;
                break;
            default:
                return;
        }
        ApplyPictures();
        OnStateChanged();
    }

    /// <summary>The face of its colour and value, and a back with what its owner knows.</summary>
    public void ApplyPictures()
    {
        var colour = FireworksFaces.IndexOf(color);
        frontImage = FireworksFaces.Face(colour, value);
        backImage = FireworksFaces.Back(colorHint ? colour : -1, valueHint ? value : 0);
        if (spriteRenderer != null)
            spriteRenderer.sprite = frontImage;
        if (backSpriteRenderer != null)
            backSpriteRenderer.sprite = backImage;
    }

    private bool OnNeutralTable => string.Equals(table?.ownerId, CreationRuleExtension.kNeutral, StringComparison.Ordinal);

    private void Flourish()
    {
        skeletonAnimation.SetAnimation(0, kEvent, false);
        skeletonAnimation.AddAnimation(0, kIdle, true, 0f);
    }

    protected override void Update()
    {
        base.Update();
        var loop = MainLoop.Current;
        if (loop == null)
            return;
        skeletonAnimation.Update(loop.Time.DeltaTime);
        WaveTimerStep(Now(loop));
    }

    /// <summary>
    /// The shared timer, stepped by every card each frame: once the interval has passed since the last wave, the
    /// first card to see it restarts the timer and starts a wave (so the cards after it in the frame start none).
    /// </summary>
    public static void WaveTimerStep(double now)
    {
        var waves = DeviceWaves;
        waves.Start(now);
        if (now - waves.lastEvent > waves.nextEvent)
        {
            waves.lastEvent = now;
            hanaCardEvent.Trigger(0);
        }
    }

    private static double Now(MainLoop loop) => loop.Time.Realtime.TotalSeconds;

    private void React(int _) => ReactAsync().LogAndForget();

    /// <summary>One card's part in a wave: a new interval for the timer, then the flourish after the card's place in the wave.</summary>
    public async Task ReactAsync()
    {
        var loop = MainLoop.Current;
        var waves = DeviceWaves;
        if (loop != null)
            waves.lastEvent = Now(loop);
        waves.nextEvent = RandomUtil.GetInt(150, 350) / 10f;
        if (isAnimating || (ShouldShowBack && !OnNeutralTable))
            return;
        var current = skeletonAnimation.GetCurrent(0)?.Animation;
        if (current != null && current != kIdle && current != kDefault)
            return;
        var delay = WaveDelayMs();
        if (delay > 0)
            await Awaitables.Delay(TimeSpan.FromMilliseconds(delay));
        await Awaitables.SwitchToMainThread();
        Flourish();
    }

    /// <summary>
    /// How long the card waits in a wave, in milliseconds: 50 per unit of its distance from its table's left
    /// edge, plus up to 0.7 s at random. A card left of the edge does not wait.
    /// </summary>
    public int WaveDelayMs()
    {
        var tableX = table?.worldPosition.X ?? 0f;
        var halfWidth = (table?.tableSize.X ?? 0f) / 2f;
        return (int)((WorldPosition.X - tableX + halfWidth) * 50f + RandomUtil.GetInt(0, 700));
    }

    /// <summary>The waves of one device.</summary>
    public sealed class Waves
    {
        private bool _started;

        public readonly EventTrigger<int> Event = new();

        /// <summary>When the last wave came, in seconds of the device's clock.</summary>
        public double lastEvent;

        /// <summary>Seconds from <see cref="lastEvent"/> to the next automatic wave.</summary>
        public float nextEvent = 30f;

        /// <summary>The first use of the waves on the device sets the clock going.</summary>
        public void Start(double now)
        {
            if (_started)
                return;
            _started = true;
            lastEvent = now;
        }
    }
}
