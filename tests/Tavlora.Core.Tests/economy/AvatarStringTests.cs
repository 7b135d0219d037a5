/*
 * Tests AvatarService from text to picture: reading and writing avatar strings, repairing them,
 * drawing random avatars, and composing and caching sprites. The constructor resets the service
 * and asset singletons, registers built-in assets and puts a small catalogue of parts and palettes
 * into the world; Loaded then loads the assets and after them the service. Rows a test adds itself
 * go in before it calls Loaded. Picture tests set the static AvatarPart.StoredPictures to a
 * function that supplies tiny images. Singletons, loader, quality level and local profile outlive
 * a test, so Dispose resets them or puts them back.
 */
using Tavlora.Core.Account;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Economy;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Engine.Assets;
using Tavlora.Core.Utils;
using Tavlora.Engine.Diagnostics;
using Tavlora.Engine.Graphics;

namespace Tavlora.Core.Tests.Economy;

/// <summary>Avatar strings (writing, well-formedness, parsing, repair, random avatars, the parts offered) and the pictures composed from them.</summary>
[Collection(ShellCollection.Name)]
public sealed class AvatarStringTests : IDisposable
{
    /// <summary>
    /// A header and twelve entries joined by --, one for each body part in partsOrder. An entry is
    /// part#palette and 0 stands for none, so afro#red at index 4 is the hair afro in palette red,
    /// and mouth_1#0 has no palette.
    /// </summary>
    private const string Golden = "#avatar--0#0--face_1#light--0#0--mouth_1#0--afro#red--eyes_1#0--brow_1#red--beard_1#red--nose_1#light--0#0--0#0--0#0";

    private readonly EconomyWorld _world = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so the values kept here are those from
    /// before it replaces them.
    /// </summary>
    private readonly AssetLoader _previousLoader = AppAssetGroups.Loader;
    private readonly int _previousQuality = AppQuality.CurrentLevel;
    private readonly Profile? _previousProfile = AppLocal.Instance.LocalProfile;

    public AvatarStringTests()
    {
        // Singletons outlive a test, so state left by an earlier one is dropped before new assets
        // are registered.
        AvatarService.Instance.ResetInstance();
        AppAssets.Instance.ResetInstance();
        var loader = new AssetLoader(new AssetCatalogue());
        loader.RegisterBuiltIn(AppAssets.ConfigKey, new PlayConfigData(), AppAssetGroups.CORE_TAG);
        loader.RegisterBuiltIn(AppAssets.GameAssetsKey, new GameAssetsData(), AppAssetGroups.CORE_TAG);
        loader.RegisterBuiltIn(AppAssets.AvatarKey, AvatarData.CreateDefault(), AppAssetGroups.CORE_TAG);
        loader.RegisterBuiltIn(AppAssets.ScreensKey, new AppScreensData(), AppAssetGroups.CORE_TAG);
        loader.RegisterBuiltIn(AppAssets.FontsKey, new AppFonts(), AppAssetGroups.CORE_TAG);
        AppAssetGroups.Loader = loader;
        AppLocal.Instance.LocalUser ??= new User { id = "u1" };
        // The catalogue is shaped for the cases below: faces of three genres, a hidden hair
        // ordered before the visible one, a beard that must be bought, a hair palette that is not
        // free, and a nose palette that gives way to the face's.
        Part("face", "face_1", "unlocked", 1);
        Part("face", "face_2", "unlocked", 2, genre: 1);
        Part("face", "face_3", "unlocked", 3, genre: 2);
        Part("mouth", "mouth_1", "unlocked", 1);
        Part("eyes", "eyes_1", "unlocked", 1);
        Part("hair", "afro", "unlocked", 2);
        Part("hair", "secret", "unlocked", 1, hidden: true);
        Part("eyebrows", "brow_1", "unlocked", 1);
        Part("nose", "nose_1", "unlocked", 1);
        Part("beard", "beard_1", "store", 1);
        Palette("face", "light", true);
        Palette("face", "dark", true);
        Palette("hair", "red", true);
        Palette("hair", "gold", false);
        Palette("nose", "pink", true);
    }

    public void Dispose()
    {
        AppQuality.SetLevel(_previousQuality);
        AppLocal.Instance.LocalProfile = _previousProfile;
        AvatarService.Instance.ResetInstance();
        AppAssets.Instance.ResetInstance();
        AvatarPart.StoredPictures = null;
        AppAssetGroups.Loader = _previousLoader;
        _world.Dispose();
    }

    /// <summary>
    /// The row key uses the file and not the name: name curly with file hair_curly_v2 is stored
    /// under avatar#hair-hair_curly_v2. Without a file the name serves for both.
    /// </summary>
    private void Part(string bodyPart, string name, string unlockedFrom, int order, int genre = 0, bool hidden = false, string? file = null) =>
        _world.Put($$"""{"pk":"avatarParts","sk":"avatar#{{bodyPart}}-{{file ?? name}}","name":"{{name}}","bodyPart":"{{bodyPart}}","s3FileName":"{{file ?? name}}","order":{{order}},"genre":{{genre}},"unlockedFrom":"{{unlockedFrom}}","hidden":{{(hidden ? "true" : "false")}}}""");

    /// <summary>
    /// The blank between the last two braces is needed: in this raw string two closing braces in a
    /// row end an interpolation.
    /// </summary>
    private void Palette(string bodyPart, string name, bool free) =>
        _world.Put($$"""{"pk":"avatarColorPalette","sk":"{{bodyPart}}#{{name}}","name":"{{name}}","bodyPart":"{{bodyPart}}","isUnlockedByDefault":{{(free ? "true" : "false")}},"colors":{"#FF0000":"#112233"} }""");

    /// <summary>
    /// The assertion stops a test early when loading failed, as an unloaded service would draw
    /// random avatars from the configured defaults instead of the catalogue.
    /// </summary>
    private AvatarService Loaded()
    {
        var service = AvatarService.Instance;
        _world.Run(() => AppAssets.Instance.Load());
        _world.Run(() => service.Load());
        Assert.True(service.isLoaded);
        return service;
    }

    private List<AvatarComposition> Parse(AvatarService service, string text) => _world.Run(() => service.GetAvatarCompositions(text));

    [Fact]
    public void A_written_string_reads_back_into_the_same_string()
    {
        var service = Loaded();
        using var log = Log.Capture();
        var compositions = Parse(service, Golden);
        Assert.Equal(AvatarService.partsOrder, compositions.Select(c => c.bodyPart));
        var hair = compositions[4];
        Assert.Equal(("avatar#hair-afro", "hair#red"), (hair.part?.Id, hair.colorPalette?.Id));
        // Index 6 is the eyebrows; their entry brow_1#red resolves to a hair palette, as eyebrows
        // share the hair's.
        Assert.Equal("hair#red", compositions[6].colorPalette?.Id);
        Assert.Equal(Golden, service.GetAvatarString(compositions.ToList<AvatarComposition?>()));
        // Only the missing non-special body parts are reported while writing; an optional one is no error.
        Assert.True(log.Contains("Composition part is null facialMarks", LogLevel.Info));
        Assert.False(log.Contains("Composition part is null facialMarks", LogLevel.Error));
        Assert.False(log.Contains("Composition part is null special", LogLevel.Info));
    }

    [Fact]
    public void A_part_is_read_back_by_its_name_within_its_body_part_whatever_its_file_is_called()
    {
        // Both new parts are named curly, so the name alone is ambiguous; the body part that
        // belongs to the entry's position settles it.
        Part("hair", "curly", "unlocked", 3, file: "hair_curly_v2");
        Part("beard", "curly", "unlocked", 2, file: "beard_curly");
        var service = Loaded();
        var text = Golden.Replace("afro#red", "curly#red", StringComparison.Ordinal).Replace("beard_1#red", "curly#red", StringComparison.Ordinal);
        var compositions = Parse(service, text);
        var byPart = compositions.ToDictionary(c => c.bodyPart, c => c.part?.Id);
        Assert.Equal(("avatar#hair-hair_curly_v2", "avatar#beard-beard_curly"), (byPart[AvatarPartEnum.hair], byPart[AvatarPartEnum.beard]));
        Assert.Equal(text, service.GetAvatarString(compositions.ToList<AvatarComposition?>()));
    }

    [Fact]
    public void Writing_takes_mapped_palettes_and_the_last_piece_of_palette_names()
    {
        var service = Loaded();
        var nose = new AvatarPart(AvatarPartEnum.nose, "nose_1", "nose_1", "unlocked", 1);
        var face = new AvatarPart(AvatarPartEnum.face, "face_1", "face_1", "unlocked", 1);
        // Nose stands before face to show that it takes the face's palette wherever it is in the
        // list; its own pink is dropped. Of skin#tan the last piece, tan, is written, so the entry
        // keeps its single #.
        var list = new List<AvatarComposition?>
        {
            new(AvatarPartEnum.nose, nose, new AvatarColorPalette { bodyPart = "nose", name = "pink" }),
            new(AvatarPartEnum.face, face, new AvatarColorPalette { bodyPart = "face", name = "skin#tan" }),
            null,
        };
        using var log = Log.Capture();
        // Three entries for three items: writing follows the list and does not pad it to twelve.
        // The null item becomes 0#0 and is logged as an error with no body part name.
        Assert.Equal("#avatar--nose_1#tan--face_1#tan--0#0", service.GetAvatarString(list));
        Assert.True(log.Contains("Composition part is null ", LogLevel.Error));
    }

    /// <summary>
    /// An entry is judged by its single #, not by known names: face_1# passes with an empty
    /// palette. Refused are an entry without #, one with two, a blank one, eleven entries, a header
    /// without its leading # and the old form divided by # alone.
    /// </summary>
    [Theory]
    [InlineData(Golden, true)]
    [InlineData("#avatar--0#0--face_1#--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0", true)]
    [InlineData("#avatar--0#0--face_1--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0", false)]
    [InlineData("#avatar--0#0--a#b#c--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0", false)]
    [InlineData("#avatar--0#0-- --0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0", false)]
    [InlineData("#avatar--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0", false)]
    [InlineData("avatar--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0", false)]
    [InlineData("#avatar#body_1#eyes_1#mouth_1", false)]
    [InlineData("  ", false)]
    [InlineData(null, false)]
    public void Well_formed_strings_have_a_header_and_twelve_two_piece_entries(string? text, bool expected) =>
        Assert.Equal(expected, AvatarService.IsCorrectAvatarString(text));

    [Fact]
    public void Parsing_reads_entries_without_a_header_and_fills_unknown_parts_at_random()
    {
        var service = Loaded();
        using var log = Log.Capture();
        // Holds an unknown face, an unknown hair palette, eyes without a # and a thirteenth entry
        // beyond the twelve body parts. In the catalogue face_1 is the one face of genre
        // undefined, so the random choice below is certain.
        var compositions = Parse(service, "0#0--gone#dark--0#0--mouth_1#0--afro#nope--eyes_1--0#0--0#0--0#0--0#0--0#0--0#0--extra#1");
        // An unknown face becomes a random face of genre undefined, keeping the palette named in the string.
        Assert.Equal(("avatar#face-face_1", "face#dark"), (compositions[1].part?.Id, compositions[1].colorPalette?.Id));
        Assert.Equal(("avatar#hair-afro", null), (compositions[4].part?.Id, compositions[4].colorPalette?.Id));
        // Entry 5, eyes_1, has no # to split at: its part stays empty and an error is logged,
        // while the entries before it are still read.
        Assert.Null(compositions[5].part);
        Assert.True(log.Contains("Error getting composition from id eyes_1", LogLevel.Error));
        // Two entries where twelve are needed end in an exception, so callers with doubtful text
        // have to repair it first.
        Assert.ThrowsAny<ArgumentException>(() => Parse(service, "#avatar--0#0--face_1#light"));
    }

    [Fact]
    public void Repair_keeps_well_formed_strings_maps_older_forms_and_replaces_the_rest()
    {
        var service = Loaded();
        Assert.Equal(Golden, service.FixImageIfNeeded(Golden));
        var older = "#avatar--face_1#light--mouth_1#0--afro#red--eyes_1#0--brow_1#red--nose_1#light--0#0--0#0--0#0--0#0--0#0";
        var fixedOlder = service.FixAvatarString(older);
        Assert.True(AvatarService.IsCorrectAvatarString(fixedOlder), fixedOlder);
        Assert.Equal(fixedOlder, service.FixImageIfNeeded(fixedOlder));
        // Fourteen counts the header: Golden has thirteen pieces, and one more makes thirteen
        // entries after the header.
        var fourteen = Golden + "--0#0";
        Assert.True(AvatarService.IsCorrectAvatarString(service.FixAvatarString(fourteen)));
        foreach (var bad in new[] { null, "#avatar#body_1#eyes_1#mouth_1", Golden.Replace("face_1#light", "face_1", StringComparison.Ordinal) })
        {
            var repaired = service.FixImageIfNeeded(bad);
            Assert.True(AvatarService.IsCorrectAvatarString(repaired), repaired);
        }
    }

    [Fact]
    public void Random_avatars_share_mapped_palettes_and_draw_only_offered_free_parts()
    {
        var service = Loaded();
        for (var i = 0; i < 40; i++)
        {
            var avatar = service.GetRandomAvatarCompositions(false);
            Assert.Equal(AvatarService.partsOrder, avatar.Select(c => c.bodyPart));
            AvatarComposition Of(AvatarPartEnum b) => avatar.Single(c => c.bodyPart == b);
            // Same, not Equal: nose and facial marks carry the face's palette object itself, as
            // eyebrows and beard carry the hair's. A change to the mapping in the service has to
            // keep these groups.
            Assert.Same(Of(AvatarPartEnum.face).colorPalette, Of(AvatarPartEnum.nose).colorPalette);
            Assert.Same(Of(AvatarPartEnum.face).colorPalette, Of(AvatarPartEnum.facialMarks).colorPalette);
            Assert.Same(Of(AvatarPartEnum.hair).colorPalette, Of(AvatarPartEnum.eyebrows).colorPalette);
            Assert.Same(Of(AvatarPartEnum.hair).colorPalette, Of(AvatarPartEnum.beard).colorPalette);
            // Red and afro are certain despite the random draw: gold is not free and secret is
            // hidden, which leaves one choice of each.
            Assert.Equal("hair#red", Of(AvatarPartEnum.hair).colorPalette?.Id);
            Assert.Equal("avatar#hair-afro", Of(AvatarPartEnum.hair).part?.Id);
            // The store beard is locked: it comes only as the body part's first part, by chance.
            Assert.True(Of(AvatarPartEnum.beard).part is null or { name: "beard_1" });
            var faces = avatar.Select(c => c.part?.genre).Where(g => g is not null and not AvatarPart.Genre.undefined).Distinct();
            Assert.True(faces.Count() <= 1);
            var text = service.GetRandomAvatarString(false);
            Assert.True(AvatarService.IsCorrectAvatarString(text), text);
        }
    }

    [Fact]
    public void Offered_parts_leave_out_hidden_locked_ones_and_sort_by_order()
    {
        Loaded();
        // A genre list keeps the parts of the genres named: undefined and male leave out face_3,
        // stored with genre 2. An empty list filters nothing, as the next check shows.
        Assert.Equal(["face_1", "face_2"], AvatarService.GetAvailablePartsForType(AvatarPartEnum.face, [AvatarPart.Genre.undefined, AvatarPart.Genre.male]).Select(p => p.name));
        Assert.Equal(["face_1", "face_2", "face_3"], AvatarService.GetAvailablePartsForType(AvatarPartEnum.face, []).Select(p => p.name));
        // Hidden parts are offered once unlocked.
        Assert.Equal(["secret", "afro"], AvatarService.GetAvailablePartsForType(AvatarPartEnum.hair, []).Select(p => p.name));
        // Palettes are listed even when locked: gold is not free here and still comes, though
        // random avatars do not draw it.
        Assert.Equal(["gold", "red"], AvatarService.Instance.GetAvailableColorPalettesForType(AvatarPartEnum.hair).Select(p => p.name));
    }

    [Fact]
    public void Before_the_load_a_random_avatar_is_one_of_the_configured_defaults()
    {
        var service = AvatarService.Instance;
        // Single makes sure there is one shipped default, so the random pick has one possible
        // result and can be compared exactly.
        var shipped = AvatarData.CreateDefault().defaultAvatarStringsForNewUsers.Single();
        Assert.True(AvatarService.IsCorrectAvatarString(shipped));
        Assert.Equal(shipped, service.GetRandomAvatarString(false));
        _world.Run(() => AppAssets.Instance.Load());
        _world.Run(() => AppAssets.Instance.WaitLoadingAvatar());
        AppAssets.Instance.Avatar!.defaultAvatarStringsForNewUsers = [];
        Assert.False(service.isLoaded);
        // The loaded assets now supply the defaults, and an empty list gives null, so callers have
        // to expect no string.
        Assert.Null(service.GetRandomAvatarString(false));
    }

    [Fact]
    public void Simultaneous_requests_for_one_avatar_compose_it_once_into_the_shared_cache()
    {
        var service = Loaded();
        var downloads = new List<string>();
        // Notes the path of a request, then yields, so the composition is still under way when
        // later requests arrive; without the yield it might finish at once and the joining would
        // go untested.
        AvatarPart.StoredPictures = async path =>
        {
            downloads.Add(path);
            await Task.Yield();
            return new Sprite(Texture.FromPixels(path, 1, 1, [new Color(1, 0, 0)]));
        };
        var (first, second) = _world.Run(async () =>
        {
            // The first poll starts the composition that the requests below join.
            Assert.False(AvatarService.CanDisplayAvatarSprite(Golden));
            Assert.False(AvatarService.CanDisplayAvatarSprite(Golden));
            var a = service.GetSpritefromString(Golden);
            var b = service.GetSpritefromString(Golden);
            return (await a, await b);
        });
        Assert.Same(first, second);
        Assert.Equal(downloads.Distinct(StringComparer.Ordinal).Count(), downloads.Count);
        // Seven of Golden's twelve entries name a part: face, mouth, hair, eyes, eyebrows, beard
        // and nose.
        Assert.Equal(7, downloads.Count);
        Assert.True(AvatarService.CanDisplayAvatarSprite(Golden));
        Assert.Same(first, AppAssets.Instance.GetSpriteFromName(Golden));
        // The hair's red palette paints the top layer's red.
        var top = first!.Texture.GetPixel(0, 0);
        Assert.Equal(ColorExtensions.FromHex("#112233"), new Color(top.R, top.G, top.B));

        // A cache that lost the picture gets it composed again.
        AppAssets.Instance.cache.Remove(Golden + "_" + AppQuality.GetQualitySuffix());
        // The service has to notice that the sprite is gone and not answer with its earlier
        // result; the seven pictures are fetched anew, which makes 14.
        var again = _world.Run(() => service.GetSpritefromString(Golden));
        Assert.NotSame(first, again);
        Assert.Equal(14, downloads.Count);
        Assert.True(AvatarService.CanDisplayAvatarSprite(Golden));
    }

    /// <summary>Runs <paramref name="work"/> on the device's loop, as views and the rules do.</summary>
    private T OnLoop<T>(Func<T> work)
    {
        var result = default(T)!;
        _world.Pump.Loop.Run(() => { result = work(); });
        return result;
    }

    /// <summary>
    /// A poll has a side effect: asked for a well-formed avatar not yet composed, it can start the
    /// composition, and it answers false meanwhile.
    /// </summary>
    private bool Poll(string name) => OnLoop(() => AvatarService.CanDisplayAvatarSprite(name));

    private static Sprite Picture(string name, Color left, Color right) => new(Texture.FromPixels(name, 2, 1, [left, right]));

    private static Color Pixel(Sprite sprite, int x)
    {
        // Rounds the channels to whole 255ths, so that a colour that went through the blend
        // compares equal to one built from a hex text.
        var p = sprite.Texture.GetPixel(x, 0);
        return new Color(MathF.Round(p.R * 255) / 255, MathF.Round(p.G * 255) / 255, MathF.Round(p.B * 255) / 255, MathF.Round(p.A * 255) / 255);
    }

    [Fact]
    public void Part_previews_wear_the_local_players_palette_on_the_mannequin_of_the_devices_quality()
    {
        var service = Loaded();
        AppLocal.Instance.LocalProfile = new Profile { avatarString = Golden };
        // Pictures are clear on the left and key red on the right: pixel 0 of a preview shows the
        // mannequin behind and pixel 1 the recoloured part.
        var clear = new Color(0, 0, 0, 0);
        var red = new Color(1, 0, 0);
        var downloads = 0;
        AvatarPart.StoredPictures = _ =>
        {
            downloads++;
            return Task.FromResult<Sprite?>(Picture("part", clear, red));
        };
        var data = AppAssets.Instance.Avatar!;
        // 0.2 and 0.6 are 51 and 153 of 255, whole steps that Pixel's rounding keeps. The three
        // mannequins differ in colour, so a pixel tells which one was used.
        var (small, medium) = (new Color(0.2f, 0.2f, 0.2f), new Color(0.6f, 0.6f, 0.6f));
        data.avatarMannequinSmall = Picture("small", small, small);
        data.avatarMannequinMedium = Picture("medium", medium, medium);
        data.avatarMannequinBig = Picture("big", Color.White, Color.White);
        AvatarPart Cached(string id) => _world.Run(() => AvatarPart.GetById(id))!;

        // The nose takes the face's palette and the eyebrows the hair's, as the string holds them; eyes have none.
        Assert.Equal("face#light", _world.Run(() => service.GetCompositionWithUserColor(Cached("avatar#nose-nose_1"))).colorPalette?.Id);
        Assert.Equal("hair#red", _world.Run(() => service.GetCompositionWithUserColor(Cached("avatar#eyebrows-brow_1"))).colorPalette?.Id);
        Assert.Null(_world.Run(() => service.GetCompositionWithUserColor(Cached("avatar#eyes-eyes_1"))).colorPalette);

        // Level 1 goes with the medium mannequin and level 0, set further down, with the small
        // one.
        AppQuality.SetLevel(1);
        var afro = Cached("avatar#hair-afro");
        var preview = _world.Run(() => service.GetPartWithMannequin(afro))!;
        Assert.Equal("mannequin_hair_afro#red", preview.Name);
        Assert.Equal(medium, Pixel(preview, 0));
        Assert.Equal(ColorExtensions.FromHex("#112233"), Pixel(preview, 1));
        Assert.Same(preview, _world.Run(() => service.GetPartWithMannequin(afro)));
        Assert.Same(preview, AppAssets.Instance.GetSpriteFromName("mannequin_hair_afro#red"));
        // One download for two calls, and none for the palette lookups before them.
        Assert.Equal(1, downloads);
        // An avatar part's item template (the picture of a prize or a gift) shows it so too, not in its key colours.
        Assert.Same(preview, _world.Run(() => new AvatarPartTemplate { itemId = "avatar#hair-afro" }.GetItemSprite()));

        // Another quality is another picture, on that quality's mannequin.
        AppQuality.SetLevel(0);
        var low = _world.Run(() => service.GetPartWithMannequin(afro))!;
        Assert.NotSame(preview, low);
        Assert.Equal(small, Pixel(low, 0));

        // Without a well-formed string of their own a part keeps its key colours; a special part shows alone.
        AppLocal.Instance.LocalProfile = new Profile { avatarString = "#avatar--broken" };
        // With no palette nothing follows the # in the name, which keeps this picture apart from
        // afro#red in the cache.
        var bare = _world.Run(() => service.GetPartWithMannequin(afro))!;
        Assert.Equal("mannequin_hair_afro#", bare.Name);
        Assert.Equal(red, Pixel(bare, 1));
        var special = _world.Run(() => service.GetPartWithMannequin(new AvatarComposition(AvatarPartEnum.special, new AvatarPart(AvatarPartEnum.special, "crown", "crown", "store", 1), null)))!;
        Assert.Equal(clear, Pixel(special, 0));
        Assert.Same(bare, _world.Run(() => new AvatarPartTemplate { itemId = "avatar#hair-afro" }.GetItemSprite()));
        Assert.Null(_world.Run(() => new AvatarPartTemplate { itemId = "avatar#hair-gone" }.GetItemSprite()));
    }

    [Fact]
    public void A_failed_picture_is_composed_again_when_asked_later_and_polling_asks_again_after_a_pause()
    {
        var service = Loaded();
        var fail = true;
        var downloads = 0;
        AvatarPart.StoredPictures = _ =>
        {
            downloads++;
            // The exception is thrown by the call itself and not through a task; it still has to
            // reach the one who awaits the sprite.
            return fail ? throw new IOException("offline") : Task.FromResult<Sprite?>(Picture("part", new Color(1, 0, 0), new Color(1, 0, 0)));
        };
        Assert.Throws<IOException>(() => _world.Run(() => service.GetSpritefromString(Golden)));
        var failedDownloads = downloads;
        fail = false;
        Assert.NotNull(_world.Run(() => service.GetSpritefromString(Golden)));
        Assert.True(downloads > failedDownloads);

        // A poll: ill-formed avatar strings name no picture to wait for; a failed composition is asked for again only after the pause.
        Assert.True(Poll("#avatar--not--well--formed"));
        const string other = "#avatar--0#0--face_2#light--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0--0#0";
        // Frames take no time here: only the clock's own moves count towards the pause.
        _world.Pump.FrameTime = TimeSpan.Zero;
        fail = true;
        using (var log = Log.Capture())
        {
            // The first poll starts a composition that fails; waiting for offline in the log makes
            // sure the failure is in before the pause is tested.
            Assert.False(Poll(other));
            _world.StepUntil(() => log.Count("offline") > 0);
        }
        fail = false;
        failedDownloads = downloads;
        // Pictures could be had again by now, so a retry would show as a download. Time stands
        // still during these 300 polls, so none of them may start one, however many frames pass.
        for (var frame = 0; frame < 300; frame++)
        {
            Assert.False(Poll(other));
            _world.Pump.Step();
        }
        Assert.Equal(failedDownloads, downloads);
        // With the clock moved on by the pause, the next poll still answers false while the new
        // attempt runs; later polls turn true once the picture is composed.
        _world.Pump.Clock.Advance(AvatarService.DisplayRetryDelay);
        _world.Pump.Step();
        Assert.False(Poll(other));
        _world.StepUntil(() => Poll(other));
    }

    [Fact]
    public void A_players_picture_fills_in_their_empty_match_image_once_composed()
    {
        Loaded();
        AvatarPart.StoredPictures = path => Task.FromResult<Sprite?>(Picture(path, new Color(1, 0, 0), new Color(1, 0, 0)));
        var player = new Tavlora.Core.Net.PlayerData { avatarImageName = Golden };
        var seen = new List<object?>();
        // Changes of other keys are noted as null, so the comparison with the one picture also
        // fails when an unexpected key changes.
        player.OnDataChanged.subscribe += (key, value) => seen.Add(key == "kAvatarImage" ? value : null);
        var outside = new Tavlora.Core.Net.PlayerData { avatarImageName = Golden };
        // The entry must exist, even as null, for the picture to be filled in; this is what sets
        // player apart from outside. Setting it may notify as well, so the list is cleared
        // afterwards.
        player.SetValue<Sprite?>("kAvatarImage", null);
        seen.Clear();

        // Reading the property has the effect under test: it returns null for now and sets the
        // composition going.
        Assert.Null(OnLoop(() => player.AvatarImage));
        Assert.Null(OnLoop(() => outside.AvatarImage));
        _world.StepUntil(() => seen.Count > 0);
        var picture = AppAssets.Instance.GetSpriteFromName(Golden);
        Assert.NotNull(picture);
        Assert.Equal([picture], seen);
        Assert.Same(picture, player.AvatarImage);
        // A record outside a match gets no image entry.
        Assert.False(outside.Contains("kAvatarImage"));
    }
}
