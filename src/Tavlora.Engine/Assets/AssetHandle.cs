namespace Tavlora.Engine.Assets;

/// <summary>
/// A hold on a loaded asset. Every load returns its own handle; the asset stays loaded until every handle
/// of it is released.
/// </summary>
public sealed class AssetHandle<T> : IDisposable where T : class
{
    private readonly Action? _release;
    private bool _released;

    internal AssetHandle(string key, Task<T> task, Action? release)
    {
        Key = key;
        Task = task;
        _release = release;
    }

    /// <summary>The key the asset was asked for by.</summary>
    public string Key { get; }

    /// <summary>Completes with the asset, or fails with the reason it could not be loaded.</summary>
    public Task<T> Task { get; }

    public bool IsDone => Task.IsCompleted;
    public bool IsReleased => _released;

    /// <summary>The reason of a failed load, or null.</summary>
    public Exception? Error => Task.Exception?.InnerException;

    /// <summary>The asset, waiting for it (loads are local); throws the load's failure.</summary>
    public T WaitForCompletion() => Task.GetAwaiter().GetResult();

    /// <summary>Gives the hold back; the second and later calls do nothing.</summary>
    public void Release()
    {
        if (_released)
            return;
        _released = true;
        _release?.Invoke();
    }

    public void Dispose() => Release();
}
