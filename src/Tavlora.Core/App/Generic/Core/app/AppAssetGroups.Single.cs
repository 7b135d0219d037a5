using Tavlora.Core.Utils;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Loop;
using Tavlora.Engine.Scenes;

namespace Tavlora.Core.App.Generic.Core.App;

public static partial class AppAssetGroups
{
    /// <summary>Loads the asset of <paramref name="assetReference"/> as a <typeparamref name="T"/> into <paramref name="groupId"/>; null when it fails.</summary>
    public static async Task<T?> LoadAsset<T>(AssetReference? assetReference, string groupId)
        where T : class
    {
        if (assetReference == null)
        {
            Log.Error("AssetReference is null! Why call this method?");
            return null;
        }
        var record = GetGroupLoadedData(groupId);
        var handle = record.handlesByReference.GetOrAdd(assetReference, r => Loader.Load<object>(r.AssetGUID));
        return await Result<T>(handle, () => record.handlesByReference.TryRemove(new KeyValuePair<AssetReference, AssetHandle<object>>(assetReference, handle)));
    }

    /// <summary>Loads one asset by any catalogue key; loads of one key within a group share one handle.</summary>
    public static Task<T?> LoadAsset<T>(string guid, string groupId)
        where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(guid);
        return LoadAsset<T>(GetGroupLoadedData(groupId).referenceFromGuid.GetOrAdd(guid, g => new AssetReference(g)), groupId);
    }

    /// <summary>Loads one asset by its address, filed by that path.</summary>
    public static async Task<T?> LoadAssetByPath<T>(string path, string groupId)
        where T : class
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var record = GetGroupLoadedData(groupId);
        var handle = record.handlesByPath.GetOrAdd(path, p => Loader.Load<object>(p));
        return await Result<T>(handle, () => record.handlesByPath.TryRemove(new KeyValuePair<string, AssetHandle<object>>(path, handle)));
    }

    /// <summary>Loads one asset and waits for it on the calling thread (loads are local).</summary>
    public static T? LoadAssetSync<T>(string guid, string groupId)
        where T : class =>
        LoadAssetSync<T>(GetGroupLoadedData(groupId).referenceFromGuid.GetOrAdd(guid, g => new AssetReference(g)), groupId);

    /// <summary>Loads the asset of <paramref name="assetReference"/> and waits for it on the calling thread.</summary>
    public static T? LoadAssetSync<T>(AssetReference assetReference, string groupId)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(assetReference);
        var record = GetGroupLoadedData(groupId);
        var handle = record.handlesByReference.GetOrAdd(assetReference, r => Loader.Load<object>(r.AssetGUID));
        try
        {
            var result = RecordAssets.As<T>(handle.WaitForCompletion());
            if (result != null)
                HandleLoadedAsset(result, null);
            return result;
        }
        catch (Exception e)
        {
            record.handlesByReference.TryRemove(new KeyValuePair<AssetReference, AssetHandle<object>>(assetReference, handle));
            CustomExceptionHandler(assetReference, e);
            return null;
        }
    }

    /// <summary>Releases the handle of one asset id in the group (handles filed by path stay).</summary>
    public static void UnloadAsset(string guid, string groupId)
    {
        var record = GetGroupLoadedData(groupId);
        var reference = record.referenceFromGuid.GetOrAdd(guid, g => new AssetReference(g));
        if (record.handlesByReference.TryRemove(reference, out var handle))
            handle.Release();
    }

    /// <summary>
    /// Instantiates the template of <paramref name="assetReference"/> under <paramref name="parent"/> and files the
    /// object under <paramref name="groupId"/>; null when the template cannot be loaded.
    /// </summary>
    public static async Task<T?> InstantiateAsset<T>(AssetReference? assetReference, Transform? parent, string groupId, bool instantiateInWorldSpace = false)
        where T : class
    {
        if (assetReference == null)
        {
            Log.Error("AssetReference is null! Why call this method?");
            return null;
        }
        var handle = Loader.Load<Template>(assetReference.AssetGUID);
        Template template;
        try
        {
            template = await handle.Task;
        }
        catch (Exception e)
        {
            CustomExceptionHandler(assetReference, e);
            return null;
        }
        if (MainLoop.Current != null)
            await Awaitables.SwitchToMainThread();
        SceneObject instance;
        try
        {
            // Templates carry local poses only, so world-space placement keeps the same local pose.
            instance = template.Instantiate(parent?.SceneObject);
        }
        catch
        {
            handle.Release();
            throw;
        }
        var record = GetGroupLoadedData(groupId);
        lock (record.loadedObjects)
            record.loadedObjects.Add(instance);
        record.instanceHandles[instance] = handle;
        var notify = instance.AddComponent<NotifyOnDestroy>();
        notify.SetupGroup(groupId);
        notify.Destroyed += DestroyAsset;
        return instance as T ?? instance.GetComponent<T>();
    }

    /// <summary>Forgets and releases one instantiated object (runs whoever destroys it).</summary>
    public static void DestroyAsset(SceneObject instance, string? groupId)
    {
        ArgumentNullException.ThrowIfNull(instance);
        var record = GetGroupLoadedData(groupId ?? APP_MENU_TAG);
        bool removed;
        lock (record.loadedObjects)
            removed = record.loadedObjects.Remove(instance);
        if (record.instanceHandles.TryRemove(instance, out var handle))
            handle.Release();
        if (removed && SceneObject.Exists(instance) && !instance.IsDestroyRequested)
            instance.Destroy();
    }

    private static async Task<T?> Result<T>(AssetHandle<object> handle, Action forget)
        where T : class
    {
        try
        {
            return RecordAssets.As<T>(await handle.Task);
        }
        catch (Exception e)
        {
            // A failed load is not filed: the next load of this key tries again.
            forget();
            if (handle.Task.IsCompletedSuccessfully)
                handle.Release();
            CustomExceptionHandler(handle.Key, e);
            return null;
        }
    }
}
