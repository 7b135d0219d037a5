/*
 * Pins down how version texts are compared, how they fold into one number, and where the required
 * version comes from. The comparison and folding tests set the static AppVersion.Version first,
 * because the checks read the app's version from there. The record tests open LocalRecords before
 * calling Load, then ask for the required number.
 */
using Tavlora.Core.App.Generic.Core.Services;
using Tavlora.Core.Cloud;
using Tavlora.Core.Tests.Cloud;
using Tavlora.Server.Records;
using Tavlora.Testing;

namespace Tavlora.Core.Tests.App.Generic.Core.Services;

/// <summary>The version checks and the required-version record.</summary>
public sealed class AppVersionTests : IsolatedTest
{
    /// <summary>
    /// Parts compare as numbers, so 1.10.0 is above 1.9.0. A part missing from the requirement asks
    /// for nothing, but one missing from the app fails even against 0, and text after the digits,
    /// as in 0-beta, is ignored.
    /// </summary>
    [Theory]
    [InlineData("1.4.0", "1.3.9", true)]
    [InlineData("1.4.0", "1.4.0", true)]
    [InlineData("1.4.0", "1.4", true)]
    [InlineData("1.4.0", "1.4.1", false)]
    [InlineData("1.4.0", "2", false)]
    [InlineData("1.4", "1.4.0", false)]
    [InlineData("1.10.0", "1.9.0", true)]
    [InlineData("1.4.0-beta", "1.4.0", true)]
    [InlineData("1.4.0-beta", "1.4.1", false)]
    public void The_version_meets_a_requirement_part_by_part(string app, string required, bool meets)
    {
        AppVersion.Version = app;
        Assert.Equal(meets, AppVersion.VersionMeetsRequirement(required));
    }

    [Theory]
    [InlineData("1.4.0", "1.x")]
    [InlineData("1.4.0", "1..0")]
    [InlineData("beta", "1.0")]
    public void A_part_that_is_no_number_fails_the_check(string app, string required)
    {
        AppVersion.Version = app;
        Assert.Throws<FormatException>(() => AppVersion.VersionMeetsRequirement(required));
    }

    /// <summary>
    /// Each part moves the earlier ones up by 10 bits: 1.2.3 gives 1048576 + 2048 + 3 = 1050627.
    /// The count of parts matters, so 1.0 gives only 1024.
    /// </summary>
    [Theory]
    [InlineData("1.2.3", 1050627)]
    [InlineData("1.0", 1024)]
    [InlineData("0.9.9", 9225)]
    [InlineData("1.4.0-beta", 1052672)]
    public void The_version_number_folds_the_leading_digits_of_each_part(string app, int number)
    {
        AppVersion.Version = app;
        Assert.Equal(number, AppVersion.GetVersionNumber());
        Assert.Equal(number, new GameVersion { version = app }.GetVersionNumber());
    }

    [Fact]
    public async Task Without_the_record_nothing_is_required()
    {
        using var records = new LocalRecords();
        await AppVersion.Load();
        // Zero is a requirement that no folded version falls below.
        Assert.Equal(0, await AppVersion.GetRequiredVersionNumber());
    }

    [Fact]
    public async Task The_required_version_comes_from_the_record_prod_which_the_local_services_seed()
    {
        using var records = new LocalRecords();

        var folder = Directory.CreateTempSubdirectory("tavlora-seed-");
        try
        {
            var seeded = SqliteRecordStore.OpenSeeded(Path.Combine(folder.FullName, "records.db"));
            var item = seeded.Get(SqliteRecordStore.SeedTable, "app", "gameVersion");
            Assert.NotNull(item);
            // Copies the seeded item into the table the client reads, so the test covers the
            // seed's real content.
            await records.Table.PutItem(item!);
        }
        finally
        {
            folder.Delete(true);
        }
        AppVersion.Version = "1.0.0";
        await AppVersion.Load();
        // 1 << 20 is 1.0.0 in folded form, the same version the app was given above.
        Assert.Equal(1 << 20, await AppVersion.GetRequiredVersionNumber());
        Assert.True(AppVersion.VersionMeetsRequirement((await GameVersion.GetById("prod"))!.version!));
    }
}
