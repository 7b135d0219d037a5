using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Social;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.App.Generic.Core.Services;

/// <summary>The error codes of a review library.</summary>
public enum ReviewErrorCode
{
    NoError = 0,
    ErrorRequestingFlow = 1,
    ErrorLaunchingFlow = 2,
    PlayStoreNotFound = 3,
}

/// <summary>A request of the review library that finishes on a later frame.</summary>
public sealed class ReviewOperation<T>
{
    public bool IsDone { get; private set; }
    public ReviewErrorCode Error { get; private set; }
    public T? Result { get; private set; }

    /// <summary>Ends the request with its result or error.</summary>
    public void Finish(ReviewErrorCode error, T? result = default)
    {
        Error = error;
        Result = result;
        IsDone = true;
    }
}

/// <summary>What the rating request needs of a store's in-app review library.</summary>
public interface IReviewManager
{
    /// <summary>Asks for a review flow; its result is the flow's information.</summary>
    ReviewOperation<object> RequestReviewFlow();

    /// <summary>Launches the flow of that information.</summary>
    ReviewOperation<bool> LaunchReviewFlow(object reviewInfo);
}

/// <summary>
/// The review library of this device: the flow is our own two-answer notice; agreeing opens the store page of the
/// setting <see cref="StorePage"/>. Without a store page the flow cannot be requested.
/// </summary>
public sealed class LocalReviewManager : IReviewManager
{
    /// <summary>The page where the application is rated; none when there is no store.</summary>
    public string? StorePage { get; set; } = "https://tavlora.app/rate";

    /// <inheritdoc />
    public ReviewOperation<object> RequestReviewFlow()
    {
        var operation = new ReviewOperation<object>();
        if (string.IsNullOrEmpty(StorePage))
            operation.Finish(ReviewErrorCode.PlayStoreNotFound);
        else
            operation.Finish(ReviewErrorCode.NoError, StorePage);
        return operation;
    }

    /// <inheritdoc />
    public ReviewOperation<bool> LaunchReviewFlow(object reviewInfo)
    {
        var operation = new ReviewOperation<bool>();
        if (reviewInfo is not string page)
        {
            operation.Finish(ReviewErrorCode.ErrorLaunchingFlow);
            return operation;
        }
        AppNotifications.ShowActionNotification(new LocalizedString("rate_us_text"), "rate_us_yes", () =>
        {
            WebPages.Open(page);
            operation.Finish(ReviewErrorCode.NoError, true);
        }, "rate_us_no", () => operation.Finish(ReviewErrorCode.NoError, false), canceledIsFalse: true);
        return operation;
    }
}

/// <summary>A store that can show its in-app rating flow.</summary>
public interface IStoreProvider
{
    /// <summary>Starts the flow and returns at once.</summary>
    void RequestStoreReview();
}

/// <summary>The store provider over a review library (this device's own by default).</summary>
public sealed class AppGooglePlay : AppBaseSystem<AppGooglePlay>, IStoreProvider
{
    private IReviewManager? _reviewManager;
    private object? _playReviewInfo;

    /// <summary>Makes the review manager (the device's own by default).</summary>
    public Func<IReviewManager> CreateReviewManager { get; set; } = static () => new LocalReviewManager();

    /// <summary>The review manager of the current load, or none before it.</summary>
    public IReviewManager? ReviewManager => _reviewManager;

    /// <inheritdoc />
    protected override Task _Load(bool force)
    {
        _reviewManager = CreateReviewManager();
        return Task.CompletedTask;
    }

    /// <inheritdoc />
    public void RequestStoreReview() => RequestReview().LogAndForget();

    private async Task RequestReview()
    {
        if (_reviewManager is not { } manager)
            return;
        var request = manager.RequestReviewFlow();
        while (!request.IsDone)
            await Awaitables.NextFrame();
        if (request.Error != ReviewErrorCode.NoError)
        {
            Log.Error("Resquest flow operation error: " + request.Error);
            return;
        }
        _playReviewInfo = request.Result;
        var launch = manager.LaunchReviewFlow(_playReviewInfo!);
        while (!launch.IsDone)
            await Awaitables.NextFrame();
        _playReviewInfo = null;
        if (launch.Error != ReviewErrorCode.NoError)
            Log.Error("Resquest flow operation error: " + launch.Error);
    }
}

/// <summary>Asks the store to show its in-app rating flow; the outcome never reaches the caller.</summary>
public sealed class AppReviewProvider : AppBaseSystem<AppReviewProvider>
{
    /// <summary>The store provider (the device's one shared instance).</summary>
    public IStoreProvider provider { get; set; } = AppGooglePlay.Instance;

    /// <inheritdoc />
    protected override Task _Load(bool force) => provider is ILoad load ? load.Load(force) : Task.CompletedTask;

    /// <summary>Resets the provider, then itself, so the next load loads the provider again.</summary>
    public override void Reset()
    {
        (provider as AppBaseSystem)?.Reset();
        base.Reset();
    }

    /// <summary>Loads when needed, then starts the store's flow; complete once the flow has started.</summary>
    public async Task RequestReview()
    {
        await this.WaitLoading();
        provider.RequestStoreReview();
    }
}
