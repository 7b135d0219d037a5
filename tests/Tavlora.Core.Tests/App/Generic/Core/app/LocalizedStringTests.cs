/*
 * Checks how localized strings, plain texts, sprites and a text component resolve against a small
 * table that a LocalizationScope supplies. Tests that read the table first drive
 * AppLocalization.Initialize to its end on the scope's frame pump, then compare values in the
 * current language. The ordinal tests need no table, as they look at the key and arguments and not
 * at translated text. Language is shared state, so the tests run inside the shell collection and
 * dispose their scope at the end.
 */
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Engine.Graphics;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

[Collection(ShellCollection.Name)]
public sealed class LocalizedStringTests
{
    /// <summary>
    /// The row "x" has an empty Portuguese cell, which gives the tests a key that exists but has no
    /// text in one language. This is not an interpolated string, so the doubled braces reach the
    /// table as they are typed.
    /// </summary>
    private const string Table = "key,en,pt-br,es\nwin,\"{{0}} wins\",{{0}} vence,{{0}} gana\nx,x,,x\n";

    /// <summary>
    /// The last two digits outrank the last one: 21 and 101 end in 1 and take the first key, while
    /// 11 and 112 fall among the teens and take the general key.
    /// </summary>
    [Theory]
    [InlineData(1, "first_rank_index")]
    [InlineData(21, "first_rank_index")]
    [InlineData(101, "first_rank_index")]
    [InlineData(22, "second_rank_index")]
    [InlineData(3, "third_rank_index")]
    [InlineData(11, "ordinal_index")]
    [InlineData(112, "ordinal_index")]
    [InlineData(4, "ordinal_index")]
    [InlineData(100, "ordinal_index")]
    public void Ordinals_pick_their_key_by_the_last_digits(int rank, string key)
    {
        var ordinal = rank.AddLocalizedOrdinal();
        Assert.Equal((key, rank.ToString(System.Globalization.CultureInfo.InvariantCulture)), (ordinal.key, ordinal.objs.Single()));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void Ranks_below_one_show_the_plain_number(int rank)
    {
        var ordinal = rank.AddLocalizedOrdinal();
        // No arguments means that the number itself serves as the text, so 0 reads "0" and -3
        // reads "-3".
        Assert.Empty(ordinal.objs);
        Assert.Equal(rank.ToString(System.Globalization.CultureInfo.InvariantCulture), (string)ordinal);
    }

    [Fact]
    public void Strings_are_equal_by_key_read_in_the_current_language_and_copy_without_the_fixed_language()
    {
        using var scope = new LocalizationScope(Table);
        var pump = scope.Pump;
        pump.Drive(pump.Run(AppLocalization.Initialize));

        var fixedSpanish = new LocalizedString("win", AppLanguage.Spanish, "Ana");
        Assert.Equal("Ana gana", fixedSpanish.value);
        var copy = new LocalizedString(fixedSpanish);
        // The copy shares the argument array but not the fixed Spanish, so it follows the current
        // language and reads "Ana wins".
        Assert.Same(fixedSpanish.objs, copy.objs);
        Assert.Equal("Ana wins", copy.value);
        // Equality looks at the key alone: the arguments "Ana" and "Bo" differ and the strings
        // still match.
        Assert.True(copy == new LocalizedString("win", "Bo") && copy.Equals("win") && copy != null);
        Assert.Equal("", (string)(LocalizedString?)null!);
        // A key that the table lacks shows as its own text.
        Assert.Equal("nokey", (string)new LocalizedString("nokey"));
        // The values of the three table columns come first, and the last one is the bare key.
        Assert.Equal(["Ana wins", "Ana vence", "Ana gana", "win"], copy.GetAllLanguageValues());

        AppLocalization.SetLanguage(AppLanguage.Portuguese);
        LocalizedString invalid = "x";
        // With Portuguese current, the empty cell makes "x" invalid and its upper-case text empty,
        // although English and Spanish have a value.
        Assert.False(invalid.isValid);
        Assert.Equal(("", nameof(LocalizedString)), (invalid.ToUpper(false), invalid.ToString()));
        Assert.Equal("A", new LocalizedString("a").ToUpper(true));
        // Casing applies after the argument is filled in, so "aNA" changes together with the words
        // around it.
        Assert.Equal(("ANA VENCE", "ana vence"), (new LocalizedString("win", "aNA").ToUpper(false), new LocalizedString("win", "aNA").ToLower()));
        Assert.Equal("", "  ".Localize());
    }

    [Fact]
    public void A_plain_text_shows_as_it_is_in_every_language_even_when_it_spells_a_key()
    {
        using var scope = new LocalizationScope(Table);
        var pump = scope.Pump;
        pump.Drive(pump.Run(AppLocalization.Initialize));

        // A player named like a key of the table keeps their name.
        var name = LocalizedString.Plain("win");
        Assert.Equal(["win", "win", "win", "win"], name.GetAllLanguageValues());
        // Placeholders in a plain text stay literal, because it is not treated as a format.
        Assert.Equal("{{1}} and {{0}}", LocalizedString.Plain("{{1}} and {{0}}").value);
        Assert.Equal("", LocalizedString.Plain(null).value);
        Assert.True(name == LocalizedString.Plain("win"));
        Assert.False(name == LocalizedString.Plain("Ana"));

        // It stays as typed when it is copied and when a notification stores it.
        Assert.Equal("win", new LocalizedString(name).value);
        // The round trip through JSON shows that the stored form still tells a plain "win" from
        // the key "win".
        var stored = Newtonsoft.Json.JsonConvert.SerializeObject(Tavlora.Core.Social.DeviceNotificationText.Of(name));
        Assert.Equal("win", Newtonsoft.Json.JsonConvert.DeserializeObject<Tavlora.Core.Social.DeviceNotificationText>(stored)!.Value);
        Assert.Equal("Ana wins", Tavlora.Core.Social.DeviceNotificationText.Of(new LocalizedString("win", "Ana")).Value);
    }

    [Fact]
    public void Sprites_fall_back_to_english_and_match_by_name_region_and_border()
    {
        using var scope = new LocalizationScope(Table, "es-ES");
        var pump = scope.Pump;
        pump.Drive(pump.Run(AppLocalization.Initialize));
        var texture = Texture.White;
        var english = new Sprite(texture, new Rect(0, 0, 2, 2), name: "flag");
        var portuguese = new Sprite(texture, new Rect(2, 2, 2, 2), name: "flag");
        var set = new LocalizedSprite { keyValuePairs = [new() { language = AppLanguage.Portuguese, sprite = portuguese }, new() { language = AppLanguage.English, sprite = english }] };
        // Spanish is current but the set has no Spanish entry, so the English one is taken
        // although Portuguese stands first in the list.
        Assert.Same(english, set.GetSpriteForCurrentLanguage());
        Assert.True(set.ContainsSprite(new Sprite(texture, new Rect(2, 2, 2, 2), name: "flag")));
        // The left edge is 1 instead of 2, and that alone breaks the match; the sprite in the
        // check before is a different instance with equal values.
        Assert.False(set.ContainsSprite(new Sprite(texture, new Rect(1, 2, 2, 2), name: "flag")));
        // Index 1 is the English entry. The remaining Portuguese sprite does not stand in for it,
        // so the result is null.
        set.keyValuePairs.RemoveAt(1);
        Assert.Null(set.GetSpriteForCurrentLanguage());
    }

    [Fact]
    public void The_text_localizer_writes_its_string_on_its_first_frame_and_on_request()
    {
        using var scope = new LocalizationScope(Table);
        var pump = scope.Pump;
        pump.Drive(pump.Run(AppLocalization.Initialize));
        var label = new Tavlora.Engine.Scenes.SceneObject("Label", new Tavlora.Engine.Canvas.RectTransform());
        var text = label.AddComponent<Tavlora.Engine.Canvas.CanvasText>();
        var localizer = label.AddComponent<TextLocalizerUI>(l => l.localizedString = new LocalizedString("win", "Ana"));
        pump.Step();
        Assert.Equal("Ana wins", text.Text);
        AppLocalization.SetLanguage(AppLanguage.Spanish);
        // Changing the language does not rewrite a label by itself; the text stays English until
        // UpdateComponent is called.
        Assert.Equal("Ana wins", text.Text);
        localizer.UpdateComponent();
        Assert.Equal("Ana gana", text.Text);
        localizer.SetText(null!);
        Assert.Equal("", text.Text);
        label.DestroyImmediate();
    }
}
