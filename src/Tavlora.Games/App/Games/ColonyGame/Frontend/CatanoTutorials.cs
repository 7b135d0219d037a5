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

    private State? _state;
    private bool _subscribed;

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
        tutorials?.Setup(AppCore.Phone?.inputManager as GameInputManager, PlayerPrefsService.IsDoneOnboarding());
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

    /// <summary>Queues hint <paramref name="tutorialIndex"/> for a player, pointed at its target when it has one.</summary>
    public void ShowTutorial(string playerId, int tutorialIndex)
    {
        if (tutorialIndex < 0 || tutorialIndex >= tutorialBlocks.Count)
            return;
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
