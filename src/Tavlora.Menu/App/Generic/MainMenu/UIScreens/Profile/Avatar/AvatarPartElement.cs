using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Economy;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

/// <summary>
/// One tile of the avatar editor's grid: an avatar part drawn on the mannequin in one palette, in the selection group
/// of its body part. A locked part is greyed and shows how it is unlocked (a rewarded ad, the store, a game's mastery);
/// a tap selects the tile and hands its composition on.
/// </summary>
public class AvatarPartElement : SingleSelectedElement, ISafeCustomEventCallback<AvatarComposition>
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Profile/Avatar/AvatarPartElement";

    /// <summary>The selection group of a body part is this prefix and the part record's body-part text.</summary>
    public const string GroupPrefix = "avatar-part-";

    public const string NoBorderClass = "no-border";

    public const string TileClass = "avatar-part";

    public static readonly Color UnlockedBackground = new(1f, 1f, 1f, 1f);

    public static readonly Color LockedBackground = new(0.5f, 0.5f, 0.5f, 1f);

    public ItemDrawerElement? itemDrawer { get; private set; }

    public VisualElement? container { get; private set; }

    public VisualElement? blockedBg { get; private set; }

    public VisualElement? adIcon { get; private set; }

    public VisualElement? storeIcon { get; private set; }

    public VisualElement? masteryIcon { get; private set; }

    public VisualElement? unlockContainer { get; private set; }

    /// <summary>The part shown.</summary>
    public AvatarPart? AvatarPart { get; private set; }

    /// <summary>The palette the part is drawn in; none: the part's own colours.</summary>
    public AvatarColorPalette? colorPallete { get; private set; }

    /// <summary>The unlock hint is shown.</summary>
    public bool canShowIcon { get; private set; }

    public bool setupIsDone { get; private set; }

    /// <summary>The part's unlock state when the tile was set up.</summary>
    public bool IsUnlocked { get; private set; }

    /// <summary>Raised by a tap with the tile's composition.</summary>
    public EventTrigger<AvatarComposition> OnPartSelected { get; } = new();

    public EventTrigger<AvatarComposition> EventTrigger => OnPartSelected;

    /// <summary>The tile is drawn unlocked: its picture has come and both part and palette are unlocked.</summary>
    public bool DrawnUnlocked => itemDrawer?.dataTracker is { } tracker && tracker.HasSucceeded() && tracker.Value.unlocked;

    private Func<bool>? canBeClicked;

    public AvatarComposition Composition => new(AvatarPart!.BodyPart, AvatarPart, colorPallete);

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool hasVisualTree => true;

    public override string? MarkupPath => Path;

    public override bool canUpdate => base.canUpdate && setupIsDone;

    /// <summary>
    /// The key the offers and a part are compared by: the item id of the template that sells the part (older parts
    /// are sold under an older template id).
    /// </summary>
    public static string? OfferKey(AvatarPart? part) =>
        part?.Id is not { } id ? null : BaseTemplateItem.legacyAvatarTemplateItens.TryGetValue(id, out var mapped) ? mapped : id;

    /// <summary>The same key for a store item: the id of the template it sells.</summary>
    public static string? OfferKey(StoreItem? item) => item?.templateId;

    public override string GetId() => (AvatarPart?.bodyPart ?? "") + (AvatarPart?.Id ?? "") + (colorPallete?.Id ?? "");

    /// <summary>Shows <paramref name="part"/> in <paramref name="palette"/>; a tap counts only while <paramref name="clickable"/> holds.</summary>
    public void Setup(AvatarPart part, AvatarColorPalette? palette, Func<bool> clickable)
    {
        AvatarPart = part ?? throw new ArgumentNullException(nameof(part));
        colorPallete = palette;
        canBeClicked = clickable ?? throw new ArgumentNullException(nameof(clickable));
        SetAsDirty();
        ChangeSelectKeyReference(GroupPrefix + part.bodyPart);
        IsUnlocked = part.IsUnlocked();
        setupIsDone = true;
        SetAsDirty();
    }

    /// <summary>A locked tile shows its hint: an ad part while ads can be shown, a store part while it is offered, a mastery part always.</summary>
    public void UpdateUnlockMethod(bool adsAvailable, IReadOnlyCollection<string> offersAvailable)
    {
        ArgumentNullException.ThrowIfNull(offersAvailable);
        if (IsUnlocked || AvatarPart is not { } part)
            return;
        if (part.UnlockWithAd)
            canShowIcon = adsAvailable;
        else if (part.UnlockWithStore)
            canShowIcon = OfferKey(part) is { } key && offersAvailable.Contains(key, StringComparer.Ordinal);
        else if (part.UnlockWithMastery)
            canShowIcon = true;
        SetAsDirty();
    }

    /// <summary>Draws the part in another palette.</summary>
    public void UpdateSpriteColor(AvatarColorPalette? palette)
    {
        colorPallete = palette;
        SetItemDrawer().LogAndForget();
    }

    /// <summary>Draws another part in the same palette.</summary>
    public void UpdateAvatarPart(AvatarPart part)
    {
        AvatarPart = part ?? throw new ArgumentNullException(nameof(part));
        SetItemDrawer().LogAndForget();
    }

    /// <summary>Makes the picture of the composition on the mannequin and hands it to the drawer.</summary>
    public async Task SetItemDrawer()
    {
        if (AvatarPart == null || itemDrawer == null)
            return;
        var tracker = new UniTracker<ItemDrawerElement.Data>(ItemDrawerElement.Data.Create(Composition, false));
        await itemDrawer.Setup(tracker);
        SetAsDirty();
    }

    /// <summary>A tap once set up: when allowed, the tile is selected in its group and its composition raised.</summary>
    public void OnClick()
    {
        if (!setupIsDone || canBeClicked?.Invoke() != true)
            return;
        Select();
        OnPartSelected.Trigger(Composition);
    }

    protected override void BindFields()
    {
        base.BindFields();
        ProfileStyles.Add(this);
        AddToClassList(TileClass);
        itemDrawer = this.Q<ItemDrawerElement>("item-drawer");
        container = this.Q("container");
        blockedBg = this.Q("blocked-bg");
        adIcon = this.Q("ad");
        storeIcon = this.Q("store");
        masteryIcon = this.Q("mastery");
        unlockContainer = this.Q("unlock-container");
        this.SafeClickCallback(this, OnClick);
        ScrollViewCullingBehavior.AddToChildren(this);
        // A tile of an earlier grid leaves its group when it goes, so that the group holds the tiles shown.
        OnUnbind += () => ChangeSelectKeyReference("");
    }

    protected override void UpdateElement()
    {
        if (itemDrawer is { dataTracker: null })
            SetItemDrawer().LogAndForget();
        var hasData = itemDrawer?.dataTracker is { } tracker && tracker.HasCompleted();
        var unlocked = DrawnUnlocked;
        container?.EnableInClassList(NoBorderClass, !unlocked);
        if (blockedBg != null)
            blockedBg.Style.Opacity = unlocked ? 0f : 0.5f;
        if (container != null)
            container.Style.BackgroundColor = unlocked ? UnlockedBackground : LockedBackground;
        if (unlockContainer != null)
        {
            unlockContainer.Style.Opacity = hasData && !unlocked ? 1f : 0f;
            unlockContainer.Style.Display = canShowIcon;
        }
        var method = AvatarPart?.unlockMethod;
        if (adIcon != null)
            adIcon.Style.Display = method == Core.Economy.AvatarPart.UnlockMethod.ad;
        if (storeIcon != null)
            storeIcon.Style.Display = method == Core.Economy.AvatarPart.UnlockMethod.store;
        if (masteryIcon != null)
            masteryIcon.Style.Display = method == Core.Economy.AvatarPart.UnlockMethod.mastery;
    }

    /// <summary>The tile's markup name.</summary>
    public static new class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register("AvatarPartElement", static () => new AvatarPartElement(), SingleSelectedElement.MarkupData.Attributes);
    }
}
