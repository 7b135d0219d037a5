/*
 * Checks how a sprite path is resolved against an asset loader. The whole path is either a sprite
 * of its own, or the part before the first dot names an atlas and the rest names a sprite within
 * it. Anything that doesn't resolve to a sprite gives null, not an exception. Each test builds a
 * fresh loader through Resources, so reference counts start anew.
 */
using Tavlora.Core.Utils;
using Tavlora.Engine.Assets;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Tests.Utils;

public sealed class DataUtilsSpriteTests
{
    private static readonly Texture Sheet = Texture.White;
    private static readonly Sprite Logo = new(Sheet, name: "logo");
    private static readonly Sprite Star = new(Sheet, new Rect(0, 0, 1, 1), name: "star");
    private static readonly Sprite DottedName = new(Sheet, new Rect(0, 0, 1, 1), name: "b.c");

    private static AssetLoader Resources()
    {
        // The random directory name matches nothing on disk, so lookups depend on the entries
        // registered below.
        var loader = new AssetLoader(AssetCatalogue.Load(Path.Combine(Path.GetTempPath(), "tavlora-no-assets-" + Guid.NewGuid().ToString("N"))));
        loader.RegisterBuiltIn("ui/logo", Logo);
        loader.RegisterBuiltIn("ui/icons", new[] { Star });
        // A sprite name may contain dots itself: "a.b.c" must split into "a" and "b.c", which a
        // split at the last dot would miss.
        loader.RegisterBuiltIn("a", new[] { DottedName });
        loader.RegisterBuiltIn("ui/notes", "not a sprite");
        return loader;
    }

    [Theory]
    [InlineData("ui/logo", "logo")]
    [InlineData("ui/icons.star", "star")]
    [InlineData("a.b.c", "b.c")]
    [InlineData("ui/icons.moon", null)]
    [InlineData("ui/icons", null)]
    [InlineData("ui/notes", null)]
    [InlineData("ui/notes.star", null)]
    [InlineData("ui.v2/logo", null)]
    [InlineData("missing", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void Sprites_load_by_path_or_from_the_atlas_before_the_dot(string? path, string? expected)
    {
        Assert.Equal(expected, DataUtils.LoadSprite(path, Resources())?.Name);
    }

    [Fact]
    public void A_found_sprite_is_the_registered_one_and_stays_held()
    {
        var loader = Resources();
        Assert.Same(Star, DataUtils.LoadSprite("ui/icons.star", loader));
        Assert.Same(Logo, DataUtils.LoadSprite("ui/logo", loader));
        // Loading takes a reference and does not release it, so the count stays at 1 after the
        // call.
        Assert.Equal(1, loader.ReferenceCount("ui/logo"));
    }
}
