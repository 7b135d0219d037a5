using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Input;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Rendering;

namespace Tavlora.Core.App.Generic.Core.Components;

/// <summary>
/// An animated skeleton on the canvas with a small life of its own: it idles, reacts to a touch with a "click" or
/// "tap" animation, sometimes plays its "break" animation and recovers after five seconds, and flips left or right
/// at random. Animations are picked by name prefix, one variant at random.
/// </summary>
public sealed class SkeletonViewComponent : BaseComponent, IPointerExitHandler
{
    public const float kBrokenSeconds = 5f;

    // The override list and its apply operation are reached by name, so they are opened to access by name.
    static SkeletonViewComponent() => MemberAccessRegistry.Allow<SkeletonGraphicCustomMaterials>(
        nameof(SkeletonGraphicCustomMaterials.customMaterialOverrides), nameof(SkeletonGraphicCustomMaterials.SetCustomMaterialOverrides));

    public bool isWidget = true;
    public bool isMirrorable = true;
    public bool isAutoPlay = true;
    public bool isBroken;
    public float breakPercentage = 10f;
    public SkeletonGraphic? skeletonRenderer;
    public SkeletonGraphicCustomMaterials? customMaterials;
    public Material? material;
    public SkeletonData? skeletonData;
    private List<string>? _animations;
    private CachedField? _skelMaterialField;
    private EfficientInvoker? _skelSetMaterialInvoker;

    /// <summary>The draw in [0, 1) a click compares with the break chance; a local draw unless a test sets it.</summary>
    public Func<float> draw = RandomUtil.GetFloat;

    /// <summary>The material variation of skeletons shown as widgets: while the app runs, the material itself.</summary>
    public static Material? WidgetVariation(Material? source) => source;

    public IReadOnlyList<string>? Animations
    {
        get
        {
            if (skeletonRenderer == null)
                return null;
            return _animations ??= [.. skeletonRenderer.skeletonDataAsset?.AnimationNames ?? []];
        }
    }

    public void Setup(SkeletonData? data, Material? newMaterial, bool widget)
    {
        skeletonData = data;
        isWidget = widget;
        if (widget)
            newMaterial = WidgetVariation(newMaterial);
        material = newMaterial;
        if (skeletonRenderer == null)
            return;
        if (ReferenceEquals(skeletonRenderer.skeletonDataAsset, data) && ReferenceEquals(skeletonRenderer.material, newMaterial))
            return;
        SetupSkeleton();
    }

    private void SetupSkeleton()
    {
        skeletonRenderer!.skeletonDataAsset = skeletonData;
        skeletonRenderer.material = material;
        if (customMaterials != null)
        {
            _skelMaterialField ??= new CachedField(customMaterials.GetType(), nameof(SkeletonGraphicCustomMaterials.customMaterialOverrides), null);
            if (_skelMaterialField.GetValue(customMaterials) is List<AtlasMaterialOverride> { Count: > 0 } overrides)
            {
                var first = overrides[0];
                first.replacementMaterial = material;
                overrides[0] = first;
                _skelSetMaterialInvoker ??= EfficientInvoker.ForMethod(customMaterials.GetType(), nameof(SkeletonGraphicCustomMaterials.SetCustomMaterialOverrides));
                _skelSetMaterialInvoker?.Invoke(customMaterials);
            }
        }
        skeletonRenderer.Initialize(true);
    }

    public void PlayIdleAnimation() => PlayAnimation("idle", true);

    public bool PlayAnimation(string name, bool loop)
    {
        if (GetRandonAnim(name) is not { } picked || skeletonRenderer?.AnimationState is not { } state)
            return false;
        state.SetAnimation(0, picked, loop);
        return true;
    }

    public bool AddNextAnimation(string name, bool loop, float delay)
    {
        if (GetRandonAnim(name) is not { } picked || skeletonRenderer?.AnimationState is not { } state)
            return false;
        state.AddAnimation(0, picked, loop, delay);
        return true;
    }

    /// <summary>One animation whose name begins with <paramref name="name"/> in lower case, capitalised or upper case.</summary>
    public string? GetRandonAnim(string name)
    {
        if (skeletonRenderer == null || Animations is not { } all)
            return null;
        var lower = name.ToLowerInvariant();
        var capital = DataUtils.Capitalize(name);
        var upper = name.ToUpperInvariant();
        var candidates = all.Where(a => a.StartsWith(lower, StringComparison.Ordinal) || a.StartsWith(capital, StringComparison.Ordinal)
            || a.StartsWith(upper, StringComparison.Ordinal)).ToList();
        return candidates.Count == 0 ? null : candidates[RandomUtil.GetInt(candidates.Count)];
    }

    public void Click()
    {
        if (isBroken)
            return;
        if (isMirrorable && skeletonRenderer != null)
            skeletonRenderer.Skeleton.ScaleX = RandomUtil.GetInt(2) == 0 ? -1f : 1f;
        var r = draw();
        if (breakPercentage < r * 100f)
        {
            PlayClickThenIdle();
            return;
        }
        isBroken = true;
        PlayAnimation("break", false);
        var hasBroken = AddNextAnimation("broken", true, 0f);
        Recover(hasBroken).LogAndForget();
    }

    private void PlayClickThenIdle()
    {
        if (!PlayAnimation("click", false))
            PlayAnimation("tap", false);
        AddNextAnimation("idle", true, 0f);
    }

    private async Task Recover(bool hasBroken)
    {
        await Awaitables.Delay(kBrokenSeconds, loop: Loop);
        if (IsDestroyed)
            return;
        if (hasBroken)
            PlayAnimation("idle", true);
        else
            PlayClickThenIdle();
        isBroken = false;
    }

    public void OnPointerExit(PointerEventData eventData)
    {
        SceneObject.Parent?.GetComponentInParent<IPointerExitHandler>()?.OnPointerExit(eventData);
        Click();
    }

    protected override void Start()
    {
        base.Start();
        skeletonRenderer ??= GetComponent<SkeletonGraphic>();
        customMaterials ??= GetComponent<SkeletonGraphicCustomMaterials>();
        Setup(skeletonData, material, isWidget);
        if (isAutoPlay)
            PlayIdleAnimation();
    }
}
