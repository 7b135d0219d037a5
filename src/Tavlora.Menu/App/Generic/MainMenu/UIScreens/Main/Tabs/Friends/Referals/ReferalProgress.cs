using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.App.Generic.Core.UIComponents;
using Tavlora.Engine.UI;

namespace Tavlora.Menu.App.Generic.MainMenu.UIScreens.Main.Tabs.Friends.Referals;

/// <summary>
/// The player's referral rewards: a bar of the five that can be claimed, the share of the referral link, and the
/// claim button while a friend's joining waits for its reward. Everything shown is read from the local profile.
/// </summary>
public class ReferalProgress : RuntimeVisualElement
{
    public const string Path = "App/Generic/MainMenu/UIScreens/Main/Tabs/Friends/Referals/ReferalProgress";

    public ProgressBarElement? progressBar { get; private set; }

    public IconLabel? shareReferal { get; private set; }

    public AppButton? reclaimReward { get; private set; }

    /// <summary>The last claim started, once one was.</summary>
    public Task? claiming { get; private set; }

    /// <summary>The last look for new referrals, once one was started.</summary>
    public Task? checking { get; private set; }

    public override string? MarkupPath => Path;

    public override StyleType stylesToAdd => StyleType.Core | StyleType.MainMenu;

    /// <summary>Reads the referral count from the cloud again; redraws when it grew.</summary>
    public async Task CheckIfHasNewReferralToCollect()
    {
        if (AppLocal.Instance.LocalProfile is { } profile && await profile.CheckIfNewReferalToRetrieve())
            SetAsDirty();
    }

    /// <summary>Shares the player's referral link.</summary>
    public void GetReferalLink() => AppDeepLink.Instance?.ShareReferal();

    /// <summary>Claims one reward, without waiting; the bar follows.</summary>
    public void ClaimReward()
    {
        if (claiming is { IsCompleted: false })
            return;
        claiming = Claim();
        claiming.LogAndForget();
    }

    /// <summary>The element's own style sheet.</summary>
    public const string SheetKey = MenuDocuments.Prefix + "UIScreens/Main/Tabs/Friends/Referals/ReferalProgress.css";

    protected override void BindFields()
    {
        base.BindFields();
        if (AppAssetGroups.LoadAssetSync<StyleSheet>(SheetKey, AppAssetGroups.CORE_TAG) is { } sheet)
            AddStyleSheet(sheet);
        else
            Tavlora.Engine.Diagnostics.Log.Error(StyleUtils.FailedToLoadMessage + SheetKey);
        progressBar = Q<ProgressBarElement>("progress");
        progressBar?.SetMaxValue(Tavlora.Core.Account.Profile.kMaxReferalsRewards);
        shareReferal = Q<IconLabel>("shareReferal");
        reclaimReward = Q<AppButton>("reclaim");
        if (shareReferal != null)
            this.SafeClickCallback(shareReferal, GetReferalLink);
        if (reclaimReward != null)
            this.SafeRegisterCustomEvent(reclaimReward, ClaimReward);
        checking = CheckIfHasNewReferralToCollect();
        checking.LogAndForget();
    }

    protected override void UpdateElement()
    {
        base.UpdateElement();
        var profile = AppLocal.Instance.LocalProfile;
        progressBar?.SetCurrentValue(profile?.nReferalsRewardsClaimed ?? 0);
        if (reclaimReward != null)
            reclaimReward.Style.Display = profile?.CanRecieveReferalReward() == true;
    }

    private async Task Claim()
    {
        if (AppLocal.Instance.LocalProfile is not { } profile)
            return;
        await profile.ClaimReferalReward();
        SetAsDirty();
    }

    /// <summary>The element's markup name.</summary>
    public static class MarkupData
    {
        public static void Register(MarkupRegistry registry) =>
            registry.Register(nameof(ReferalProgress), static () => new ReferalProgress());
    }
}
