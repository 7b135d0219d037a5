/*
 * Turns rules events into queued visual effects and plays them one group at a time. The manager
 * listens to the game state's events, collects an effect from each trigger that answers, and
 * advances the current group once per frame by polling it. The dice and card behaviours install
 * one trigger each during their set-up; from then on the manager alone drives them through the
 * begin, running and end delegates they return. The turn banner runs beside the queue as an async
 * task that waits until the queue is empty. Set-up needs the frontend's state for the manager and
 * its Vfx for the other two, and does nothing lasting but store the frontend until they exist.
 */
using System.Numerics;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay.Displays;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using EventType = Tavlora.Games.App.Games.ColonyGame.Catano.Event.Type;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>
/// The table's effect queue: every rules event is offered to the installed triggers, the effects they return for
/// one event play together as a group, and groups play strictly one after another in event order. Nothing is
/// queued while the table is hidden or the match replays. A turn banner shows when the local player's turn begins.
/// </summary>
public sealed class CatanoVfxManager : Behaviour, CatanoFrontend.IManager
{
    /// <summary>One effect: begun when its group starts, asked every frame whether it still runs, ended with its group.</summary>
    public sealed class Vfx
    {
        /// <summary>
        /// Invoked once, in the same frame in which Running is first asked, so whatever Running
        /// reads must be ready when this returns.
        /// </summary>
        public Action? Begin;
        public required Func<bool> Running;
        public Action? End;
    }

    public CatanoFrontend? frontend;
    public readonly List<Func<Event, Vfx?>> _vfxTriggers = [];
    public readonly Queue<List<Vfx>> vfxQueue = new();
    /// <summary>
    /// Null means no group is current. It starts as an empty list, so isPlaying is true until the
    /// first frame that is not quiet finishes that empty group, which can also raise
    /// OnFinishedAllFutureAnimations.
    /// </summary>
    public List<Vfx>? currentVfx = [];
    /// <summary>
    /// One-shot callbacks: the list is emptied just before they run, so a caller that wants another
    /// notice must register again.
    /// </summary>
    public readonly List<Action> onFinishedAnimations = [];
    public Generic_turnBanner? turnBanner;
    public bool waitingForTurnBanner;

    /// <summary>How the banner plays; by default its presenter's animation.</summary>
    public Func<Task>? playBanner;

    private bool _subscribed;

    /// <summary>
    /// Raised from two places: by Frame when a group ends with nothing queued and no banner
    /// waiting, and by TurnAnimation once the banner is over.
    /// </summary>
    public event Action? OnFinishedAllFutureAnimations;

    public bool isPlaying => currentVfx != null || vfxQueue.Count > 0;

    public bool IsPlayingAnything => isPlaying || waitingForTurnBanner;

    public bool HasNext() => vfxQueue.Count > 0;

    /// <summary>
    /// May be called again: the first frontend is kept, and the subscription happens once, on the
    /// first call whose frontend has a state.
    /// </summary>
    public void Setup(CatanoFrontend frontend)
    {
        this.frontend ??= frontend;
        if (_subscribed || frontend.state is not { } state)
            return;
        _subscribed = true;
        state.Event.OnInvoke += ProcessEvent;
    }

    public void InstallVfxTrigger(Func<Event, Vfx?> trigger)
    {
        ArgumentNullException.ThrowIfNull(trigger);
        _vfxTriggers.Add(trigger);
    }

    public void AddAfterFinishedRunningAnimationsCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        onFinishedAnimations.Add(callback);
    }

    /// <summary>
    /// A missing frontend counts as quiet too, so before Setup events are dropped and frames only
    /// run callbacks.
    /// </summary>
    private bool Quiet => frontend is not { isVisible: true } || frontend.RunningFastForward;

    /// <summary>
    /// Events that arrive while quiet are dropped, not postponed, and start no banner either. The
    /// triggers run right here, at the event, while the effects they return begin only when their
    /// group's turn comes.
    /// </summary>
    public void ProcessEvent(Event e)
    {
        ArgumentNullException.ThrowIfNull(e);
        if (Quiet)
            return;
        var group = new List<Vfx>();
        foreach (var trigger in _vfxTriggers)
        {
            if (trigger(e) is { } effect)
                group.Add(effect);
        }
        // An event that no trigger answers adds no group, so the queue never spends a frame on it.
        // Queuing comes before the banner check, so the banner also waits for the effects of the
        // turn change itself.
        if (group.Count > 0)
            vfxQueue.Enqueue(group);
        if (e.type == EventType.ChangeTurn && frontend?.localPlayer is { } local && ReferenceEquals(e.player, local) && !waitingForTurnBanner)
        {
            // Pending from the start: a second turn change while this one waits for a quiet table starts no second banner.
            waitingForTurnBanner = true;
            TurnAnimation().LogAndForget();
        }
    }

    protected override void Update() => Frame();

    /// <summary>One frame of the queue.</summary>
    public void Frame()
    {
        // A group that is current when things go quiet is neither polled nor ended here; it stays
        // in place and goes on in the next frame that is not quiet. Callbacks still run, so their
        // callers are not left waiting for a hidden table.
        if (Quiet)
        {
            RunCallbacks();
            return;
        }
        if (currentVfx == null)
        {
            if (vfxQueue.Count == 0)
            {
                RunCallbacks();
                return;
            }
            currentVfx = vfxQueue.Dequeue();
            foreach (var effect in currentVfx)
                effect.Begin?.Invoke();
        }
        var running = false;
        // The non-short-circuit form asks each effect every frame even when an earlier one still
        // runs. That matters because Running can do work: the card effect counts its time down
        // inside it. The group lasts as long as its longest effect.
        foreach (var effect in currentVfx)
            running |= effect.Running();
        if (running)
        {
            // Stamped on each frame in which a group still runs, so the value left behind is the
            // time of the last such frame.
            CatanoFrontend.LastAnimationTime = CatanoFrontend.EngineTime;
            return;
        }
        var ended = currentVfx;
        // Cleared before the End calls, so code they reach already sees this group as over. The
        // next group is taken in a later frame at the earliest.
        currentVfx = null;
        foreach (var effect in ended)
            effect.End?.Invoke();
        if (vfxQueue.Count == 0 && !waitingForTurnBanner)
            OnFinishedAllFutureAnimations?.Invoke();
    }

    private void RunCallbacks()
    {
        if (onFinishedAnimations.Count == 0)
            return;
        // Works on a copy with the list already empty, so a callback may register another one
        // without disturbing the loop; the new one waits for the next run.
        var due = onFinishedAnimations.ToArray();
        onFinishedAnimations.Clear();
        foreach (var callback in due)
            callback();
    }

    /// <summary>Waits for a quiet queue, hides the panels and plays the banner, then shows them again.</summary>
    public async Task TurnAnimation()
    {
        // Set here as well for callers that start the banner directly and not through
        // ProcessEvent.
        waitingForTurnBanner = true;
        try
        {
            // Taken once before the first wait, so that each later wait is tied to the same loop.
            var loop = MainLoop.Current;
            // Looks at both the current group and the queue, because between two groups currentVfx
            // is null while more are still waiting.
            while (!IsDestroyed && (currentVfx != null || vfxQueue.Count > 0))
                await Awaitables.NextFrame(default, loop);
            if (IsDestroyed)
                return;
            frontend?.HideUI();
            turnBanner?.SceneObject.SetActive(true);
            if (playBanner != null)
                await playBanner();
            else if (turnBanner != null)
                await turnBanner.PlayAnimation(1f, null);
            // The banner may have been destroyed during the awaited animation, so it is checked
            // again before it is touched.
            if (turnBanner is { IsDestroyed: false })
                turnBanner.SceneObject.SetActive(false);
            frontend?.ShowUI();
        }
        finally
        {
            // Runs on the early return and on an exception too; if the flag stayed set,
            // ProcessEvent would start no further banner.
            waitingForTurnBanner = false;
        }
        OnFinishedAllFutureAnimations?.Invoke();
    }
}

/// <summary>The dice of a roll: both dice turn to the rolled faces and tumble, and a second later the tiles of the
/// total light up until the effect ends.</summary>
public sealed class CatanoDiceVfx : Behaviour, CatanoFrontend.IManager
{
    public CatanoFrontend? frontend;
    public SceneObject? diceA;
    public SceneObject? diceB;
    public BeTween? tweenA;
    public BeTween? tweenB;

    /// <summary>The (x, y) angles in degrees that show each face, indexed by the face 1 to 6.</summary>
    public Vector2[] numberRotation =
    [
        Vector2.Zero, new(0f, 0f), new(90f, 0f), new(0f, 90f), new(0f, -90f), new(-90f, 0f), new(180f, 0f),
    ];

    private bool _installed;

    public void Setup(CatanoFrontend frontend)
    {
        this.frontend ??= frontend;
        if (_installed || frontend.Vfx is not { } vfx)
            return;
        // Set only once the manager is there, so an earlier call without one leaves a later call
        // free to install. The flag keeps the trigger from being installed twice, which would put
        // two dice effects in each roll's group.
        _installed = true;
        vfx.InstallVfxTrigger(Trigger);
    }

    private CatanoVfxManager.Vfx? Trigger(Event e)
    {
        if (e.type != EventType.RollDice)
            return null;
        return new CatanoVfxManager.Vfx
        {
            Begin = () =>
            {
                Turn(diceA, e.diceA);
                Turn(diceB, e.diceB);
                tweenA?.ResetPlay();
                tweenB?.ResetPlay();
                // Started without being awaited, so the one-second delay does not hold up the
                // group; the effect's length depends on the two tweens alone.
                FocusTiles(e.diceA + e.diceB).LogAndForget();
            },
            Running = () => tweenA?.playing == true || tweenB?.playing == true,
            End = () => frontend?.Cinematic?.focusCoords.Clear(),
        };
    }

    private void Turn(SceneObject? die, int face)
    {
        // Index 0 is a valid entry with no rotation, so only negative faces and those past the
        // table are ignored.
        if (die == null || face < 0 || face >= numberRotation.Length)
            return;
        const float radians = MathF.PI / 180f;
        var angles = numberRotation[face];
        // X is the pitch and Y the yaw. Face 3, stored as (0, 90), becomes a yaw of about 1.571
        // radians with no pitch.
        die.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(angles.Y * radians, angles.X * radians, 0f);
    }

    /// <summary>After a second, lights every tile whose number is the rolled total.</summary>
    public async Task FocusTiles(int fertility)
    {
        await Awaitables.Delay(1f, false, default, MainLoop.Current);
        // Read after the delay, since either may be missing by then. A roll of 3 and 5 adds the
        // coordinates of each tile whose fertility is 8.
        if (frontend?.state is not { } state || frontend.Cinematic is not { } cinematic)
            return;
        foreach (var tile in state.tiles.Values)
        {
            if (tile.fertility.Get() == fertility)
                cinematic.focusCoords.Add(tile.coord.Get());
        }
    }
}

/// <summary>The full-screen card of a played development card, or of the robber after a rolled seven, for 4 s.</summary>
public sealed class CatanoDevelopmentVfx : Behaviour, CatanoFrontend.IManager
{
    public const float Duration = 4f;

    public CatanoFrontend? frontend;
    public Animator? animation;
    public string animationClip = "Card";
    public List<Image> userImages = [];
    public SceneObject? panel;
    public Image? cardImage;
    public Sprite? yearOfPlenty;
    public Sprite? monopoly;
    public Sprite? knight;
    public Sprite? roadBuilding;
    public Sprite? robber;
    public TextComponent? topText;
    public TextComponent? midText;
    public SceneObject? monopolyMaster;
    public Image? monopoly_resourceImage;
    public TextComponent? monopoly_bottomText;
    public List<Image> monopoly_victimImages = [];
    public SceneObject? yearofplentyMaster;
    public Image? yearofplenty_resourceImageA;
    public Image? yearofplenty_resourceImageB;
    public TextComponent? yearofplenty_bottomText;
    public SceneObject? samuraiMaster;
    public Image? samurai_ninjaImage;
    public TextComponent? samurai_bottomText;
    public SceneObject? roadbuildingMaster;
    public TextComponent? roadbuilding_bottomText;
    public SceneObject? robberMaster;
    public TextComponent? robber_bottomText;
    /// <summary>
    /// Seconds left for the card, set by BeginVFX and lowered by each Running call; the effect ends
    /// once it is no longer above zero.
    /// </summary>
    public float duration;

    /// <summary>The avatar picture of a room player record.</summary>
    public Func<Tavlora.Core.Net.PlayerData, Sprite?>? avatarOf;

    private bool _installed;

    public void Setup(CatanoFrontend frontend)
    {
        this.frontend ??= frontend;
        if (_installed || frontend.Vfx is not { } vfx)
            return;
        _installed = true;
        vfx.InstallVfxTrigger(Trigger);
    }

    protected override void Awake()
    {
        base.Awake();
        // Starts the clip at speed 0, which holds its opening pose until BeginVFX sets the speed
        // to 1.
        animation?.Play(animationClip);
        if (animation != null)
            animation.speed = 0f;
    }

    private CatanoVfxManager.Vfx? Trigger(Event e)
    {
        if (e.type is not (EventType.PlayDevelopment or EventType.Robber))
            return null;
        return new CatanoVfxManager.Vfx
        {
            Begin = () =>
            {
                panel?.SetActive(true);
                BeginVFX(e);
            },
            Running = () =>
            {
                // Asked for again on each polled frame, so the letterbox request lasts just as
                // long as the card.
                frontend?.Cinematic?.ShowLetterBox();
                duration -= CatanoFrontend.FrameTime;
                return duration > 0f;
            },
            End = () => panel?.SetActive(false),
        };
    }

    public void BeginVFX(Event e)
    {
        ArgumentNullException.ThrowIfNull(e);
        frontend?.HideUI();
        // The cards share one panel, so the group left on by the previous card must go off before
        // the new one is chosen.
        foreach (var group in new[] { monopolyMaster, yearofplentyMaster, samuraiMaster, roadbuildingMaster, robberMaster })
            group?.SetActive(false);
        var state = frontend?.state;
        var turnPlayer = state?.turn.Get().player;
        var records = frontend?.playerDatas ?? [];
        // The turn player's index picks the record. An index outside the array gives no record,
        // and then the name is empty and the user images are cleared.
        var turnRecord = turnPlayer is { } tp && tp.index.Get() >= 0 && tp.index.Get() < records.Length ? records[tp.index.Get()] : null;
        var name = turnRecord?.nickname ?? string.Empty;
        foreach (var image in userImages)
            image.Sprite = turnRecord == null ? null : avatarOf?.Invoke(turnRecord);

        // The robber has no development card value, so it is handled apart; its picture falls back
        // to the frontend's when none is set here.
        if (e.type == EventType.Robber)
        {
            topText?.SetText(new LocalizedString("catano_topcard_robber", name), false, false);
            midText?.SetText(new LocalizedString("catano_robber"), false, false);
            if (cardImage != null)
                cardImage.Sprite = robber ?? frontend?.robberSprite;
            robberMaster?.SetActive(true);
            robber_bottomText?.SetText(new LocalizedString("catano_botcard_robber", name), false, false);
        }
        else
        {
            (SceneObject? group, Sprite? sprite, string mid, TextComponent? bottom, string bottomKey)? card = e.developmentCard switch
            {
                DevelopmentCard.Knight => (samuraiMaster, knight, "catano_card_knight", samurai_bottomText, "catano_botcard_knight"),
                DevelopmentCard.RoadBuilding => (roadbuildingMaster, roadBuilding, "catano_card_roadbuilding", roadbuilding_bottomText, "catano_botcard_roadbuilding"),
                DevelopmentCard.YearOfPlenty => (yearofplentyMaster, yearOfPlenty, "catano_card_yearofplenty", yearofplenty_bottomText, "catano_botcard_yearofplenty"),
                DevelopmentCard.Monopoly => (monopolyMaster, monopoly, "catano_card_monopoly", monopoly_bottomText, "catano_botcard_monopoly"),
                _ => null,
            };
            if (card is { } shown)
            {
                shown.group?.SetActive(true);
                if (cardImage != null)
                    cardImage.Sprite = shown.sprite;
                topText?.SetText(new LocalizedString("catano_topcard", name), false, false);
                midText?.SetText(new LocalizedString(shown.mid, name), false, false);
                shown.bottom?.SetText(new LocalizedString(shown.bottomKey), false, false);
            }
            if (e.developmentCard == DevelopmentCard.YearOfPlenty)
            {
                SetSprite(yearofplenty_resourceImageA, e.resourceA);
                SetSprite(yearofplenty_resourceImageB, e.resourceB);
            }
            if (e.developmentCard == DevelopmentCard.Monopoly)
            {
                foreach (var victim in monopoly_victimImages)
                    victim.SceneObject.SetActive(false);
                var next = 0;
                foreach (var player in state?.players ?? (IEnumerable<Player>)[])
                {
                    // The slot number moves on only for players shown, so the slots fill without
                    // gaps. With four players and the second on turn, slots 0, 1 and 2 show
                    // players 0, 2 and 3; spare slots stay hidden, and players beyond the last
                    // slot are left out.
                    if (ReferenceEquals(player, turnPlayer) || next >= monopoly_victimImages.Count)
                        continue;
                    var image = monopoly_victimImages[next++];
                    image.SceneObject.SetActive(true);
                    var index = player.index.Get();
                    image.Sprite = index >= 0 && index < records.Length ? avatarOf?.Invoke(records[index]) : null;
                }
                SetSprite(monopoly_resourceImage, e.monopoly);
            }
        }
        if (animation != null)
        {
            animation.speed = 1f;
            if (animation.FindState(animationClip) != null)
                animation.Play(animationClip);
        }
        // Must be set before Running is first asked, which happens in this same frame.
        duration = Duration;
        ShowAgainLater().LogAndForget();
    }

    private void SetSprite(Image? image, Resource resource)
    {
        // The enum's numeric value is the index, so resourceSprites must keep the order of
        // Resource.
        if (image != null && frontend != null)
            image.Sprite = frontend.resourceSprites[(int)resource];
    }

    /// <summary>
    /// Brings the panels back on a delay of its own, separate from the countdown that closes the
    /// card; End hides only the card panel.
    /// </summary>
    private async Task ShowAgainLater()
    {
        await Awaitables.Delay(Duration, false, default, MainLoop.Current);
        frontend?.ShowUI();
    }
}
