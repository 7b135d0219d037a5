/*
 * Keeps one seat's panel in step with the game along two paths. PlayerInfoHUD.Setup binds the
 * panel to a frontend and a player, gives the counters getters that read the player's state, and
 * subscribes Refresh. From then on each StashHUD polls its getter in Update, while Refresh
 * rewrites points, award badges and the turn highlight when the frontend raises its refresh event.
 * Name, picture and colours are read once, in Setup, so the frontend's arrays and avatarOf must be
 * filled before it is called.
 */
using System.Globalization;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using static Tavlora.Games.App.Games.ColonyGame.Catano;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>
/// An animated counter of a player panel: it pops and turns a colour when its number changes, and it holds back
/// the coins still in flight (<see cref="tempDelta"/>) so that the number changes as they leave or land.
/// </summary>
public sealed class StashHUD : Behaviour
{
    public CanvasText? label;
    public Color positiveColor = Color.FromBytes(0x3C, 0xB3, 0x5A);
    public Color neutralColor = Color.FromBytes(0x22, 0x27, 0x3D);
    public Color negativeColor = Color.FromBytes(0xE5, 0x48, 0x48);

    /// <summary>+1 per coin shown leaving this counter but not yet gone, −1 per coin on its way here not yet landed.</summary>
    public int tempDelta;

    public Animator? animator;

    /// <summary>How far right coins leaving this counter bend first, in screen units.</summary>
    public float offset = 150f;

    /// <summary>
    /// Engine time of the last change of number; Frame measures how long the change colour stays
    /// from here.
    /// </summary>
    public float _lastChangeTime;
    /// <summary>
    /// Number last accepted by Frame. It includes tempDelta, so it can differ from what the getter
    /// returns.
    /// </summary>
    public int _displayValue;
    /// <summary>
    /// Yields 0 until Setup replaces it, so an unbound counter can run its frames without a null
    /// check.
    /// </summary>
    public Func<int> _valueGetter = static () => 0;

    /// <summary>
    /// Number last written to the label. Null means nothing has been written yet, so even a first 0
    /// counts as different and gets written.
    /// </summary>
    private int? _shown;

    public void Setup(Func<int> valueGetter) => _valueGetter = valueGetter ?? throw new ArgumentNullException(nameof(valueGetter));

    /// <summary>
    /// If the hand has already dropped from 4 to 3 while one leaving coin is still held back, 3 + 1
    /// keeps 4 on show; for a coin still arriving, 5 − 1 does the same.
    /// </summary>
    public int GetValue() => _valueGetter() + tempDelta;

    /// <summary>The number now shown.</summary>
    public int DisplayValue => _displayValue;

    protected override void Update() => Frame();

    /// <summary>One frame of the counter.</summary>
    public void Frame()
    {
        var target = GetValue();
        var now = CatanoFrontend.EngineTime;
        if (target == _displayValue)
        {
            // The colour of the last change stays until more than 0.3 has passed on the engine
            // clock without another change; each new change restarts that wait.
            if (now - _lastChangeTime > 0.3f && label != null)
                label.Color = neutralColor;
        }
        else
        {
            // Fires once per change, because _displayValue takes the target in the same frame.
            // Several changes between two frames show as one net step.
            animator?.SetTrigger("Pop");
            // The direction comes from the old number, so this must run before _displayValue is
            // overwritten: 3 to 5 gives the positive colour, 5 to 3 the negative one.
            if (label != null)
                label.Color = _displayValue < target ? positiveColor : negativeColor;
            _displayValue = target;
            _lastChangeTime = now;
        }
        // Text is formatted only when the number differs from the last one written, or when the
        // label is still empty.
        if (label != null && (_shown != _displayValue || label.Text.Length == 0))
        {
            label.Text = _displayValue.ToString(CultureInfo.InvariantCulture);
            _shown = _displayValue;
        }
    }
}

/// <summary>One seat's panel: avatar, name, points, resource and card counters and the two award badges.</summary>
public sealed class PlayerInfoHUD : Behaviour
{
    public readonly Color defaultAvatarColorBackground = new(1f, 1f, 1f, 0.3f);
    public readonly Color turnAvatarColorBackground = Color.FromBytes(0xFF, 0xD9, 0x6A);

    public CatanoFrontend? frontend;
    public Player? player;
    public Image? playerAvatar;
    public Image? avatarBackground;
    public CanvasText? playerName;
    public StashHUD? largestArmyText;
    public StashHUD? longestRoadText;
    public SceneObject? largestArmyVisualOn;
    public SceneObject? largestArmyVisualOff;
    public SceneObject? longestRoadVisualOn;
    public SceneObject? longestRoadVisualOff;
    public CanvasText? publicPoints;
    public StashHUD? publicTotalResources;
    public StashHUD? publicTotalDevelopmentCards;
    public CanvasText? privatePoints;
    public StashHUD? privateWool;
    public StashHUD? privateGrain;
    public StashHUD? privateLumber;
    public StashHUD? privateBrick;
    public StashHUD? privateOre;
    public SceneObject? turnParticle;
    public Animator? pointsAnim;
    public List<Image> imagesToTint = [];
    public List<SceneObject> outlinesToTint = [];
    public int cachePrivatePoints;
    public int cachePublicPoints;

    /// <summary>The panel of the local player (the others are opponents).</summary>
    public bool isLocal;

    /// <summary>The avatar picture of a room player record.</summary>
    public Func<Tavlora.Core.Net.PlayerData, Sprite?>? avatarOf;

    /// <summary>The five private counters in resource order (absent ones are none).</summary>
    public StashHUD?[] PrivateCounters => [privateWool, privateGrain, privateLumber, privateBrick, privateOre];

    /// <summary>
    /// Call once per panel, after the counter fields are assigned: each call adds another Refresh
    /// subscription, and counters assigned later get no getter.
    /// </summary>
    public void Setup(CatanoFrontend frontend, Player player)
    {
        this.frontend = frontend ?? throw new ArgumentNullException(nameof(frontend));
        this.player = player ?? throw new ArgumentNullException(nameof(player));
        frontend.OnRefreshEvent.subscribe += Refresh;
        largestArmyText?.Setup(() => player.largestArmy.Get());
        longestRoadText?.Setup(() => player.longestRoad.Get());
        // One snapshot of the counters serves the total's getter and the coin stashes below. Its
        // order must match AllResources, because both are indexed by the same k.
        var counters = PrivateCounters;
        // With all five counters present the total adds up their GetValue results, so it includes
        // their tempDelta and moves together with them. If any is absent, as on a panel showing
        // only totals, it counts the cards in the hand directly.
        if (counters.All(c => c != null))
            publicTotalResources?.Setup(() => counters.Sum(c => c!.GetValue()));
        else
            publicTotalResources?.Setup(() => player.inventory.Get().ammount.Resources().Count());
        publicTotalDevelopmentCards?.Setup(() =>
        {
            var hand = player.inventory.Get();
            return hand.unusedKnight + hand.unusedMonopoly + hand.unusedYearOfPlenty + hand.unusedRoadBuilding + hand.victoryPoint;
        });
        privateWool?.Setup(() => player.inventory.Get().ammount.wool);
        privateGrain?.Setup(() => player.inventory.Get().ammount.grain);
        privateLumber?.Setup(() => player.inventory.Get().ammount.lumber);
        privateBrick?.Setup(() => player.inventory.Get().ammount.brick);
        privateOre?.Setup(() => player.inventory.Get().ammount.ore);
        var index = player.index.Get();
        if (playerName != null && index >= 0 && index < frontend.playerNames.Length)
            playerName.Text = frontend.playerNames[index];

        // Each resource needs a counter that its coins leave from and land on: its own if the
        // panel has one, otherwise the total. When all five exist the total gets no stash, so a
        // coin in flight is not held back twice.
        if (frontend.Coins is { } coins)
        {
            for (var k = 0; k < AllResources.Length; k++)
            {
                if (counters[k] is { } counter)
                    coins.InstallStash(player, AllResources[k], () => counter);
            }
            if (publicTotalResources is { } total)
            {
                for (var k = 0; k < AllResources.Length; k++)
                {
                    if (counters[k] == null)
                        coins.InstallStash(player, AllResources[k], () => total);
                }
            }
        }
        var records = frontend.playerDatas;
        if (playerAvatar != null && index >= 0 && index < records.Length)
            playerAvatar.Sprite = avatarOf?.Invoke(records[index]);
        // A seat index outside the colour array falls back to white instead of throwing.
        var colour = index >= 0 && index < frontend.playerColors.Length ? frontend.playerColors[index] : System.Numerics.Vector4.One;
        var tint = new Color(colour.X, colour.Y, colour.Z, colour.W);
        foreach (var image in imagesToTint)
            image.Color = tint;
        foreach (var holder in outlinesToTint)
        {
            foreach (var outline in holder.GetComponentsInChildren<CatanoOutline>(true))
                outline.color = tint;
        }
    }

    public void Refresh()
    {
        // A refresh can arrive before the frontend has a state; the panel then keeps what it
        // shows.
        if (frontend?.state is not { } state || player == null)
            return;
        // Holders are compared by identity. With no holder yet the result is false for every seat,
        // so the "off" badge shows.
        var army = ReferenceEquals(state.largestArmyHolder.Get(), player);
        largestArmyVisualOn?.SetActive(army);
        largestArmyVisualOff?.SetActive(!army);
        var road = ReferenceEquals(state.longestRoadHolder.Get(), player);
        longestRoadVisualOn?.SetActive(road);
        longestRoadVisualOff?.SetActive(!road);
        if (avatarBackground != null)
        {
            var mine = ReferenceEquals(state.turn.Get().player, player);
            avatarBackground.Color = mine ? turnAvatarColorBackground : defaultAvatarColorBackground;
            turnParticle?.SetActive(mine);
        }
        var shown = player.publicPoints.Get();
        if (publicPoints != null)
        {
            publicPoints.Text = Pts(shown);
            Animate(ref cachePublicPoints, shown);
        }
        if (privatePoints != null)
        {
            var all = player.privatePoints.Get();
            // Points only the owner may see are the total minus the public ones: 7 in all with 5
            // public reads "5+2 pts", and 5 with 5 reads "5 pts".
            var hidden = all - shown;
            privatePoints.Text = hidden < 1 ? Pts(shown) : string.Format(CultureInfo.InvariantCulture, "{0}+{1} pts", shown, hidden);
            Animate(ref cachePrivatePoints, all);
        }
    }

    private static string Pts(int points) => string.Format(CultureInfo.InvariantCulture, "{0} pts", points);

    /// <summary>
    /// Each label passes its own cache by ref, so public and private points are compared separately
    /// although they share one animator. The caches start at 0, so a first refresh with points
    /// above 0 already triggers "Add"; equal values trigger nothing.
    /// </summary>
    private void Animate(ref int cache, int points)
    {
        if (cache < points)
            pointsAnim?.SetTrigger("Add");
        else if (cache > points)
            pointsAnim?.SetTrigger("Lose");
        cache = points;
    }
}

/// <summary>An outline effect drawn around a panel's element, tinted in the seat's colour.</summary>
public sealed class CatanoOutline : Component
{
    public Color color = Color.White;
}
