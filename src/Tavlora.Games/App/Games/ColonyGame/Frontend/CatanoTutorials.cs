using System.Numerics;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Scenes;
using Tavlora.Gameplay.App.Generic.Gameplay;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>
/// Asks the in-game tutorial queue for the game's hints at their moments: dice rolls, the robber, the first
/// brick and lumber in the local hand, and the build choices. Each hint shows at most once: the queue skips the
/// blocks already viewed.
/// </summary>
public sealed class CatanoTutorials : Behaviour, CatanoFrontend.IManager, ICatanoTutorialState
{
    /// <summary>Where a hint's bubble points: the centre and size of its target, in display fractions about the centre.</summary>
    public sealed class TutorialPosition(Vector3 position, Vector2 size)
    {
        public Vector3 position = position;
        public Vector2 size = size;
    }

    /// <summary>The bubble queue the hints go to.</summary>
    public GameTutorials? tutorials;

    /// <summary>The target of hint i; an absent entry (or one past the end) shows its bubble untargeted.</summary>
    public TutorialPosition?[] tutorialPositions = [];

    public int tutorialState { get; set; }

    /// <summary>The game's hints in definition order.</summary>
    public readonly List<TutorialBlock> tutorialBlocks = [];

    public string localPlayer = string.Empty;

    /// <summary>The local player's rolls seen so far.</summary>
    public int localDiceRollTracker;

    public CatanoFrontend? frontend;

    /// <summary>Hints asked for while another one shows or the table is hidden: they come one at a time, in order.</summary>
    public readonly List<(string PlayerId, int Index)> pending = [];

    /// <summary>How long after it shows a bubble ignores touches, so that the tap that was on its way does not close it.</summary>
    public const float GraceSeconds = 0.4f;

    private State? _state;
    private bool _subscribed;
    private TutorialData? _shown;
    private float _shownAt;
    private bool _held;

    void CatanoFrontend.IManager.Setup(CatanoFrontend owner)
    {
        ArgumentNullException.ThrowIfNull(owner);
        if (owner.state is { } state)
            Setup(owner, state, owner.localPlayerId);
    }

    public void Setup(CatanoFrontend frontend, State state, string localPlayer)
    {
        ArgumentNullException.ThrowIfNull(frontend);
        ArgumentNullException.ThrowIfNull(state);
        this.frontend = frontend;
        // The bubbles lie over everything the scene shows, the player panels added at set-up included.
        if (HasSceneObject)
            SceneObject.SetAsLastSibling();
        // A hint never holds the table: the bubble takes no touch and the table's input stays on; the bubble leaves
        // after its reading time or at the player's next touch, which goes on to the table. Nothing dims the table.
        tutorials?.Setup(null, PlayerPrefsService.IsDoneOnboarding());
        if (tutorials?.cutout is { } cutout)
            cutout.RaycastTarget = false;
        if (tutorials?.SceneObject.Transform.Find("dimming") is { } dimming)
            dimming.SceneObject.SetActive(false);
        if (!_subscribed)
        {
            _subscribed = true;
            _state = state;
            state.Event.OnInvoke += CheckForTutorialsOnEvent;
            frontend.OnContextChange.subscribe += CheckForTutorialsOnContextChange;
        }
        tutorialBlocks.Clear();
        tutorialBlocks.AddRange(frontend.catano?.Controller?.gameGraphs?.scopeEngine?.GetTutorials() ?? []);
        this.localPlayer = localPlayer ?? string.Empty;
    }

    protected override void OnDestroy()
    {
        if (_subscribed)
        {
            if (_state != null)
                _state.Event.OnInvoke -= CheckForTutorialsOnEvent;
            frontend?.OnContextChange.subscribe -= CheckForTutorialsOnContextChange;
            _subscribed = false;
        }
        base.OnDestroy();
    }

    /// <summary>Asks for hint <paramref name="tutorialIndex"/> for a player: it shows once no other hint shows and the
    /// table is not hidden behind a card or the introduction.</summary>
    public void ShowTutorial(string playerId, int tutorialIndex)
    {
        if (tutorialIndex < 0 || tutorialIndex >= tutorialBlocks.Count)
            return;
        if (!pending.Contains((playerId, tutorialIndex)))
            pending.Add((playerId, tutorialIndex));
        Pump();
    }

    protected override void Update() => Pump();

    /// <summary>Hands the next waiting hint to the bubble queue when none shows; closes the one that shows at the end of
    /// its reading time or at a touch, and hides it while the table's interface is hidden.</summary>
    public void Pump()
    {
        if (tutorials == null)
            return;
        var now = Loop.Time.ElapsedSeconds;
        // Nothing goes over a full-screen card (whose end may come after another card has shown the panels again).
        var visible = frontend is null || (frontend.shouldUIBeVisible && frontend.Development?.panel is not { ActiveSelf: true });
        if (tutorials.curTutData is { } shown)
        {
            if (!ReferenceEquals(shown, _shown))
                (_shown, _shownAt) = (shown, now);
            if (!visible)
            {
                if (!_held)
                    tutorials.ToggleTutorialVisibility(false);
                _held = true;
                return;
            }
            if (_held)
            {
                _held = false;
                _shownAt = now;
                tutorials.ToggleTutorialVisibility(true);
            }
            // A touch closes the bubble when it lifts: the tap it belongs to has then reached the table or the panel
            // under it, with the bubble's highlights still as they were when it began.
            var read = now - _shownAt > GameTutorials.GetTVTextDuration(shown.text);
            if (!read && !(now - _shownAt > GraceSeconds && Lifted()))
                return;
            tutorials.ShowNextTutorial().LogAndForget();
            if (tutorials.curTutData != null)
                return;
        }
        _shown = null;
        // Several may go at once only while bubbles cannot show at all: then they wait in the queue unseen.
        while (pending.Count > 0 && tutorials.curTutData == null && (visible || !tutorials.canShow))
        {
            var (player, index) = pending[0];
            pending.RemoveAt(0);
            Forward(player, index);
        }
    }

    // A finger or the mouse lifted in this frame.
    private static bool Lifted() =>
        Tavlora.Engine.Displays.DisplaySystem.Current is { } system && system.Input.Touches.Any(t => t.Phase == Tavlora.Engine.Input.TouchPhase.Ended);

    private void Forward(string playerId, int tutorialIndex)
    {
        var block = tutorialBlocks[tutorialIndex];
        var text = block.text?.value ?? string.Empty;
        Vector3? position = null;
        Vector2? size = null;
        if (tutorialIndex < tutorialPositions.Length)
        {
            if (tutorialPositions[tutorialIndex] is { } target)
                (position, size) = (target.position, target.size);
        }
        else
        {
            Log.Error("Tutorial index out of bounds: " + tutorialIndex + " for tutorial: " + text);
        }
        tutorials?.AddTutorialText(playerId, block, text, true, position, size, 0f);
    }

    public void CheckForTutorialsOnEvent(Event e)
    {
        ArgumentNullException.ThrowIfNull(e);
        var own = e.player is { } who && string.Equals(who.id.Get(), localPlayer, StringComparison.Ordinal);
        if (e.type == Event.Type.RollDice)
        {
            Request(3, 0, 1, 2);
            if (e.diceA + e.diceB != 7 && own && localDiceRollTracker > 1)
                Request(1, 3);
            if (own)
                localDiceRollTracker++;
        }
        if (e.type == Event.Type.Robber)
            Request(3, 6, 7);
        if (e.player is { } player && own)
        {
            var hand = player.inventory.Get().ammount;
            if (hand.brick > 0 && hand.lumber > 0)
                Request(2, 8, 9);
        }
    }

    public void CheckForTutorialsOnContextChange(CatanoFrontend.Context context)
    {
        switch (context)
        {
            case CatanoFrontend.Context.BuildRoad:
                Request(3, 10);
                break;
            case CatanoFrontend.Context.BuildVillage:
                Request(3, 11, 12);
                break;
            case CatanoFrontend.Context.BuildCity:
                Request(3, 13, 14);
                break;
            case CatanoFrontend.Context.BuyDevelopment:
                Request(3, 15, 16);
                break;
        }
    }

    private void Request(int state, params int[] indices)
    {
        tutorialState = state;
        foreach (var index in indices)
            ShowTutorial(localPlayer, index);
    }
}
