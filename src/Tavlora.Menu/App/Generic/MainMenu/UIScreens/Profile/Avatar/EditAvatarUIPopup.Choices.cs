using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile;

public sealed partial class EditAvatarUIPopup
{
    /// <summary>
    /// A tapped option: a free or owned part is worn at once; a locked one leads to its unlock (the game's mastery
    /// popup, the Store tab while the part is offered, the buy popup of its ad item) or the previous choice comes back.
    /// </summary>
    public async Task PartSelectedAsync(AvatarComposition composition)
    {
        ArgumentNullException.ThrowIfNull(composition);
        if (randomizing || composition.part is not { } part)
            return;
        var previous = Current(composition.bodyPart);
        // A palette sold apart is worn once owned; the editor has no way to unlock it.
        if (composition.colorPalette is { } palette && !palette.IsUnlocked())
        {
            VisualSelectComposition(previous);
            return;
        }
        if (part.IsUnlockedByDefault || part.IsUnlocked())
        {
            await Apply(composition);
            return;
        }
        var phone = AppCore.Phone;
        if (part.UnlockWithMastery)
        {
            VisualSelectComposition(previous);
            var game = AppGames.GetGameById(part.unlockedFrom);
            if (game?.id is { } gameId && LocalProfile is { } profile)
                phone?.GoToView<GameMasteryPopup>(game, profile.GetGameMastery(gameId)).LogAndForget();
            else
                Log.Error("Game " + part.unlockedFrom + " not found");
            return;
        }
        if (part.UnlockWithStore && AvatarPartElement.OfferKey(part) is { } key && avatarOffsers.Contains(key, StringComparer.Ordinal))
        {
            phone?.GoToView<MainView>(MainMenuTab.Store).LogAndForget();
            return;
        }
        if (part.UnlockWithAd && AppAds.Instance.CanShowRewardAds)
        {
            await UnlockWithAd(composition, previous);
            return;
        }
        VisualSelectComposition(previous);
    }

    /// <summary>
    /// Opens the buy popup of the part's ad item and waits for the purchase or for the popup to close; the part is worn
    /// when it has been unlocked, else the previous choice comes back.
    /// </summary>
    private async Task UnlockWithAd(AvatarComposition composition, AvatarComposition? previous)
    {
        var part = composition.part!;
        var item = await StoreItem.GetByAvatarPart(part);
        if (item == null)
        {
            VisualSelectComposition(previous);
            Log.Error("Store item not found for avatar part " + part.Id);
            return;
        }
        if (AppCore.Phone is not { } phone)
            return;
        var bought = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
        var popup = await phone.GoToView<BuyItemPopup>(item, (Action<bool>)(done => bought.TrySetResult(done)));
        // The popup tells only of a purchase: a popup closed without one ends the wait too.
        await Awaitables.WaitUntil(() => bought.Task.IsCompleted || popup == null || phone.stack?.Contains(popup) != true);
        SetAsDirty();
        if (part.IsUnlocked())
            await Apply(composition);
        else
            VisualSelectComposition(previous);
    }

    /// <summary>Wears <paramref name="composition"/>: the preview shows it and the local profile takes the new avatar string.</summary>
    private async Task Apply(AvatarComposition composition)
    {
        currentAvatarParts[composition.bodyPart] = composition;
        var text = AvatarService.Instance.GetAvatarString(currentAvatarParts.Values.ToList<AvatarComposition?>());
        userAvatarElement?.SetupDirect(text).LogAndForget();
        if (LocalProfile is { } profile)
            await profile.UpdateAvatarString(text);
    }

    /// <summary>The random button: a new avatar of parts and palettes the player may wear, shown, saved and marked in the grid.</summary>
    public async Task RandomAvatar()
    {
        if (randomizing)
            return;
        randomizing = true;
        try
        {
            var parts = RandomWearableCompositions();
            var text = AvatarService.Instance.GetAvatarString(parts.ToList<AvatarComposition?>());
            userAvatarElement?.SetupDirect(text).LogAndForget();
            currentAvatarParts = Keyed(parts);
            if (LocalProfile is { } profile)
                await profile.UpdateAvatarString(text);
            foreach (var tile in avatarPartElements)
            {
                if (tile.AvatarPart is not { } shown || Current(shown.BodyPart) is not { } now)
                    continue;
                if (showingColors)
                {
                    if (now.part != null)
                        tile.UpdateAvatarPart(now.part);
                }
                else
                    tile.UpdateSpriteColor(now.colorPalette);
            }
            foreach (var composition in parts)
                VisualSelectComposition(composition);
        }
        finally
        {
            randomizing = false;
        }
    }

    /// <summary>
    /// A random avatar of one genre drawn from the parts the player may wear (free or owned, never hidden) and their
    /// unlocked palettes; an optional body part takes its first such part by its chance, and mapped body parts share
    /// their source's palette. A body part without a wearable part stays empty.
    /// </summary>
    public static List<AvatarComposition> RandomWearableCompositions()
    {
        var service = AvatarService.Instance;
        var genre = RandomUtil.GetFloat() < 0.5f ? AvatarPart.Genre.male : AvatarPart.Genre.female;
        var result = new List<AvatarComposition>(AvatarService.partsOrder.Count);
        foreach (var bodyPart in AvatarService.partsOrder)
        {
            var wearable = AvatarService.GetAvailablePartsForType(bodyPart, [AvatarPart.Genre.undefined, genre])
                .Where(p => p.IsUnlocked() && !p.hidden).ToList();
            AvatarPart? part = null;
            if (wearable.Count > 0)
            {
                part = service.changeToRandomFirstItem.TryGetValue(bodyPart, out var chance) && RandomUtil.GetFloat() < chance
                    ? wearable[0]
                    : RandomUtil.RandomFromList(wearable);
            }
            var palette = service.colorsToReplace.TryGetValue(bodyPart, out var source)
                ? result.FirstOrDefault(c => c.bodyPart == source)?.colorPalette
                : RandomUtil.RandomFromList(service.GetAvailableColorPalettesForType(bodyPart).Where(p => p.IsUnlocked()).ToList());
            result.Add(new AvatarComposition(bodyPart, part, palette));
        }
        return result;
    }

    /// <summary>
    /// A finished nickname (the field reports on Enter and when it loses the focus): renamed once, after the renames
    /// asked for before it; a blank name, or the name the profile already has, is not sent.
    /// </summary>
    public void NickNameChanged(string value)
    {
        var name = value?.Trim();
        if (string.IsNullOrEmpty(name) || string.Equals(name, _lastName, StringComparison.Ordinal) || LocalProfile is not { } profile)
            return;
        _lastName = name;
        _renames = Rename(_renames, profile, name);
        _renames.LogAndForget();
    }

    private static async Task Rename(Task before, Core.Account.Profile profile, string name)
    {
        try
        {
            await before;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // The earlier rename logged its own failure.
        }
        await profile.UpdateNickname(name);
    }

    public void OnTitleChanged(int index)
    {
        if (index >= 0 && index < titles.Count)
            LocalProfile?.UpdateTitle(titles[index]);
    }

    public void OnColorsButtonClicked()
    {
        showingColors = !showingColors;
        SetAsDirty();
    }

    /// <summary>A name still being typed when the popup closes counts as finished.</summary>
    public override async Task OnScreenClose()
    {
        playerNameInput?.Field?.Commit();
        await base.OnScreenClose();
    }
}
