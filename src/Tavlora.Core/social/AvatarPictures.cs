using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Social;

/// <summary>
/// The pictures of avatar strings that notices and chat show beside a user: composed by the economy's avatar
/// service, which sets <see cref="Source"/> on each device. Without a source, or for no avatar, there is no picture.
/// </summary>
public static class AvatarPictures
{
    /// <summary>Composes the picture of an avatar string; set by the economy, none on a device without it.</summary>
    public static Func<string, Task<Sprite?>>? Source
    {
        get => AppDevice.Current.Scoped<State>().Source;
        set => AppDevice.Current.Scoped<State>().Source = value;
    }

    /// <summary>
    /// The picture of <paramref name="avatarString"/>; none for an empty or blank string, without a source, or when
    /// the composition fails (logged: a notice or message shows without its picture rather than not at all).
    /// </summary>
    public static Task<Sprite?> Get(string? avatarString)
    {
        if (string.IsNullOrWhiteSpace(avatarString) || Source is not { } source)
            return Task.FromResult<Sprite?>(null);
        return Compose(source, avatarString);
    }

    private static async Task<Sprite?> Compose(Func<string, Task<Sprite?>> source, string avatarString)
    {
        try
        {
            return await source(avatarString);
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            Log.Warning("The avatar picture could not be made: " + e.Message);
            return null;
        }
    }

    private sealed class State
    {
        public Func<string, Task<Sprite?>>? Source;
    }
}
