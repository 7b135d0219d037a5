using System.Globalization;
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Core.Cloud;
using Tavlora.Core.Economy;
using Tavlora.Core.Utils;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Details;

/// <summary>
/// One expansion of a game: its title, and while locked what unlocks it (finished matches of the game with the
/// player's progress, a price in coins, or both); unlocked, its description. A tap unlocks it by matches first, else
/// by coins, and records it in the wallet.
/// </summary>
public class ExpansionButton : BaseButtonElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Details/Expansions/ExpansionButton";

    public LocalizedLabel? title { get; private set; }

    public LocalizedLabel? description { get; private set; }

    public LocalizedLabel? matchesTarget { get; private set; }

    public Label? currentMatches { get; private set; }

    public Label? coinsCost { get; private set; }

    public ProgressBarElement? progressBar { get; private set; }

    public VisualElement? unlockablesHolder { get; private set; }

    public VisualElement? progressHolder { get; private set; }

    public VisualElement? matchesHolder { get; private set; }

    public VisualElement? costHolder { get; private set; }

    /// <summary>The expansion shown; none until set.</summary>
    public GameExpansion? expansionData { get; private set; }

    public bool isUnlocked { get; private set; }

    /// <summary>The unlock check a tap started, while it runs (or after it failed); none otherwise.</summary>
    public UniTracker? unlockTracker { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    public override bool canUpdate => base.canUpdate && expansionData != null;

    /// <summary>
    /// Takes the expansion and its unlock state from the local wallet; one every player owns that the wallet does not
    /// list yet is recorded and announced.
    /// </summary>
    public async Task SetGameExpansion(GameExpansion data)
    {
        expansionData = data;
        isUnlocked = Wallet.Local?.IsExpansionUnlocked(data) == true;
        if (!isUnlocked && data.unlockMethod.HasFlag(UnlockMethod.Included))
        {
            isUnlocked = true;
            await UnlockExpansion();
        }
        SetAsDirty();
    }

    /// <summary>The tap: starts an unlock check unless one is running.</summary>
    public void CheckUnlockMethod()
    {
        if (!unlockTracker.ShouldStart())
            return;
        var check = UnlockCheck();
        // A check that ended at once (it stayed locked) leaves nothing running: a later tap checks again.
        if (check.IsCompletedSuccessfully)
        {
            unlockTracker = null;
            return;
        }
        UniTracker? tracker = null;
        tracker = new UniTracker(check.Then(() =>
        {
            if (ReferenceEquals(unlockTracker, tracker))
                unlockTracker = null;
        }));
        unlockTracker = tracker.HasCompleted() && !tracker.HasFailed() ? null : tracker;
    }

    /// <summary>Unlocks by finished matches when enough, else by coins when the wallet can pay; otherwise nothing changes.</summary>
    public async Task UnlockCheck()
    {
        if (isUnlocked || expansionData is not { } data)
            return;
        var flags = data.unlockMethod;
        if (flags.HasFlag(UnlockMethod.Matches) && FinishedMatches(data) >= data.targetMatches)
        {
            await UnlockExpansion();
            return;
        }
        // An expansion without its game and id cannot be owned: nothing is spent on it.
        if (flags.HasFlag(UnlockMethod.Coins) && data.GameId != null && data.Id != null && Wallet.Local is { } wallet && wallet.CoinsAvailable >= data.coinsValue)
        {
            // Spending and recording go together, before anything is awaited.
            if (!wallet.UseCoins(data.coinsValue))
                return;
            AppAnalytics.SendCustomStorePurchase(data.title?.value ?? "", "coin", data.coinsValue, "expansion", 1, true, 0f, null);
            await UnlockExpansion();
        }
    }

    /// <summary>Records the expansion in the local wallet, marks it unlocked and shows the gained-item feedback.</summary>
    public async Task UnlockExpansion()
    {
        if (expansionData is not { } data)
            return;
        Wallet.Local?.AddOwnedExpansion(data);
        isUnlocked = true;
        await AppFeedbacks.ShowGainItem(null, -1, data.title, true);
        SetAsDirty();
    }

    protected override void BindFields()
    {
        base.BindFields();
        title = Q<LocalizedLabel>("title");
        description = Q<LocalizedLabel>("description");
        matchesTarget = Q<LocalizedLabel>("matchesTarget");
        currentMatches = Q<Label>("currentMatches");
        coinsCost = Q<Label>("coinsCost");
        progressBar = Q<ProgressBarElement>("progressBar");
        unlockablesHolder = Q("unlockablesHolder");
        progressHolder = Q("progressHolder");
        matchesHolder = Q("matchesHolder");
        costHolder = Q("costHolder");
        OnClicked.subscribe += CheckUnlockMethod;
    }

    protected override void UnbindFields()
    {
        OnClicked.subscribe -= CheckUnlockMethod;
        base.UnbindFields();
    }

    protected override void UpdateOnce()
    {
        base.UpdateOnce();
        var data = expansionData!.Value;
        title?.SetText(data.title);
        description?.SetText(data.description);
        matchesTarget?.SetText(new LocalizedString("expansion_target_matches", data.targetMatches.ToString(CultureInfo.InvariantCulture)));
        if (coinsCost != null)
            coinsCost.Text = data.coinsValue.ToString(CultureInfo.InvariantCulture);
        var matches = FinishedMatches(data);
        if (currentMatches != null)
            currentMatches.Text = matches.ToString(CultureInfo.InvariantCulture);
        progressBar?.SetMaxValue(data.targetMatches);
        progressBar?.SetCurrentValue(matches);
        var flags = data.unlockMethod;
        Show(costHolder, flags.HasFlag(UnlockMethod.Coins));
        Show(progressHolder, flags.HasFlag(UnlockMethod.Matches));
        Show(matchesHolder, flags.HasFlag(UnlockMethod.Matches));
    }

    protected override void UpdateElement()
    {
        Show(unlockablesHolder, !isUnlocked);
        Show(description, isUnlocked);
    }

    private static int FinishedMatches(GameExpansion data) =>
        data.GameId is { } gameId ? AppLocal.Instance.LocalUser?.GetGamePlayedMatches(gameId) ?? 0 : 0;

    private static void Show(VisualElement? element, bool show)
    {
        if (element != null)
            element.Style.Display = show;
    }
}
