using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Economy;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Tests.App.Generic.Core.UIComponents;

/// <summary>
/// A loaded avatar service on a toolkit world's device: faces "face_1" (red), "face_2" (blue) and "face_3" (its
/// picture fails) in the records (only faces: an empty body part with parts in the records takes a random one), a palette that keeps the key colours, and one-pixel part pictures made on request (a picture source may
/// hold them back or fail them).
/// </summary>
internal sealed class ElementAvatars : IDisposable
{
    public const string Red = "#avatar--0#0--face_1#keep--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0";
    public const string Blue = "#avatar--0#0--face_2#keep--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0";
    public const string Failing = "#avatar--0#0--face_3#keep--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0";

    private readonly ToolkitWorld _world;

    public ElementAvatars(ToolkitWorld world)
    {
        _world = world;
        world.Screens.Pump.Loop.MakeCurrentForThread();
        AvatarService.Instance.ResetInstance();
        AppAssets.Instance.ResetInstance();
        Records = new LocalRecords();
        var loader = world.Screens.Loader;
        loader.RegisterBuiltIn(AppAssets.ConfigKey, new PlayConfigData(), AppAssetGroups.CORE_TAG);
        loader.RegisterBuiltIn(AppAssets.GameAssetsKey, new GameAssetsData(), AppAssetGroups.CORE_TAG);
        loader.RegisterBuiltIn(AppAssets.AvatarKey, new AvatarData { avatarMannequinMedium = Pixel("mannequin", new Color(0.5f, 0.5f, 0.5f)) }, AppAssetGroups.CORE_TAG);
        loader.RegisterBuiltIn(AppAssets.ScreensKey, new AppScreensData(), AppAssetGroups.CORE_TAG);
        loader.RegisterBuiltIn(AppAssets.FontsKey, new AppFonts(), AppAssetGroups.CORE_TAG);
        AppLocal.Instance.LocalUser ??= new User { id = "alice" };
        foreach (var (bodyPart, name) in new[] { ("face", "face_1"), ("face", "face_2"), ("face", "face_3") })
        {
            Put($$"""{"pk":"avatarParts","sk":"avatar#{{bodyPart}}-{{name}}","name":"{{name}}","bodyPart":"{{bodyPart}}","s3FileName":"{{name}}","order":1,"genre":0,"unlockedFrom":"unlocked"}""");
        }
        Put("""{"pk":"avatarColorPalette","sk":"face#keep","name":"keep","bodyPart":"face","isUnlockedByDefault":true,"colors":{"#FF0000":"#FF0000","#0000FF":"#0000FF"}}""");
        AvatarPart.StoredPictures = path => Picture(path);
        world.Screens.Run(() => AppAssets.Instance.Load());
        world.Screens.Run(() => AvatarService.Instance.Load());
        Assert.True(AvatarService.Instance.isLoaded);
    }

    public LocalRecords Records { get; }

    /// <summary>Part pictures are handed out only once this completes.</summary>
    public TaskCompletionSource Release { get; set; } = CompletedGate();

    /// <summary>The colour a part's picture has.</summary>
    public static Color ColourOf(string path) =>
        path.Contains("face_2", StringComparison.Ordinal) ? new Color(0, 0, 1) : path.Contains("mouth", StringComparison.Ordinal) ? new Color(0, 1, 0) : new Color(1, 0, 0);

    private async Task<Sprite?> Picture(string path)
    {
        await Release.Task;
        if (path.Contains("face_3", StringComparison.Ordinal))
            throw new IOException("the picture of face_3 did not download");
        return Pixel(path, ColourOf(path));
    }

    private static Sprite Pixel(string name, Color colour) => new(Texture.FromPixels(name, 1, 1, [colour]));

    private static TaskCompletionSource CompletedGate()
    {
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        gate.SetResult();
        return gate;
    }

    private void Put(string json) => _world.Screens.Run(() => Records.Table.PutItem(json));

    public void Dispose()
    {
        AvatarService.Instance.ResetInstance();
        AppAssets.Instance.ResetInstance();
        AvatarPart.StoredPictures = null;
        Records.Dispose();
    }
}
