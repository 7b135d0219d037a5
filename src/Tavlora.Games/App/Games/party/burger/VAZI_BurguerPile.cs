using System.Numerics;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Engine.Canvas;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Scenes;

namespace Tavlora.Games.App.Games.Party.Burger;

/// <summary>
/// One ingredient of a burger pile: an image showing the bun (<c>items[0]</c>) or an ingredient picture, and the
/// tween the pile tunes as the burger grows. Pooled by its pile.
/// </summary>
public class VAZI_BurguerItem : Behaviour, IPoolingObject
{
    public Image? image;

    /// <summary>Index 0 is the bun; 1 and up the ingredient pictures.</summary>
    public Sprite?[] items = [];

    public BeTween? bt;

    private bool _playPending;

    protected override void Awake()
    {
        base.Awake();
        image ??= GetComponent<Image>();
        bt ??= GetComponent<BeTween>();
        if (bt is { effects.Count: > 0 } tween)
            tween.effects[0].target ??= Transform;
    }

    // A picture chosen while the item lay under a parent not yet enabled: its enabling keeps it.
    private Sprite? _pinned;
    private bool _isPinned;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (_isPinned)
            image!.Sprite = _pinned;
        else
            SetupImage(false);
        _playPending = true;
    }

    protected override void OnDisable()
    {
        _isPinned = false;
        _pinned = null;
        base.OnDisable();
    }

    protected override void Update()
    {
        base.Update();
        if (!_playPending)
            return;
        _playPending = false;
        bt?.ResetPlay();
    }

    /// <summary>The bun with <paramref name="bread"/>, else an ingredient picture drawn by a local generator (cosmetic).</summary>
    public void SetupImage(bool bread)
    {
        if (image == null || items.Length == 0)
            return;
        image.Sprite = bread || items.Length == 1 ? items[0] : items[RandomUtil.GetInt(1, items.Length)];
        if (bread)
            Pin(image.Sprite);
    }

    public void SetupImage(Sprite? sprite)
    {
        if (image == null)
            return;
        image.Sprite = sprite;
        Pin(sprite);
    }

    private void Pin(Sprite? sprite)
    {
        if (SceneObject.ActiveInHierarchy)
            return;
        _pinned = sprite;
        _isPinned = true;
    }

    public void OnPoolCreate()
    {
    }

    public void OnPoolGet()
    {
    }

    public void OnPoolRelease()
    {
    }

    public void OnPoolDestroy()
    {
    }
}

/// <summary>
/// A burger that builds itself item by item while enabled: pooled items stacked 40 layout units apart with a
/// sideways bend, at a pace that drifts at random around <see cref="delay"/>, quickens with height and with
/// <see cref="fastForwardFactor"/>; effects at chosen heights, then the top bun and the finish particle. The flag
/// rides the top item. At most 40 pooled items show at once: past 40 the lowest is taken back and reused on top.
/// </summary>
/// <remarks>
/// Disabling clears the burger and stops a build under way; enabling again starts a fresh build from the current
/// values (<see cref="finished"/> stays as it was, <see cref="speedMult"/> carries over). Waits run in game time.
/// </remarks>
public class VAZI_BurguerPile : Behaviour
{
    public const int kPoolCapacity = 40;
    public const float kItemSpacing = 40f;

    public int pileSize = 4;
    public int delay = 50;
    public int bendPeriod = 20;
    public int bendfrequecy = 14;
    public RectTransform? burguer;
    public BasicObjectPooler<VAZI_BurguerItem>? ingredientPool;
    public Template? item;
    public RectTransform? lastItem;
    public List<Effect> effects = [];
    public Template? finishParticle;
    public int currentHeight;
    public bool finished;
    public RectTransform? bandeirinhaPivot;
    public Image? bandeirinhaImage;
    public float speedMult = 1f;
    public float fastForwardFactor = 1f;
    public List<Ingredients> ingredientsMap = [];
    public List<string>? customizeIngredients;

    /// <summary>The pace's random step r in [-0.3, 0.3]; a local generator unless replaced.</summary>
    public Func<float> paceStep = () => (RandomUtil.GetFloat() * 2f - 1f) * 0.3f;

    /// <summary>The top bun of the last build, once placed.</summary>
    public VAZI_BurguerItem? topBun;

    private Build? _build;

    /// <summary>Whether a build is under way.</summary>
    public bool IsBuilding => _build != null;

    public sealed class Effect
    {
        public Template? effectObject;
        public int height;
    }

    public sealed class Ingredients
    {
        public string name = string.Empty;
        public Sprite? sprite;
    }

    private sealed class Build
    {
        public int next;
        public double waitMs;
        public double elapsedMs;
        public bool placedAny;
    }

    protected override void Awake()
    {
        base.Awake();
        // A pile made from a template finds its named parts.
        var squash = SceneObject.Find("Squash");
        if (burguer == null)
            burguer = squash?.Find("Burguer")?.Transform as RectTransform;
        if (bandeirinhaPivot == null && squash?.Find("Bandeirinha") is { } flag)
        {
            bandeirinhaPivot = flag.Transform as RectTransform;
            flag.SetActive(false);
        }
        bandeirinhaImage ??= bandeirinhaPivot?.SceneObject.Find("Picture")?.GetComponent<Image>();
        MakePool();
    }

    private void MakePool() => ingredientPool ??= new BasicObjectPooler<VAZI_BurguerItem>(item, burguer, kPoolCapacity, false, true);

    protected override void OnEnable()
    {
        base.OnEnable();
        MakePool();
        _build = new Build();
        Advance(0d);
    }

    protected override void OnDisable()
    {
        // A build left running would stack onto a cleared burger: disabling ends it.
        _build = null;
        ingredientPool?.Dispose();
        if (burguer != null && SceneObject.Exists(burguer.SceneObject))
        {
            foreach (var child in burguer.SceneObject.Children.ToList())
                child.Destroy();
        }
        topBun = null;
        base.OnDisable();
    }

    protected override void OnDestroy()
    {
        _build = null;
        base.OnDestroy();
    }

    protected override void Update()
    {
        base.Update();
        if (_build != null)
            Advance(Loop.Time.Delta.TotalMilliseconds);
        FollowTop();
    }

    /// <summary>The x of the item at <paramref name="i"/>: sin(bend angle · i) · amplitude · i / max(size, 40).</summary>
    public static float ItemX(int i, int bendfrequecy, int bendPeriod, int pileSize) =>
        MathF.Sin(bendfrequecy * i * MathF.PI / 180f) * bendPeriod * i / Math.Max(pileSize, 40);

    /// <summary>The pace's random walk: 1 + 0.95 · (m + r − 1), a value below 0.5 becoming 0.6 and one above 2 becoming 1.9.</summary>
    public static float NextSpeedMult(float speedMult, float r)
    {
        var next = 1f + 0.95f * (speedMult + r - 1f);
        if (next < 0.5f)
            return 0.6f;
        return next > 2f ? 1.9f : next;
    }

    /// <summary>The wait after an item in milliseconds: m · delay / ((height / 200 + 1) · factor), truncated.</summary>
    public static int WaitMs(float speedMult, int delay, int currentHeight, float fastForwardFactor) =>
        (int)(speedMult * delay / ((currentHeight / 200f + 1f) * fastForwardFactor));

    // Places the items whose waits have run out, then the bun once every item is on.
    private void Advance(double elapsedMs)
    {
        var build = _build!;
        build.elapsedMs += elapsedMs;
        while (_build == build && build.next < pileSize)
        {
            if (build.next > 0 && build.elapsedMs < build.waitMs)
                return;
            if (build.next > 0)
                build.elapsedMs -= build.waitMs;
            if (IsDestroyed || ingredientPool == null || burguer == null)
            {
                _build = null;
                return;
            }
            PlaceItem(build.next);
            build.placedAny = true;
            speedMult = NextSpeedMult(speedMult, paceStep());
            build.waitMs = WaitMs(speedMult, delay, currentHeight, fastForwardFactor);
            build.next++;
        }
        if (_build != build)
            return;
        if (build.next > 0 && build.elapsedMs < build.waitMs)
            return;
        Finish(build);
    }

    private void PlaceItem(int i)
    {
        var piece = ingredientPool!.Get();
        var rect = (RectTransform)piece.SceneObject.Transform;
        lastItem = rect;
        rect.AnchoredPosition = new Vector2(ItemX(i, bendfrequecy, bendPeriod, pileSize), kItemSpacing * i);
        if (piece.bt is { effects.Count: > 0 } tween)
            tween.effects[0].intensity = new Vector4(100 * i / Math.Max(pileSize, 80), 0f, 0f, 0f);
        if (customizeIngredients is { Count: > 0 } names)
        {
            var name = names[i % names.Count];
            if (ingredientsMap.FirstOrDefault(m => string.Equals(m.name, name, StringComparison.Ordinal)) is { } found)
                piece.SetupImage(found.sprite);
        }
        currentHeight = i + 1;
        foreach (var effect in effects)
        {
            if (effect.height == currentHeight && effect.effectObject != null)
                Spawn(effect.effectObject, rect.AnchoredPosition);
        }
    }

    private void Finish(Build build)
    {
        _build = null;
        if (item != null && burguer != null)
        {
            var bun = item.Instantiate<VAZI_BurguerItem>(burguer.SceneObject);
            ((RectTransform)bun.SceneObject.Transform).AnchoredPosition = new Vector2(ItemX(pileSize, bendfrequecy, bendPeriod, pileSize), kItemSpacing * pileSize);
            if (bun.bt is { effects.Count: > 0 } tween)
                tween.effects[0].intensity *= (float)pileSize / Math.Max(pileSize, 80);
            bun.SetupImage(true);
            topBun = bun;
        }
        if (finishParticle != null && build.placedAny && lastItem != null && SceneObject.Exists(lastItem.SceneObject))
            Spawn(finishParticle, lastItem.AnchoredPosition);
        finished = true;
    }

    private void Spawn(Template template, Vector2 at)
    {
        var made = template.Instantiate(burguer!.SceneObject);
        if (made.Transform is RectTransform rect)
            rect.AnchoredPosition = at;
        made.SetActive(true);
    }

    // The flag moves a tenth of the way to the top item every frame.
    private void FollowTop()
    {
        if (lastItem == null || !SceneObject.Exists(lastItem.SceneObject) || bandeirinhaPivot == null)
            return;
        var from = bandeirinhaPivot.AnchoredPosition;
        var to = lastItem.AnchoredPosition;
        bandeirinhaPivot.AnchoredPosition = from + (to - from) * 0.1f;
    }

    /// <summary>
    /// Shows the flag on the top item, with <paramref name="imageSprite"/> when given. A pile with no top item yet
    /// keeps the flag hidden: it has nowhere to stand.
    /// </summary>
    public void SetupBandeirinha(string? name, Sprite? imageSprite)
    {
        if (bandeirinhaPivot == null || lastItem == null || !SceneObject.Exists(lastItem.SceneObject))
            return;
        bandeirinhaPivot.SceneObject.SetActive(true);
        bandeirinhaPivot.AnchoredPosition = lastItem.AnchoredPosition;
        if (imageSprite != null && bandeirinhaImage != null)
        {
            bandeirinhaImage.Sprite = imageSprite;
            bandeirinhaImage.SceneObject.SetActive(true);
        }
    }

    /// <summary>The top item's anchored position; (1, 1, 1) while there is none.</summary>
    public Vector3 GetLastItemPosition() =>
        lastItem != null && SceneObject.Exists(lastItem.SceneObject) ? new Vector3(lastItem.AnchoredPosition, 0f) : Vector3.One;

    /// <summary>The centre of the top item in display pixels (y upwards); (0, 0, 0) while there is none.</summary>
    public Vector3 GetLastItemScreenPosition()
    {
        if (lastItem == null || !SceneObject.Exists(lastItem.SceneObject) || lastItem.Canvas is not { } canvas)
            return Vector3.Zero;
        var bounds = lastItem.CanvasBounds();
        return new Vector3((bounds.X + bounds.Width / 2f) * canvas.ScaleFactor, (bounds.Y + bounds.Height / 2f) * canvas.ScaleFactor, 0f);
    }
}
