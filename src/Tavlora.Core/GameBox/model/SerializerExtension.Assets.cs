using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Animation;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Audio;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Rendering;
using Tavlora.Engine.Scenes;
using Tavlora.Engine.Text;

namespace Tavlora.Core.GameBox.Model;

/// <summary>Asset and scene-object slots: nothing of them is written (they travel as asset keys that the
/// authoring tool writes), and a key read into such a slot loads the asset.</summary>
public static partial class SerializerExtension
{
    /// <summary>The key that stands for "no asset": the all-zero identifier without separators.</summary>
    public const string EmptyAssetKey = "00000000000000000000000000000000";

    /// <summary>The folder segment of asset paths that name the application's built-in resources.</summary>
    public const string BuiltInResourcesSegment = "Resources/";

    private const string GameplayGroup = "GAMEPLAY";
    private const string CoreGroup = "CORE";

    /// <summary>The asset groups images and materials are loaded from; none loads nothing.</summary>
    public static IGameplayAssetLoader? AssetGroups
    {
        get => AssetSlotsStateOf.AssetGroups;
        set => AssetSlotsStateOf.AssetGroups = value;
    }

    /// <summary>The built-in resource an asset path names ("…/Resources/name.ext" loads "name"), or absent.</summary>
    public static T? LoadResource<T>(string? assetPath) where T : class
    {
        if (assetPath == null)
        {
            return null;
        }

        int segment = assetPath.IndexOf(BuiltInResourcesSegment, StringComparison.Ordinal);
        if (segment < 0)
        {
            return null;
        }

        string rest = assetPath[(segment + BuiltInResourcesSegment.Length)..];
        int dot = rest.LastIndexOf('.');
        if (dot <= 0 || dot < rest.LastIndexOf('/'))
        {
            return null;
        }

        AssetHandle<T> handle = AssetLoader.Default.Load<T>(rest[..dot]);
        return handle.Error == null ? handle.WaitForCompletion() : null;
    }

    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> EngineObjectTypes = new();

    private static bool IsEngineObject(Type type) => EngineObjectTypes.GetOrAdd(type, static type =>
        typeof(Sprite).IsAssignableFrom(type) || typeof(Material).IsAssignableFrom(type) || typeof(Template).IsAssignableFrom(type)
        || typeof(FontFace).IsAssignableFrom(type) || typeof(Texture).IsAssignableFrom(type) || typeof(AudioClip).IsAssignableFrom(type)
        || typeof(TextAsset).IsAssignableFrom(type) || typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type)
        || type == typeof(SkeletonData));

    private static object? ReadEngineObject(object v, Type type)
    {
        string? key = v as string;
        if (type == typeof(Sprite) || type == typeof(Material))
        {
            if (key == null || key.Length == 0 || key == EmptyAssetKey)
            {
                return null;
            }

            object? asset = AssetGroups?.LoadAssetSync(key, type == typeof(Sprite) ? GameplayGroup : CoreGroup);
            return type.IsInstanceOfType(asset) ? asset : null;
        }

        if (type == typeof(SkeletonData))
        {
            if (key == null || key.Length == 0 || key == EmptyAssetKey)
            {
                return null;
            }

            Log.Info("Isso só roda no game!!!!!!!!!!!! Nao no app open");
            return AssetGroups?.LoadAssetSync(key, CoreGroup) as SkeletonData;
        }

        return LoadResource<object>(key) is { } resource && type.IsInstanceOfType(resource) ? resource : null;
    }

    /// <summary>The per-device state behind the static fronts.</summary>
    private static AssetSlotsState AssetSlotsStateOf => AppDevice.Current.Scoped<AssetSlotsState>();

    private sealed class AssetSlotsState
    {
        public IGameplayAssetLoader? AssetGroups;
    }
}
