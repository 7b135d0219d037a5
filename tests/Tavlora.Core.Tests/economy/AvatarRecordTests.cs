/*
 * Checks the avatar records against an EconomyWorld, which holds the stored rows, the wallet and
 * the loop that runs asynchronous work. Parts and palettes derive their ids from the body part and
 * a file or colour name, and those ids tie them to wallet items and stored rows. Wallet entries
 * count once the wallet has loaded, so the order of loading and checking matters. Templates hold
 * just an id or its pieces and fetch the full record.
 */
using Tavlora.Core.Economy;
using Tavlora.Core.Tests.App.Generic.Core.App;
using Tavlora.Engine.Diagnostics;

namespace Tavlora.Core.Tests.Economy;

/// <summary>Avatar parts and palettes: keys, body parts, unlock sources and tests, compositions and their templates.</summary>
[Collection(ShellCollection.Name)]
public sealed class AvatarRecordTests : IDisposable
{
    private readonly EconomyWorld _world = new();

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// Matching is exact and case-sensitive: store gives store, while Store, empty, null and chess
    /// fall back to mastery. The spelling unkown is that of the enum member.
    /// </summary>
    [Theory]
    [InlineData("unlocked", AvatarPart.UnlockMethod.unlocked)]
    [InlineData("ad", AvatarPart.UnlockMethod.ad)]
    [InlineData("store", AvatarPart.UnlockMethod.store)]
    [InlineData("unkown", AvatarPart.UnlockMethod.unkown)]
    [InlineData("Store", AvatarPart.UnlockMethod.mastery)]
    [InlineData("", AvatarPart.UnlockMethod.mastery)]
    [InlineData(null, AvatarPart.UnlockMethod.mastery)]
    [InlineData("chess", AvatarPart.UnlockMethod.mastery)]
    public void The_unlock_source_names_the_unlock_method(string? source, AvatarPart.UnlockMethod method) =>
        Assert.Equal(method, new AvatarPart { unlockedFrom = source }.unlockMethod);

    [Fact]
    public void A_part_is_unlocked_by_its_source_or_by_the_loaded_wallet()
    {
        // Both isUnlockedByDefault values are set against the source, to show that for parts the
        // source decides: the free part is open despite false and the sold one is locked despite
        // true.
        var free = new AvatarPart { bodyPart = "hair", s3FileName = "afro", unlockedFrom = "unlocked", isUnlockedByDefault = false };
        var sold = new AvatarPart { bodyPart = "hair", s3FileName = "cat", unlockedFrom = "store", isUnlockedByDefault = true };
        Assert.Equal(("avatar#hair-cat", "avatarParts/hair/cat"), (sold.Id, sold.S3FilePath));
        // The wallet item for a part joins its pieces with dashes, avatar-hair-cat, while the
        // part's own id is avatar#hair-cat. The palette item uses the form hair#red.
        var wallet = _world.LocalWallet(new WalletItem { itemId = "avatar-hair-cat" }, new WalletItem { itemId = "hair#red" });
        Assert.True(free.IsUnlocked());
        Assert.False(sold.IsUnlocked());

        _world.Run(() => wallet.WaitLoading());
        Assert.True(sold.IsUnlocked());
        var red = new AvatarColorPalette { bodyPart = "hair", name = "red" };
        var blue = new AvatarColorPalette { bodyPart = "hair", name = "blue" };
        Assert.Equal((true, false), (red.IsUnlocked(), blue.IsUnlocked()));
        // A composition needs both its part and its palette unlocked: the cat is owned, so the
        // blue palette alone keeps it locked.
        Assert.False(new AvatarComposition(AvatarPartEnum.hair, sold, blue).IsUnlocked());
        Assert.True(new AvatarComposition(AvatarPartEnum.hair, sold, red).IsUnlocked());
    }

    [Fact]
    public void A_body_part_text_parses_by_exact_member_name_only()
    {
        using var log = Log.Capture();
        Assert.Equal(AvatarPartEnum.beard, new AvatarPart { bodyPart = "beard" }.BodyPart);
        Assert.Equal(AvatarPartEnum.none, new AvatarPart { bodyPart = "Hair", name = "h" }.BodyPart);
        // A numeric text is refused too, although Enum.Parse would accept it as a value.
        Assert.Equal(AvatarPartEnum.none, new AvatarColorPalette { bodyPart = "8" }.BodyPart);
        Assert.True(log.Contains("Error parsing body part Hair for avatar part h", LogLevel.Error));
    }

    [Fact]
    public void Compositions_compare_by_body_part_part_id_image_and_palette_id()
    {
        var part = new AvatarPart { bodyPart = "hair", s3FileName = "afro" };
        // A separate object with the same keys, so the equality below cannot rest on references.
        var same = new AvatarPart { bodyPart = "hair", s3FileName = "afro" };
        var palette = new AvatarColorPalette { bodyPart = "hair", name = "red" };
        Assert.True(new AvatarComposition(AvatarPartEnum.hair) == new AvatarComposition(AvatarPartEnum.hair));
        Assert.True(new AvatarComposition(AvatarPartEnum.hair) != new AvatarComposition(AvatarPartEnum.hair, part, null));
        Assert.Equal(new AvatarComposition(AvatarPartEnum.hair, part, palette), new AvatarComposition(AvatarPartEnum.hair, same, palette));
        Assert.Equal(new AvatarComposition(AvatarPartEnum.hair, part, palette).GetHashCode(), new AvatarComposition(AvatarPartEnum.hair, same, palette).GetHashCode());
        Assert.NotEqual(new AvatarComposition(AvatarPartEnum.hair, part, palette), new AvatarComposition(AvatarPartEnum.hair, same, null));
        Assert.NotEqual(new AvatarComposition(AvatarPartEnum.hair, part, null), new AvatarComposition(AvatarPartEnum.eyes, part, null));
        Assert.False(new AvatarComposition(AvatarPartEnum.hair).Equals("hair"));
        Assert.True((AvatarComposition?)null == null);
    }

    [Fact]
    public void Templates_load_the_part_and_palette_they_stand_for()
    {
        // The genre number 2 reads back as female below, and sk is the id the part template looks
        // up.
        _world.Put("""{"pk":"avatarParts","sk":"avatar#hair-afro","name":"afro","bodyPart":"hair","s3FileName":"afro","genre":2,"unlockedFrom":"store","order":3}""");
        _world.Put("""{"pk":"avatarColorPalette","sk":"hair#red","name":"red","bodyPart":"hair","mainColorHex":"#FF0000","colors":{"#FF0000":"#802020"}}""");
        var part = _world.Run(() => new AvatarPartTemplate { itemId = "avatar#hair-afro" }.LoadPart())!;
        Assert.Equal((AvatarPart.Genre.female, 3, AvatarPartEnum.hair), (part.genre, part.order, part.BodyPart));
        // The palette template joins body part and colour name into the key hair#red.
        var palette = _world.Run(() => new ColorPaletteTemplate { bodyPart = "hair", colorName = "red" }.LoadPart())!;
        Assert.Equal("#802020", palette.colors["#FF0000"]);
        // A missing row gives null and no exception.
        Assert.Null(_world.Run(() => new AvatarPartTemplate { itemId = "avatar#hair-none" }.LoadPart()));
    }
}
