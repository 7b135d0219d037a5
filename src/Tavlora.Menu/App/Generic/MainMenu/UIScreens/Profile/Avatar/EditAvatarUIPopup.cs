using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

/// <summary>
/// The avatar editor: a button per body part that has parts, a grid of the selected body part's parts (or, in colour
/// mode, of its part in each palette), the preview, a random avatar, the nickname and the title. Every choice is
/// written to the local profile at once; a locked part leads to its unlock (a game's mastery, the store, a rewarded ad).
/// </summary>
public sealed partial class EditAvatarUIPopup : UIScreen
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Profile/Avatar/EditAvatarPopup";

    public const string CategoryButtonClass = "avatar-part-category-button";

    public const string SelectedClass = "selected";

    /// <summary>Tiles added to the grid per frame.</summary>
    public const int BatchSize = 6;

    /// <summary>The body parts with a colours button.</summary>
    public static readonly IReadOnlyList<AvatarPartEnum> showColorsButton = [AvatarPartEnum.hair, AvatarPartEnum.eyes, AvatarPartEnum.mouth];

    private readonly HashSet<VisualElement> _boundButtons = [];
    private int _fillNumber;
    private Task _renames = Task.CompletedTask;
    private string? _lastName;

    /// <summary>The avatar being edited, one composition per body part, in avatar-string order.</summary>
    public Dictionary<AvatarPartEnum, AvatarComposition> currentAvatarParts { get; private set; } = [];

    /// <summary>The selected category.</summary>
    public AvatarPartEnum selectedPart { get; private set; } = AvatarPartEnum.face;

    /// <summary>The grid shows the selected part's palettes.</summary>
    public bool showingColors { get; private set; }

    /// <summary>A random avatar is being made: option taps and the random button are ignored meanwhile.</summary>
    public bool randomizing { get; private set; }

    public AppButton? colorsButton { get; private set; }

    public UserAvatarElement? userAvatarElement { get; private set; }

    public VisualElement? optionsContainer { get; private set; }

    public List<AvatarPartElement> avatarPartElements { get; private set; } = [];

    public List<VisualElement> partButtons { get; private set; } = [];

    public InputElement? playerNameInput { get; private set; }

    public MultipleEnumElement? playerTitleElement { get; private set; }

    public List<LocalizedString> titles { get; private set; } = [];

    /// <summary>The template ids of the avatar parts the store offers now.</summary>
    public List<string> avatarOffsers { get; private set; } = [];

    public PopupBackground? popupBackground { get; private set; }

    /// <summary>The grid of the latest redraw holds all its tiles.</summary>
    public bool gridFilled { get; private set; }

    /// <summary>The store's offers have been read.</summary>
    public bool storeInfoLoaded { get; private set; }

    /// <summary>The handling of the latest tap on a tile, or none.</summary>
    public Task? selectionTask { get; private set; }

    /// <summary>The renames asked for so far, in order.</summary>
    public Task renames => _renames;

    public override string? MarkupPath => Path;

    private static Core.Account.Profile? LocalProfile => AppLocal.Instance.LocalProfile;

    public override async Task OnScreenOpen()
    {
        await base.OnScreenOpen();
        ProfileStyles.Add(root);
        var service = AvatarService.Instance;
        await service.WaitLoading();
        await service.FixLocalAvatarIfNeeded();
        popupBackground = root.Q<PopupBackground>();
        popupBackground?.Setup(GoBack);
        while (popupBackground is { } frame && frame.IsDirty())
            await Awaitables.NextFrame();
        userAvatarElement = root.Q<UserAvatarElement>("player-avatar");
        if (AppLocal.Instance.LocalUser is { } user)
            userAvatarElement?.Setup(user).LogAndForget();
        optionsContainer = root.Q("options-container");
        colorsButton = root.Q<AppButton>("colors-button");
        var profile = LocalProfile;
        playerNameInput = root.Q<InputElement>("player-name-input");
        _lastName = profile?.nickname;
        playerNameInput?.Setup(profile?.nickname, NickNameChanged);
        (titles, var current) = profile?.GetUnlockedTitles() ?? ([], 0);
        playerTitleElement = root.Q<MultipleEnumElement>("player-title");
        playerTitleElement?.Setup(titles, current, OnTitleChanged);
        if (colorsButton != null)
            this.SafeClickCallback(colorsButton, OnColorsButtonClicked);
        if (root.Q("change-avatar-button") is { } random)
            this.SafeClickCallback(random, RandomAvatar);
        await LoadCurrentAvatarParts();
        selectedPart = AvatarPartEnum.face;
        LoadInfosAboutStore().LogAndForget();
    }

    /// <summary>Reads the local profile's avatar into <see cref="currentAvatarParts"/>.</summary>
    public async Task LoadCurrentAvatarParts()
    {
        var text = LocalProfile?.avatarString;
        var compositions = AvatarService.IsCorrectAvatarString(text) ? await AvatarService.Instance.GetAvatarCompositions(text!) : [];
        currentAvatarParts = Keyed(compositions);
    }

    /// <summary>Reads which avatar parts the store offers now, then redraws.</summary>
    public async Task LoadInfosAboutStore()
    {
        var store = AppCore.Monetization;
        await store.WaitLoading();
        var deals = store.GetItems(PurchaseType.item);
        var offers = await store.GetOffers();
        avatarOffsers = deals.Where(d => offers.Contains(d.Id ?? "", StringComparer.Ordinal) && d.IsSellingAvatarItem)
            .Select(AvatarPartElement.OfferKey).OfType<string>().ToList();
        storeInfoLoaded = true;
        SetAsDirty();
    }

    protected override void UpdateScreen()
    {
        base.UpdateScreen();
        BindCategoryButtons();
        gridFilled = false;
        var fill = ++_fillNumber;
        optionsContainer?.Clear();
        // The earlier tiles leave their groups now: those a grid never showed would not leave by themselves.
        foreach (var old in avatarPartElements)
            old.ChangeSelectKeyReference("");
        avatarPartElements = [];
        var tiles = CreateTiles();
        if (optionsContainer == null)
            return;
        // Each fill has a grid of its own: a fill still adding when the next one starts adds to a grid no longer shown.
        var grid = new VisualElement("options-grid");
        grid.AddToClassList("avatar-options-grid");
        optionsContainer.Add(grid);
        UITools.AddInBaches(tiles, grid, BatchSize, () =>
        {
            if (fill != _fillNumber)
                return;
            VisualSelectComposition(Current(selectedPart));
            if (colorsButton?.Parent is { } holder)
                holder.Style.Display = showColorsButton.Contains(selectedPart);
            var adsAvailable = AppAds.Instance.CanShowRewardAds;
            foreach (var tile in tiles)
                tile.UpdateUnlockMethod(adsAvailable, avatarOffsers);
            gridFilled = true;
        });
    }

    private void BindCategoryButtons()
    {
        partButtons = [];
        var buttons = root.Query<VisualElement>(className: CategoryButtonClass).ToList();
        var cached = AvatarPart.GetAllInCache();
        foreach (var bodyPart in AvatarService.partsOrder)
        {
            var name = bodyPart + "-button";
            var button = buttons.FirstOrDefault(b => string.Equals(b.Name, name, StringComparison.Ordinal));
            if (button == null || !cached.Any(p => p.BodyPart == bodyPart))
                continue;
            if (_boundButtons.Add(button))
            {
                var tapped = bodyPart;
                this.SafeClickCallback(button, () =>
                {
                    showingColors = false;
                    selectedPart = tapped;
                    SetAsDirty();
                });
            }
            partButtons.Add(button);
            button.Style.Display = true;
        }
        var selectedName = selectedPart + "-button";
        foreach (var button in partButtons)
            button.EnableInClassList(SelectedClass, string.Equals(button.Name, selectedName, StringComparison.Ordinal));
    }

    /// <summary>
    /// The tiles of the selected category: several parts, unlocked ones first, each in the current palette of its body
    /// part; or a single part (colour mode) in each of its body part's palettes, the last palette first.
    /// </summary>
    private List<AvatarPartElement> CreateTiles()
    {
        List<AvatarPart> parts;
        if (showingColors)
            parts = Current(selectedPart)?.part is { } worn ? [worn] : [];
        else
            parts = AvatarService.GetAvailablePartsForType(selectedPart, []);
        if (parts.Count > 1)
        {
            foreach (var part in parts.OrderBy(p => p.IsUnlocked() ? 0 : 1).ThenBy(p => p.order))
                CreateAvatarPartElement(part, GetCurrentColorPalette(part.BodyPart));
        }
        else if (parts.Count == 1)
        {
            showingColors = true;
            var palettes = AvatarService.Instance.GetAvailableColorPalettesForType(parts[0].BodyPart);
            for (var i = palettes.Count - 1; i >= 0; i--)
                CreateAvatarPartElement(parts[0], palettes[i]);
        }
        return avatarPartElements;
    }

    /// <summary>A new tile of <paramref name="part"/> in <paramref name="color"/>, its taps handled by <see cref="PartSelected"/>.</summary>
    public AvatarPartElement CreateAvatarPartElement(AvatarPart part, AvatarColorPalette? color)
    {
        ArgumentNullException.ThrowIfNull(part);
        var tile = new AvatarPartElement();
        tile.Setup(part, color, () => !randomizing && (!part.UnlockWithAd || AppAds.Instance.CanShowRewardAds));
        this.SafeRegisterCustomEvent(tile, PartSelected);
        avatarPartElements.Add(tile);
        return tile;
    }

    /// <summary>The palette the avatar wears on <paramref name="part"/>, or none.</summary>
    public AvatarColorPalette? GetCurrentColorPalette(AvatarPartEnum part) => Current(part)?.colorPalette;

    /// <summary>Marks the tile of <paramref name="composition"/> as selected in its body part's group.</summary>
    public static void VisualSelectComposition(AvatarComposition? composition)
    {
        if (composition?.part is not { } part || composition.colorPalette is not { } palette)
            return;
        var bodyPart = composition.bodyPart.ToString();
        SingleSelectedElement.Select(AvatarPartElement.GroupPrefix + bodyPart, bodyPart + part.Id + palette.Id);
    }

    /// <summary>Handles a tap on a tile; the handling goes on without the caller.</summary>
    public void PartSelected(AvatarComposition composition)
    {
        selectionTask = PartSelectedAsync(composition);
        selectionTask.LogAndForget();
    }

    private AvatarComposition? Current(AvatarPartEnum bodyPart) => currentAvatarParts.GetValueOrDefault(bodyPart);

    private static Dictionary<AvatarPartEnum, AvatarComposition> Keyed(IEnumerable<AvatarComposition> compositions)
    {
        var keyed = new Dictionary<AvatarPartEnum, AvatarComposition>();
        foreach (var composition in compositions)
            keyed[composition.bodyPart] = composition;
        return keyed;
    }
}
