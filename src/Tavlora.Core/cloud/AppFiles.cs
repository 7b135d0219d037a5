using Newtonsoft.Json;
using Tavlora.Engine.Device;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Cloud;

/// <summary>
/// Device-local JSON files named after their record type in the persistent folder (current minimal form: read and
/// written whole on a worker thread under one lock).
/// </summary>
public static class AppFiles
{
    private static readonly SemaphoreSlim Gate = new(1, 1);

    /// <summary>The record stored for <typeparamref name="T"/>, or none when there is no file or it cannot be read.</summary>
    public static async Task<T?> GetPersistentFile<T>()
        where T : class
    {
        await Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var path = DeviceFolders.Current.Persistent(typeof(T).Name);
            return await Task.Run(() => File.Exists(path) ? JsonConvert.DeserializeObject<T>(File.ReadAllText(path)) : null).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error($"Error reading persistent file for type {typeof(T).Name}: {e.Message}");
            return null;
        }
        finally
        {
            Gate.Release();
        }
    }

    /// <summary>Writes <paramref name="obj"/> as the stored record of its type; the file is replaced whole.</summary>
    public static async Task SaveOnPersistentFile<T>(T obj)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(obj);
        await Gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var path = DeviceFolders.Current.Persistent(typeof(T).Name);
            var text = JsonConvert.SerializeObject(obj);
            await Task.Run(() =>
            {
                var temporary = path + ".tmp";
                File.WriteAllText(temporary, text);
                File.Move(temporary, path, true);
            }).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Log.Error($"Error saving persistent file for type {typeof(T).Name}: {e.Message}");
        }
        finally
        {
            Gate.Release();
        }
    }
}
