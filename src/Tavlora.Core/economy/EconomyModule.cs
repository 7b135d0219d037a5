using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Economy;

/// <summary>
/// Starts the economy of a device once it has booted: the local user's wallet (read from the device, else from the
/// cloud, else made anew) and the store; the application's restart drops the store so that the next boot loads it again.
/// </summary>
public static class EconomyModule
{
    /// <summary>Hooks the economy into the current device's state changes; call it once per device, on its loop.</summary>
    public static void Register()
    {
        var state = AppDevice.Current.Scoped<ModuleState>();
        if (state.Registered)
            return;
        state.Registered = true;
        AppLocal.AccountRecords.Add(Wallet.DeleteLocalAccountWallet);
        AppLocal.AccountMoves.Add(Wallet.MoveToAccount);
        AppLocal.AccountSavesNow.Add(static () => Wallet.Local?.SaveScheduledNow() ?? Task.CompletedTask);
        Social.AvatarPictures.Source = avatar => AvatarService.Instance.GetSpritefromString(avatar);
        var loader = AppAssetGroups.Loader;
        if (loader.Catalogue.Find(AppAssets.AvatarKey) == null)
            loader.RegisterBuiltIn(AppAssets.AvatarKey, AvatarData.CreateDefault());
        PrizePictures.Register(loader);
        AppCore.OnStateChange.subscribe += () =>
        {
            if (AppCore.Core is not { } core || ReferenceEquals(state.StartedFor, core) || AppCore.IsOnState(StateType.Boot))
                return;
            state.StartedFor = core;
            core.OnResetSystems.subscribe += () =>
            {
                state.StartedFor = null;
                AppCoreMonetization.ResetMonetization();
            };
            Start().LogAndForget();
        };
    }

    /// <summary>How long the start waits before it reads the wallet again after a failed read, in seconds.</summary>
    public const float RetrySeconds = 5f;

    /// <summary>
    /// Makes sure the signed-in user has its local wallet, then loads the store and the wallet; a wallet that cannot
    /// be read from the cloud is read again every few seconds (logged) until it can, and no other wallet stands in.
    /// </summary>
    public static async Task Start()
    {
        await AppLocal.Instance.WaitLoading();
        var core = AppCore.Core;
        Wallet? wallet;
        while (true)
        {
            try
            {
                wallet = await Wallet.EnsureLocal();
                break;
            }
            catch (Exception e) when (AppCore.Core is { } current && ReferenceEquals(current, core))
            {
                Log.Warning("The wallet is read again in " + RetrySeconds + " s: " + e.Message);
                await Awaitables.Delay(RetrySeconds, true);
            }
        }
        if (wallet == null)
            return;
        AppCore.Monetization.Load().LogAndForget();
        await wallet.Load(false);
        Log.Info("Wallet of " + wallet.userId + " loaded with " + wallet.premiumCredits + " coins");
    }

    private sealed class ModuleState
    {
        public bool Registered;
        public AppCore? StartedFor;
    }
}
