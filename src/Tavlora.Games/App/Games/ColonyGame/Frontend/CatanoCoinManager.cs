/*
 * Shows the local player's development cards as piles and flies resource coins between counters,
 * board and bank. CatanoCardManager gives each CardHUD functions for its count, selection and
 * playability, which the pile reads afresh at every redraw. CatanoCoinManager installs a trigger
 * with the frontend's effects: an event's transfers become hidden coins in a group, and the
 * group's running test launches them one by one. A launched CoinView then moves itself until it
 * lands. Coins and counters share StashHUD.tempDelta, raised and lowered so that each coin leaves
 * it unchanged in the end. Counters must be installed before the event, or its coins use the
 * capital instead.
 */
using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Tweens;
using static Tavlora.Games.App.Games.ColonyGame.Catano;
using Context = Tavlora.Games.App.Games.ColonyGame.CatanoFrontend.Context;

namespace Tavlora.Games.App.Games.ColonyGame;

/// <summary>A pile of one kind of development card: one picture per card, fanned up and left; a tap plays it.</summary>
public sealed class CardHUD : Behaviour
{
    public static readonly Color Dimmed = Color.FromBytes(0xC8, 0xC8, 0xC8);

    public SceneObject? container;
    /// <summary>
    /// Holds the images of the copied cards only, not that of the container's first child, so child
    /// i matches entry i - 1.
    /// </summary>
    public readonly List<Image> cards = [];
    public Button? button;
    public BeTweenSwitch? tweenSwitch;
    public BeTweenSwitch? disableTween;
    public Func<int>? countGetter;
    public Action? onClick;
    public Func<bool>? isSelectedGetter;
    public Func<bool>? canPlayGetter;

    /// <summary>
    /// Set once the click handler is attached, so repeated set-ups do not attach another.
    /// </summary>
    private bool _listening;

    public void Setup(Func<int> countGetter, Func<bool> isSelectedGetter, Action onClick, Func<bool> canPlayGetter)
    {
        this.countGetter = countGetter;
        this.isSelectedGetter = isSelectedGetter;
        this.onClick = onClick;
        this.canPlayGetter = canPlayGetter;
        if (button != null && !_listening)
        {
            _listening = true;
            // The handler reads the onClick field at the moment of the tap, so a later Setup can
            // change the action without subscribing again.
            button.Clicked += () => this.onClick?.Invoke();
        }
    }

    protected override void Update() => Redraw();

    /// <summary>Redraws the pile from its functions.</summary>
    public void Redraw()
    {
        var selected = isSelectedGetter?.Invoke() ?? false;
        if (tweenSwitch != null)
            tweenSwitch.on = selected;
        // A selected pile counts as playable even when the rules would refuse the card now, which
        // keeps it bright and tappable while its choice is open.
        var playable = selected || (canPlayGetter?.Invoke() ?? false);
        if (button != null)
            button.Interactable = playable;
        if (disableTween != null)
            disableTween.on = !playable;
        foreach (var card in cards)
            card.Color = playable ? Color.White : Dimmed;
        // A pile that was never set up hides itself.
        if (countGetter == null)
        {
            SceneObject.SetActive(false);
            return;
        }
        var count = countGetter();
        SceneObject.SetActive(count >= 1);
        // At zero the pile is only hidden and its children stay. With three children and a count
        // going 0, then 1, the second redraw removes two of them.
        if (count < 1 || container == null)
            return;
        var n = container.Children.Count;
        // New cards are copied from the first child, so a container without children cannot grow
        // and stays empty.
        if (count > n && n > 0)
        {
            var first = container.Children[0];
            for (var i = n; i < count; i++)
            {
                var copy = CopyCard(first);
                copy.SetActive(true);
                if (copy.GetComponent<Image>() is { } image)
                {
                    // The tint loop above ran before this copy existed, so the copy is tinted
                    // here; otherwise it would show the first card's colour until the next redraw.
                    image.Color = playable ? Color.White : Dimmed;
                    cards.Add(image);
                }
            }
        }
        else if (count < n)
        {
            // Runs from the end so that removing a child does not shift those still to be visited.
            // As count is at least 1 here, child 0, the model for later copies, survives.
            for (var i = n - 1; i >= count; i--)
            {
                if (i - 1 < cards.Count && i >= 1)
                    cards.RemoveAt(i - 1);
                container.Children[i].DestroyImmediate();
            }
        }
        var m = container.Children.Count;
        // The last card lies nearest the origin and earlier ones further up and left: with three
        // cards the offsets are (-30, 30), (-20, 20) and (-10, 10).
        for (var i = 0; i < m; i++)
            container.Children[i].Transform.LocalPosition = new Vector3(-10f * (m - i), 10f * (m - i), 0f);
    }

    /// <summary>
    /// Rebuilds a card from the first one's frame, image and texts; other components are not
    /// carried over. Each text is stretched over the whole card, and neither image nor text takes
    /// pointer hits.
    /// </summary>
    private SceneObject CopyCard(SceneObject first)
    {
        var rect = (RectTransform)first.Transform;
        var copy = Canvas.CreateElement(first.Name, (RectTransform)container!.Transform);
        copy.AnchorMin = rect.AnchorMin;
        copy.AnchorMax = rect.AnchorMax;
        copy.Pivot = rect.Pivot;
        copy.SizeDelta = rect.SizeDelta;
        if (first.GetComponent<Image>() is { } source)
        {
            copy.SceneObject.AddComponent<Image>(i =>
            {
                i.Sprite = source.Sprite;
                i.Color = source.Color;
                i.CornerRadius = source.CornerRadius;
                i.RaycastTarget = false;
            });
        }
        foreach (var text in first.GetComponentsInChildren<CanvasText>(true))
        {
            var label = Canvas.CreateElement(text.Name, copy).Stretch();
            label.SceneObject.AddComponent<CanvasText>(t =>
            {
                t.Text = text.Text;
                t.FontSize = text.FontSize;
                t.Color = text.Color;
                t.Alignment = text.Alignment;
                t.VerticalAlignment = text.VerticalAlignment;
                t.RaycastTarget = false;
            });
        }
        return copy.SceneObject;
    }
}

/// <summary>The local player's development cards as five piles, one per kind.</summary>
public sealed class CatanoCardManager : Behaviour, CatanoFrontend.IManager
{
    public CatanoFrontend? frontend;
    public CardHUD? knightCard;
    public CardHUD? monopolyCard;
    public CardHUD? yearOfPlentyCard;
    public CardHUD? roadBuildingCard;
    public CardHUD? victoryCard;

    private bool _wired;

    public void Setup(CatanoFrontend frontend)
    {
        this.frontend ??= frontend;
        if (_wired)
            return;
        // Set before the wiring, so later calls neither wire the piles again nor add a second
        // refresh subscription.
        _wired = true;
        Wire(knightCard, DevelopmentCard.Knight, Context.UseKnight);
        Wire(monopolyCard, DevelopmentCard.Monopoly, Context.Monopoly);
        Wire(yearOfPlentyCard, DevelopmentCard.YearOfPlenty, Context.YearOfPlenty);
        Wire(roadBuildingCard, DevelopmentCard.RoadBuilding, Context.RoadBuilding_1st);
        Wire(victoryCard, DevelopmentCard.VictoryPoint, null);
        frontend.OnRefreshEvent.subscribe += RefreshPiles;
    }

    /// <summary>
    /// The functions read the frontend field when they are called, not when they are wired, and
    /// answer with zero or false if it is missing. A pile wired with no context, as the victory
    /// cards are, is never selected.
    /// </summary>
    private void Wire(CardHUD? pile, DevelopmentCard kind, Context? selectedIn) => pile?.Setup(
        () => GetCardCount(kind),
        () => selectedIn is { } context && frontend?.context == context,
        () => frontend?.Commit(new DevelopmentCardPlay { developmentCard = kind }),
        () => frontend?.CanPlay(new DevelopmentCardPlay { developmentCard = kind }) ?? false);

    /// <summary>
    /// Redraws the piles directly when the game refreshes, independently of their own per-frame
    /// redraw.
    /// </summary>
    public void RefreshPiles()
    {
        foreach (var pile in new[] { knightCard, monopolyCard, yearOfPlentyCard, roadBuildingCard, victoryCard })
            pile?.Redraw();
    }

    /// <summary>The cards a pile shows: the unused ones, plus the one in play while its choice is open.</summary>
    public int GetCardCount(DevelopmentCard card)
    {
        // No state, or a local index outside the players, means an empty hand, and the piles then
        // hide.
        if (frontend?.state is not { } state || frontend.localPlayerIndex < 0 || frontend.localPlayerIndex >= state.players.Count)
            return 0;
        var hand = state.players[frontend.localPlayerIndex].inventory.Get();
        var context = frontend.context;
        // If the last unused knight has already left the hand, the count is 0 + 1 while the
        // context is UseKnight, so the pile stays visible during the choice. Victory points have
        // no such context and are counted as they are.
        return card switch
        {
            DevelopmentCard.Knight => hand.unusedKnight + (context == Context.UseKnight ? 1 : 0),
            DevelopmentCard.VictoryPoint => hand.victoryPoint,
            DevelopmentCard.RoadBuilding => hand.unusedRoadBuilding + (context is Context.RoadBuilding_1st or Context.RoadBuilding_2nd ? 1 : 0),
            DevelopmentCard.YearOfPlenty => hand.unusedYearOfPlenty + (context == Context.YearOfPlenty ? 1 : 0),
            DevelopmentCard.Monopoly => hand.unusedMonopoly + (context == Context.Monopoly ? 1 : 0),
            _ => 0,
        };
    }
}

/// <summary>One resource coin: hidden until launched, then flies in two legs from where the resource comes from to
/// where it goes, and lands.</summary>
public sealed class CoinView : Behaviour
{
    /// <summary>
    /// Says where the coin comes from, and so which way its first leg goes in GetPosition.
    /// </summary>
    public enum Hint
    {
        None = 0,
        FromMyself = 1,
        FromAdversary = 2,
        FromMap = 3,
    }

    /// <summary>
    /// Time since launch, compared with durationA and then with the sum of both durations.
    /// </summary>
    public float _clock;
    public Image? image;
    public StashHUD? initialStash;
    public StashHUD? finalStash;
    public CatanoFrontend? frontend;
    public Resource resource;
    /// <summary>
    /// Both ends are functions, read again as the coin flies, so the flight follows a counter or a
    /// board that moves on the screen.
    /// </summary>
    public Func<Vector3> initialPosition = static () => Vector3.Zero;
    public Func<Vector3> finalPosition = static () => Vector3.Zero;
    public Hint hint;
    public Curve curveA = Curve.EaseInOut(0f, 0f, 1f, 1f);
    public Curve curveB = Curve.EaseInOut(0f, 0f, 1f, 1f);
    public float durationA = 0.5f;
    public float durationB = 0.5f;
    /// <summary>
    /// When false, the coin keeps the face copied from the template, so the local player does not
    /// learn which resource moved.
    /// </summary>
    public bool canSeeResource;

    /// <summary>Where the coin lands when it has no end counter (the capital's pop).</summary>
    public CatanoCoinManager? manager;

    public bool Launched { get; private set; }

    public void Setup(CatanoFrontend frontend, Resource resource, StashHUD? initialStash, StashHUD? finalStash, Func<Vector3> initialPosition,
        Func<Vector3> finalPosition, Hint hint, bool canSeeResource)
    {
        this.frontend = frontend;
        this.resource = resource;
        this.initialStash = initialStash;
        this.finalStash = finalStash;
        this.initialPosition = initialPosition;
        this.finalPosition = finalPosition;
        this.hint = hint;
        this.canSeeResource = canSeeResource;
        // The start counter is held one up until the coin leaves and the end counter one down
        // until it lands. For a coin from A to B the deltas go +1 and -1 at set-up, 0 and -1 at
        // launch, 0 and 0 on landing.
        if (initialStash != null)
            initialStash.tempDelta++;
        if (finalStash != null)
            finalStash.tempDelta--;
    }

    /// <summary>Launch: the coin shows, leaves its counter (or the capital) and starts flying.</summary>
    public void VfxBegin()
    {
        _clock = 0f;
        Launched = true;
        SceneObject.SetActive(true);
        if (canSeeResource && image != null && frontend != null)
            image.Sprite = frontend.resourceSprites[(int)resource];
        if (initialStash != null)
        {
            initialStash.animator?.SetTrigger("Pop");
            // Takes back the unit added at set-up. Calling this method twice on one coin would
            // lower the counter twice.
            initialStash.tempDelta--;
        }
        else
        {
            manager?.capitalAnimator?.SetTrigger("Pop");
        }
        Place(initialPosition());
        // When the table is not visible the flight is skipped: the coin goes at once and the end
        // counter gets its unit back, so the deltas still balance.
        if (frontend is not { isVisible: true })
        {
            SceneObject.DestroyImmediate();
            if (finalStash != null)
                finalStash.tempDelta++;
        }
    }

    public Vector3 GetPosition()
    {
        var a = initialPosition();
        // The turning point between the legs: sideways by the counter's offset for the player's
        // own coins, 150 down for an opponent's, 150 up for the board's. In the remaining cases it
        // equals the start, so the coin waits there for the first leg.
        var m = a + hint switch
        {
            Hint.FromMyself when initialStash != null => new Vector3(initialStash.offset, 0f, 0f),
            Hint.FromAdversary => new Vector3(0f, -150f, 0f),
            Hint.FromMap => new Vector3(0f, 150f, 0f),
            _ => Vector3.Zero,
        };
        // With the default durations, a clock of 0.25 reads curveA at 0.5 and a clock of 0.75
        // reads curveB at 0.5. The clamp keeps the coin between the ends of its leg even if a
        // curve overshoots.
        if (_clock < durationA)
            return a + (m - a) * Math.Clamp(curveA.Evaluate(_clock / durationA), 0f, 1f);
        var f = finalPosition();
        return m + (f - m) * Math.Clamp(curveB.Evaluate((_clock - durationA) / durationB), 0f, 1f);
    }

    protected override void Update() => Frame();

    /// <summary>One frame of the flight; the coin lands once both legs are over.</summary>
    public void Frame()
    {
        // An unlaunched coin must not advance its clock, and a destroyed one must not land twice,
        // as that would raise the end counter again.
        if (!Launched || IsDestroyed)
            return;
        _clock += CatanoFrontend.FrameTime;
        Place(GetPosition());
        // The coin has already been placed for this frame, so it reaches its end point before it
        // disappears: with the default durations, on the first frame where the clock is at least
        // 1.
        if (_clock < durationA + durationB)
            return;
        if (finalStash != null)
            finalStash.animator?.SetTrigger("Pop");
        else
            manager?.capitalAnimator?.SetTrigger("Pop");
        SceneObject.DestroyImmediate();
        if (finalStash != null)
            finalStash.tempDelta++;
    }

    // Screen points are pixels from the bottom left; the coin sits on the screen canvas.
    private void Place(Vector3 screen)
    {
        if (frontend == null || SceneObject.Transform is not RectTransform rect)
            return;
        // Anchoring to the bottom left corner makes the anchored position count from the same
        // corner as the screen points.
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.Zero;
        rect.AnchoredPosition = frontend.CanvasPointOf(screen);
    }
}

/// <summary>
/// Turns every rules event into a coin group: one coin per unit that changes hands, launched one after another,
/// flying between the players' counters, the board and the bank (the capital).
/// </summary>
public sealed class CatanoCoinManager : Behaviour, CatanoFrontend.IManager
{
    /// <summary>
    /// Least time between two launches, measured on EngineTime. With the default flight of 0.5 +
    /// 0.5, about three coins are in the air at once.
    /// </summary>
    public const float LaunchGap = 0.33f;

    /// <summary>The coin group of one event: coins still to launch, and those launched still flying.</summary>
    public sealed class CoinGroup
    {
        public readonly List<CoinView> toLaunch = [];
        public readonly List<CoinView> launched = [];
    }

    public CatanoFrontend? frontend;
    /// <summary>
    /// Keyed by player and resource; the value is a function, so the counter is looked up when a
    /// coin is spawned, not when it is installed.
    /// </summary>
    public readonly Dictionary<(Player, Resource), Func<StashHUD>> stashes = [];
    public CoinView? coinTemplate;
    public Animator? capitalAnimator;
    public RectTransform? capitalTransform;
    public float showCapitalTime;
    /// <summary>
    /// Shared by all groups, so coins of successive events also keep the gap between them.
    /// </summary>
    public float nextCoinTime;

    private bool _installed;

    public void Setup(CatanoFrontend frontend)
    {
        this.frontend ??= frontend;
        // The flag is set only once the effects manager exists, so an early call can be repeated
        // later, while the trigger is still installed just once.
        if (_installed || frontend.Vfx is not { } vfx)
            return;
        _installed = true;
        vfx.InstallVfxTrigger(Trigger);
    }

    /// <summary>
    /// Installing the same player and resource again replaces the earlier counter.
    /// </summary>
    public void InstallStash(Player player, Resource resource, Func<StashHUD> stash) => stashes[(player, resource)] = stash;

    private CatanoVfxManager.Vfx? Trigger(Event e)
    {
        if (e.transfers == null)
            return null;
        var group = new CoinGroup();
        // All coins of the event are made here, before any is launched, so the counters carry
        // their temporary deltas from the start and do not jump ahead of the flight.
        group.toLaunch.AddRange(SpawnCoins(e.transfers));
        return new CatanoVfxManager.Vfx { Running = () => Running(group) };
    }

    /// <summary>The running test of a group: launches the next coin when its time has come, and keeps the group
    /// current while coins remain, or while another group waits and a launched coin still flies.</summary>
    public bool Running(CoinGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        var now = CatanoFrontend.EngineTime;
        // A launch waits for three things: no cinematic focusing, the gap elapsed and a coin left.
        // After a launch at 10 the next comes on the first call later than 10.33, and one call
        // launches at most one coin.
        if (frontend?.Cinematic?.IsFocusing != true && nextCoinTime < now && group.toLaunch.Count > 0)
        {
            nextCoinTime = now + LaunchGap;
            var coin = group.toLaunch[0];
            group.toLaunch.RemoveAt(0);
            coin.VfxBegin();
            group.launched.Add(coin);
        }
        // Coins destroy themselves on landing, or at launch when the table is hidden, and this
        // drops them from the count of those still flying.
        group.launched.RemoveAll(c => c.IsDestroyed);
        // With no other effect waiting, the group ends at its last launch, and its coins finish
        // the flight through their own Update.
        return group.toLaunch.Count > 0 || (frontend is { isVisible: true } && frontend.Vfx?.HasNext() == true && group.launched.Count > 0);
    }

    public List<CoinView> SpawnCoins(IEnumerable<ResourceTransfer> transfers)
    {
        ArgumentNullException.ThrowIfNull(transfers);
        var coins = new List<CoinView>();
        foreach (var transfer in transfers)
        {
            // Plain units fly from the giver to the receiver; the opposite ones in the second loop
            // fly the other way, so one transfer can carry an exchange.
            foreach (var resource in transfer.ammount.Resources())
            {
                if (SpawnCoin(transfer, resource, false) is { } coin)
                    coins.Add(coin);
            }
            foreach (var resource in transfer.ammount.OppositeResources())
            {
                if (SpawnCoin(transfer, resource, true) is { } coin)
                    coins.Add(coin);
            }
        }
        return coins;
    }

    public CoinView? SpawnCoin(ResourceTransfer transfer, Resource resource, bool reverse)
    {
        ArgumentNullException.ThrowIfNull(transfer);
        if (frontend == null || coinTemplate == null)
            return null;
        var startPlayer = reverse ? transfer.toPlayer : transfer.fromPlayer;
        var endPlayer = reverse ? transfer.fromPlayer : transfer.toPlayer;
        StashHUD? start = null;
        StashHUD? end = null;
        Func<Vector3> from;
        Func<Vector3> to;
        CoinView.Hint hint;
        // The start is chosen in order: the player's counter, then, without a player, the board
        // location, then the capital. A player whose counter was not installed therefore sends
        // coins from the capital, with no first-leg shift. The end is chosen in the same order.
        if (startPlayer != null && Stash(startPlayer, resource) is { } startStash)
        {
            start = startStash;
            from = () => PointOf(startStash);
            hint = startPlayer.index.Get() == frontend.localPlayerIndex ? CoinView.Hint.FromMyself : CoinView.Hint.FromAdversary;
        }
        else if (startPlayer == null && transfer.fromLocation is { } fromLocation)
        {
            from = () => PointOf(fromLocation);
            hint = CoinView.Hint.FromMap;
        }
        else
        {
            from = CapitalPoint;
            hint = CoinView.Hint.None;
        }
        if (endPlayer != null && Stash(endPlayer, resource) is { } endStash)
        {
            end = endStash;
            to = () => PointOf(endStash);
        }
        else if (endPlayer == null && transfer.toLocation is { } toLocation)
        {
            to = () => PointOf(toLocation);
        }
        else
        {
            to = CapitalPoint;
        }
        var coin = MakeCoin();
        // Setup adjusts the counters' deltas right away, so a coin made here must later be
        // launched for them to balance.
        coin.Setup(frontend, resource, start, end, from, to, hint, transfer.CanSeeResources(frontend.localPlayer));
        return coin;
    }

    private StashHUD? Stash(Player player, Resource resource) => stashes.TryGetValue((player, resource), out var stash) ? stash() : null;

    /// <summary>
    /// Needs a template with a parent, which becomes the coin's parent as well. The coin copies the
    /// template's size, face, curves and durations, and is hidden before its CoinView is added,
    /// until VfxBegin shows it.
    /// </summary>
    private CoinView MakeCoin()
    {
        var template = coinTemplate!;
        var parent = (RectTransform)template.SceneObject.Parent!.Transform;
        var rect = Canvas.CreateElement("Coin", parent);
        var source = (RectTransform)template.SceneObject.Transform;
        rect.Pivot = source.Pivot;
        rect.SizeDelta = source.SizeDelta;
        var face = template.image;
        var image = rect.SceneObject.AddComponent<Image>(i =>
        {
            i.Sprite = face?.Sprite;
            i.Color = face?.Color ?? Color.White;
            i.RaycastTarget = false;
        });
        rect.SceneObject.SetActive(false);
        return rect.SceneObject.AddComponent<CoinView>(c =>
        {
            c.image = image;
            c.manager = this;
            c.curveA = template.curveA;
            c.curveB = template.curveB;
            c.durationA = template.durationA;
            c.durationB = template.durationB;
        });
    }

    /// <summary>A counter's point: the screen point of its centre (the panels are drawn in screen space).</summary>
    public Vector3 PointOf(StashHUD stash)
    {
        ArgumentNullException.ThrowIfNull(stash);
        return frontend != null && stash.SceneObject.Transform is RectTransform rect ? frontend.ScreenPointOf(rect) : Vector3.Zero;
    }

    /// <summary>A location's point: the main camera's screen point of its coin point carried through the board's transform.</summary>
    public Vector3 PointOf(Location location)
    {
        ArgumentNullException.ThrowIfNull(location);
        // A location without a coin point, like a missing frontend, gives the zero vector, the
        // bottom left of the screen.
        if (frontend == null || location.realCoinPosition is not { } board)
            return Vector3.Zero;
        return frontend.ScreenPointOf(frontend.BoardToWorld(board));
    }

    /// <summary>The capital's point; reading it keeps the capital animating for another second.</summary>
    public Vector3 CapitalPoint()
    {
        // A coin leaving the capital calls this on every frame of its flight, while one heading
        // there calls it only in its second leg, since GetPosition returns earlier during the
        // first.
        showCapitalTime = 1f;
        return frontend != null && capitalTransform != null ? frontend.ScreenPointOf(capitalTransform) : Vector3.Zero;
    }

    public void ShowCapital() => showCapitalTime = 1f;

    protected override void Update()
    {
        // Counts the remaining second down and sets "Play" to 1 while time is left, then to 0 on
        // the frames after.
        if (showCapitalTime > 0f)
        {
            showCapitalTime -= CatanoFrontend.FrameTime;
            capitalAnimator?.SetFloat("Play", 1f);
        }
        else
        {
            capitalAnimator?.SetFloat("Play", 0f);
        }
    }
}
