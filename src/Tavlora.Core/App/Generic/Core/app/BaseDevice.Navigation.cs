using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Loop;
using Tavlora.Engine.UI;

namespace Tavlora.Core.App.Generic.Core.App;

public abstract partial class BaseDevice
{
    /// <summary>Creates a <typeparamref name="T"/>, opens it and pushes it.</summary>
    public async Task<T> LoadView<T>(params object[] args)
        where T : BaseViewData, new()
    {
        var stacked = RequireStack();
        var last = GetTopView();
        var viewData = new T { device = this };
        AppFeedbacks.StopAnyFeedbacksOnScreen(isMainDisplay);
        try
        {
            await Open(viewData, args);
        }
        catch (Exception e)
        {
            AppAnalytics.LogException(e).LogAndForget();
        }
        stacked.Push(viewData);
        OnScreenOpens.Trigger(viewData);
        if (last != null && last.uiToolkit && !viewData.uiToolkit)
            last.HideUIToolkit();
        if (viewData.isFullScreen && last != null)
        {
            if (!last.keepLoadedEvenOutOfFocus)
                await last.DeleteView();
            else if (last.uiToolkit)
                last.HideUIToolkit();
        }
        if (viewData.uiToolkit)
            viewData.ResetFocusIfNeeded();
        return viewData;
    }

    /// <summary>The usual way to open a screen: reloads it when on top, goes back to a unique one, else loads it.</summary>
    public async Task<T?> GoToView<T>(params object[] args)
        where T : BaseViewData, new()
    {
        await WaitForFeedback(closeClickable: true);
        if (IsOnView<T>())
            return await ReloadView<T>(args);
        if (FindTopmost<T>() is { isUnique: true })
            return await GoBackToView<T>(args);
        if (!ScreenCreationTask.IsScreenOfTypeBeingCreated(typeof(T), this))
            return await LoadView<T>(args);
        await ScreenCreationTask.WaitForScreenCreation(typeof(T), this);
        return FindTopmost<T>();
    }

    /// <summary>Like <see cref="GoToView{T}"/>, but empties the stack before loading.</summary>
    public async Task<T?> GoToCleanView<T>(params object[] args)
        where T : BaseViewData, new()
    {
        await WaitForFeedback(closeClickable: true);
        if (IsOnView<T>())
            return await ReloadView<T>(args);
        if (FindTopmost<T>() is { isUnique: true })
            return await GoBackToView<T>(args);
        await CleanHistory(false);
        return await LoadView<T>(args);
    }

    /// <summary>Closes the screens above the topmost <typeparamref name="T"/> and reloads it, or loads one when none is stacked.</summary>
    public async Task<T?> GoBackToView<T>(params object[] args)
        where T : BaseViewData, new()
    {
        await WaitForFeedback(closeClickable: false);
        await CloseAllViewsUntil<T>();
        if (GetTopView() is T)
            return await ReloadView<T>(args);
        return await LoadView<T>(args);
    }

    /// <summary>Reloads the top screen, whatever its class; the top descriptor when it is a <typeparamref name="T"/>.</summary>
    public async Task<T?> ReloadView<T>(params object[] args)
        where T : BaseViewData
    {
        await WaitForFeedback(closeClickable: true);
        RequireStack();
        var top = GetTopView();
        await Reload(top, args);
        return top as T;
    }

    /// <summary>Closes screens from the top until a <typeparamref name="T"/> (exactly) is on top or the stack is empty.</summary>
    public async Task CloseAllViewsUntil<T>()
        where T : BaseViewData
    {
        if (StackSize == 0)
        {
            await CleanHistory(false);
            return;
        }
        while (StackSize > 0 && !IsOnView<T>())
            await Close(GetTopView());
    }

    /// <summary>As <see cref="CloseAllViewsUntil{T}"/>, then closes the <typeparamref name="T"/> too.</summary>
    public async Task CloseViewAndAllOnTop<T>()
        where T : BaseViewData
    {
        await CloseAllViewsUntil<T>();
        if (GetTopView() is T top)
            await Close(top);
    }

    /// <summary>Opens a descriptor without pushing it.</summary>
    public async Task Open(BaseViewData viewData, params object[]? args)
    {
        ArgumentNullException.ThrowIfNull(viewData);
        viewData.device = this;
        if (args is { Length: > 0 })
            viewData.Inject(args);
        if (!isActive)
            return;
        AppAnalytics.StateOpen(viewData.GetType().Name);
        await UpdateDisplay(viewData).IgnoreError();
        await viewData.CreateView(screensParent).IgnoreError();
        SetExtraUIElementsVisibility(!viewData.shouldHideOverlays);
    }

    /// <summary>Reloads a descriptor and raises <see cref="OnScreenOpens"/>.</summary>
    public async Task Reload(BaseViewData? viewData, params object[]? args)
    {
        if (viewData == null)
            return;
        viewData.device = this;
        if (args is { Length: > 0 })
            viewData.Inject(args);
        if (!isActive)
            return;
        await UpdateDisplay(viewData).IgnoreError();
        if (viewData.uiToolkit && viewData.HasView)
            viewData.ShowUIToolkit();
        await viewData.ReloadView(screensParent).IgnoreError();
        SetExtraUIElementsVisibility(!viewData.shouldHideOverlays);
        OnScreenOpens.Trigger(viewData);
    }

    /// <summary>Takes a descriptor off the stack and marks the display dirty; its view goes on the next frame.</summary>
    public async Task Close(BaseViewData? viewData)
    {
        await AppFeedbacks.WaitCanShowFeedback(isMainDisplay);
        if (viewData != null)
        {
            RemoveViewFromStack(viewData);
            if (isActive)
                viewsToDelete.Add(viewData);
        }
        isDirty = true;
    }

    /// <summary>Closes the top screen.</summary>
    public Task CloseTopView() => Close(GetTopView());

    /// <summary>Reloads the top screen, when there is one.</summary>
    public Task ReloadTopView(params object[] args) => GetTopView() is { } top ? Reload(top, args) : Task.CompletedTask;

    /// <summary>Closes every screen, or every screen but the bottom one; waits for the load first.</summary>
    public async Task CleanHistory(bool exceptLast)
    {
        var keep = exceptLast ? 1 : 0;
        await Awaitables.WaitUntil(() => stack != null, loop: Loop);
        while (StackSize > keep)
            await Close(GetTopView());
    }

    /// <summary>True when the top descriptor's class is exactly <typeparamref name="T"/>.</summary>
    public bool IsOnView<T>()
        where T : BaseViewData => GetTopView()?.GetType() == typeof(T);

    /// <summary>The top descriptor, or null.</summary>
    public BaseViewData? GetTopView() => stack is { Count: > 0 } ? stack.Peek() : null;

    /// <summary>True when the stack holds a screen.</summary>
    public bool HasBrowseHistory() => StackSize > 0;

    /// <summary>True when the stack holds exactly one screen.</summary>
    public bool IsLastViewOfStack() => StackSize == 1;

    /// <summary>Takes a descriptor out of the stack, keeping the order of the others.</summary>
    public void RemoveViewFromStack(BaseViewData viewData)
    {
        if (stack == null || !stack.Contains(viewData))
            return;
        var above = new Stack<BaseViewData>();
        while (stack.Count > 0 && stack.Peek() != viewData)
            above.Push(stack.Pop());
        stack.Pop();
        while (above.Count > 0)
            stack.Push(above.Pop());
    }

    /// <summary>Asks the current application state for its main screen on this display.</summary>
    public void GoBackActionWhenInLastScreen() => AppShellHooks.GoToMainViewForThisState(isMainDisplay).LogAndForget();

    /// <summary>Shows or hides the extra elements.</summary>
    public void SetExtraUIElementsVisibility(bool visibility)
    {
        extraElementsVisibilityState = visibility;
        if (extraUIElements == null)
            return;
        foreach (var element in extraUIElements)
            element.Style.Display = visibility;
    }

    /// <summary>Adds an extra element and gives it the current visibility.</summary>
    public void RegisterCachedElement(VisualElement? element)
    {
        if (element == null)
            return;
        (extraUIElements ??= []).Add(element);
        element.Style.Display = extraElementsVisibilityState;
    }

    /// <summary>The rebuild: reloads the top screen, then deletes the views of the closed screens.</summary>
    private async Task ReopenViewBeforeCloses()
    {
        var top = GetTopView();
        if (top != null)
            await Reload(top, top.args);
        if (viewsToDelete.Count == 0)
            return;
        var closed = viewsToDelete.ToList();
        viewsToDelete.Clear();
        if (isActive)
            await Task.WhenAll(closed.Select(c => c.DeleteView()));
        if (top is { uiToolkit: true, view: UIComponents.UIScreen screen })
            screen.uiDocument.SortingOrder = StackSize + 1;
    }

    private T? FindTopmost<T>()
        where T : BaseViewData
    {
        if (stack == null)
            return null;
        foreach (var descriptor in stack)
        {
            if (descriptor.GetType() == typeof(T))
                return (T)descriptor;
        }
        return null;
    }

    private async Task WaitForFeedback(bool closeClickable)
    {
        if (closeClickable)
            AppFeedbacks.CloseClickableFeedbacksOnScreen(isMainDisplay);
        await AppFeedbacks.WaitCanShowFeedback(isMainDisplay);
    }

    private Stack<BaseViewData> RequireStack() =>
        stack ?? throw new InvalidOperationException($"The display {GetType().Name} has not loaded: navigation needs its stack.");
}
