using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.App;

/// <summary>
/// Loads, instantiates and releases content by group id: every handle and every instantiated object is filed
/// under a group, so a whole group is released at once when the application moves between the menu and a game,
/// and loads of one asset within a group share one handle.
/// </summary>
/// <remarks>
/// A load that failed is not kept as the group's handle: the next load of the same key, or of the same group,
/// tries again. <see cref="ResetGroups"/> (the application's restart) releases and forgets every group.
/// </remarks>
public static partial class AppAssetGroups
{
    public const string CORE_TAG = "CORE";
    public const string APP_MENU_TAG = "APP_MENU";
    public const string GAMEPLAY_TAG = "GAMEPLAY";
    public const string GAME_GRAPH_TAG = "Gameplay-";
    public const string BASE_GROUP = "Core";

    internal static List<LoadedGroupData> allLoadingData => GroupsStateOf.allLoadingData;
    private static readonly object lockGroupObject = new();
    private static readonly object lockContextLoading = new();
    private static readonly object lockHandleObject = new();
    private static Task? initialize
    {
        get => GroupsStateOf.initialize;
        set => GroupsStateOf.initialize = value;
    }
    private static bool raisedDownloadException
    {
        get => GroupsStateOf.raisedDownloadException;
        set => GroupsStateOf.raisedDownloadException = value;
    }
    private static AssetLoader? _loader
    {
        get => GroupsStateOf._loader;
        set => GroupsStateOf._loader = value;
    }

    /// <summary>The loader behind the groups (the application's assets folder unless set).</summary>
    public static AssetLoader Loader
    {
        get => _loader ?? AssetLoader.Default;
        set => _loader = value;
    }

    /// <summary>The bundle memory budget in KB: 5,120 while the loader initialises, 1,024 afterwards.</summary>
    public static int BundleMemoryBudgetKb
    {
        get => GroupsStateOf.BundleMemoryBudgetKb;
        private set => GroupsStateOf.BundleMemoryBudgetKb = value;
    }

    /// <summary>True once the download-failure message was shown in this run.</summary>
    public static bool RaisedDownloadException => raisedDownloadException;

    /// <summary>Completes when the loader has initialised (behind the loading screen the first time).</summary>
    public static Task AwaitInitialization()
    {
        if (initialize is { IsCompletedSuccessfully: true })
            return Task.CompletedTask;
        return AppLoader.Load(_InternalInitialization());
    }

    /// <summary>"Gameplay-" followed by the game id with its first character upper-cased.</summary>
    public static string GroupIdFromGame(string? gameId) => GAME_GRAPH_TAG + DataUtils.Capitalize(gameId);

    /// <summary>The record of <paramref name="groupId"/>, created when missing.</summary>
    public static LoadedGroupData GetGroupLoadedData(string groupId)
    {
        lock (lockGroupObject)
        {
            var found = allLoadingData.Find(g => string.Equals(g.groupId, groupId, StringComparison.Ordinal));
            if (found != null)
                return found;
            var created = new LoadedGroupData(groupId);
            allLoadingData.Add(created);
            return created;
        }
    }

    /// <summary>The game definition the game's group delivered, or null.</summary>
    public static GameGraphs? GetLoadedGraph(string? gameId) => GetGroupLoadedData(GroupIdFromGame(gameId)).loadedGraph;

    /// <summary>True for no game, or when the game's group holds its definition; creates no record.</summary>
    public static bool HasLoadedGameContext(string? gameId)
    {
        if (string.IsNullOrEmpty(gameId))
            return true;
        var id = GroupIdFromGame(gameId);
        lock (lockGroupObject)
            return allLoadingData.Find(g => string.Equals(g.groupId, id, StringComparison.Ordinal)) is { loadedGraph: not null };
    }

    /// <summary>Makes sure the base group is loaded.</summary>
    public static async Task LoadBaseContext()
    {
        await AwaitInitialization();
        await LoadGroup(BASE_GROUP);
    }

    /// <summary>The menu without a game: releases every game's content, loads the base group.</summary>
    public static Task SetAppContext() => Task.WhenAll(UnloadAssetsByTags([GAMEPLAY_TAG, GAME_GRAPH_TAG]), LoadBaseContext());

    /// <summary>The base group plus one game's group, releasing nothing.</summary>
    public static Task SetAppGameContext(string? gameId) => Task.WhenAll(LoadBaseContext(), LoadGameGroup(gameId));

    /// <summary>The base group plus the game's group, releasing the groups of every other game.</summary>
    public static Task SetGameContext(string? gameId) =>
        Task.WhenAll(LoadBaseContext(), LoadGameGroup(gameId), UnloadGameAssetsThatAreNotInGame(gameId));

    /// <summary>Releases every group and forgets the loader's state (the application's restart).</summary>
    public static void ResetGroups()
    {
        List<string> ids;
        lock (lockGroupObject)
            ids = allLoadingData.Select(g => g.groupId).ToList();
        foreach (var id in ids)
            ReleaseGroup(GetGroupLoadedData(id));
        lock (lockGroupObject)
            allLoadingData.Clear();
        Loader.UnloadUnusedAssets();
        initialize = null;
        raisedDownloadException = false;
    }

    internal static async Task _InternalInitialization()
    {
        if (initialize is { IsCompleted: true })
            return;
        if (initialize == null)
        {
            BundleMemoryBudgetKb = 5120;
            initialize = InitializeLoader();
        }
        await initialize;
    }

    internal static async Task LoadGroup(string groupId)
    {
        await AwaitInitialization();
        await Awaitables.SwitchToMainThread();
        Task<IReadOnlyList<object>> bulk;
        lock (lockContextLoading)
        {
            var record = GetGroupLoadedData(groupId);
            var existing = record.handles.FirstOrDefault(h => !h.IsReleased && h.Error == null);
            if (existing != null)
                return;
            record.handles.RemoveAll(h => h.Error != null || h.IsReleased);
            var handle = Loader.LoadLabel(groupId);
            record.handles.Add(handle);
            bulk = handle.Task;
        }
        await Deliver(bulk, groupId);
    }

    internal static async Task LoadGameGroup(string? gameId)
    {
        if (string.IsNullOrEmpty(gameId))
            return;
        await AwaitInitialization();
        await Awaitables.SwitchToMainThread();
        var id = GroupIdFromGame(gameId);
        if (!HasLoadedGameContext(gameId))
        {
            await EnsureGroupInCatalogue(id);
            await Awaitables.SwitchToMainThread();
        }
        Task<IReadOnlyList<object>> bulk;
        lock (lockContextLoading)
        {
            var record = GetGroupLoadedData(id);
            if (record.loadedGraph != null)
                return;
            var handle = Loader.LoadLabel(id);
            record.handles.Add(handle);
            bulk = handle.Task;
        }
        await Deliver(bulk, id);
    }

    internal static async Task UnloadAssetsByTags(string[] tags)
    {
        List<string> ids;
        lock (lockGroupObject)
            ids = allLoadingData.Select(g => g.groupId).Where(id => tags.Any(t => id.Contains(t, StringComparison.Ordinal))).ToList();
        await SwitchToMainIfLoop();
        foreach (var id in ids)
            UnloadContext(id);
    }

    internal static async Task UnloadGameAssetsThatAreNotInGame(string? gameId)
    {
        var keep = GroupIdFromGame(gameId);
        List<string> ids;
        lock (lockGroupObject)
            ids = allLoadingData.Select(g => g.groupId)
                .Where(id => id.Contains(GAME_GRAPH_TAG, StringComparison.Ordinal) && !string.Equals(id, keep, StringComparison.Ordinal)).ToList();
        await SwitchToMainIfLoop();
        foreach (var id in ids)
            UnloadContext(id);
    }

    /// <summary>Releases everything filed under <paramref name="groupId"/> and forgets the record; "CORE" is never released.</summary>
    internal static void UnloadContext(string groupId)
    {
        if (string.Equals(groupId, CORE_TAG, StringComparison.Ordinal))
            return;
        var record = GetGroupLoadedData(groupId);
        ReleaseGroup(record);
        lock (lockGroupObject)
            allLoadingData.Remove(record);
        AppAssets.Instance.ScheduleUnloadUnusedAssets();
    }

    internal static void HandleLoadedAsset(object? asset, string? group)
    {
        lock (lockHandleObject)
        {
            if (group != null && asset is GameGraphs graphs)
                GetGroupLoadedData(group).loadedGraph = graphs;
        }
    }

    /// <summary>The loader's handler of every failed load: a download failure ends the application after one message.</summary>
    internal static void CustomExceptionHandler(object? handle, Exception exception)
    {
        if (exception is HttpRequestException)
        {
            if (raisedDownloadException)
                return;
            raisedDownloadException = true;
            Utils.NativeUtils.OpenAlert(new LocalizedString("download_issues_title").value, new LocalizedString("download_issues_msg").value, "Ok",
                () => MainLoop.Current?.RequestQuit());
            return;
        }
        Log.Exception(exception, $"Loading {handle} failed: {exception.Message}");
    }

    private static Task InitializeLoader()
    {
        try
        {
            _ = Loader.Catalogue;
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
        finally
        {
            BundleMemoryBudgetKb = 1024;
        }
    }

    private static async Task Deliver(Task<IReadOnlyList<object>> bulk, string groupId)
    {
        IReadOnlyList<object> assets;
        try
        {
            assets = await bulk;
        }
        catch (Exception e)
        {
            CustomExceptionHandler(groupId, e);
            throw;
        }
        foreach (var asset in assets)
            HandleLoadedAsset(asset, groupId);
        try
        {
            ReadDefinitions(assets, groupId);
        }
        catch (InvalidDataException e)
        {
            Log.Error(e.Message);
            throw;
        }
    }

    private static void ReleaseGroup(LoadedGroupData record)
    {
        foreach (var handle in record.handles)
            handle.Release();
        record.handles.Clear();
        foreach (var handle in record.handlesByPath.Values)
            handle.Release();
        record.handlesByPath.Clear();
        foreach (var handle in record.handlesByReference.Values)
            handle.Release();
        record.handlesByReference.Clear();
        record.referenceFromGuid.Clear();
        List<SceneObject> objects;
        lock (record.loadedObjects)
        {
            objects = [.. record.loadedObjects];
            record.loadedObjects.Clear();
        }
        foreach (var instance in objects)
        {
            record.instanceHandles.TryRemove(instance, out var handle);
            handle?.Release();
            if (SceneObject.Exists(instance))
                instance.DestroyImmediate();
        }
        ForgetDefinition(record);
        record.loadedGraph = null;
    }

    private static async Task SwitchToMainIfLoop()
    {
        if (MainLoop.Current != null)
            await Awaitables.SwitchToMainThread();
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static GroupsState GroupsStateOf => AppDevice.Current.Scoped<GroupsState>();

    private sealed class GroupsState
    {
        public List<LoadedGroupData> allLoadingData = [];
        public Task? initialize;
        public bool raisedDownloadException;
        public AssetLoader? _loader;
        public int BundleMemoryBudgetKb = 1024;
    }
}
