/*
 * Covers the path of a text from CSV to screen: the parser, the lookups, the choice of language
 * and the order in which the built-in table, the stored copy and the published sheet are used.
 * Each test works inside a LocalizationScope, with the small Table below or with the shipped table
 * when none is passed. Tests that look up texts first drive AppLocalization.Initialize on the
 * scope's pump, because a lookup before that returns the key itself. Handlers on the static update
 * event are removed again in a finally block.
 */
using Newtonsoft.Json;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.Cloud;
using Tavlora.Engine.Loop;

namespace Tavlora.Core.Tests.App.Generic.Core.App;

[Collection(ShellCollection.Name)]
public sealed class LocalizationTests
{
    /// <summary>
    /// The rows are chosen for their edge cases: only_en has an empty Portuguese cell, two carries
    /// placeholders with one cell in quotes, and dup appears twice. This is not an interpolated
    /// string, so the double braces are part of the text.
    /// </summary>
    private const string Table =
        "key,en,pt-br,es\n" +
        "hello,Hello,Olá,Hola\n" +
        "only_en,Yes,,Sí\n" +
        "two,\"{{0}} beats {{1}}\",{{0}} vence {{1}},{{0}} gana a {{1}}\n" +
        "dup,first,primeiro,primero\n" +
        "dup,second,segundo,segundo\n";

    /// <summary>
    /// In order, the cases are a comma inside quotes, a doubled quote that yields one, a line feed
    /// inside quotes, outer spaces and a tab trimmed before a CRLF file ends, a lone carriage
    /// return ending a record, a quote that is never closed, and a record without a second field.
    /// </summary>
    [Theory]
    [InlineData("key,en\na,\"one, two\"", "one, two")]
    [InlineData("key,en\na,\"say \"\"hi\"\"\"", "say \"hi\"")]
    [InlineData("key,en\na,\"line\nbreak\"", "line\nbreak")]
    [InlineData("key,en\r\na,  padded\t", "padded")]
    [InlineData("key,en\ra,lone cr", "lone cr")]
    [InlineData("key,en\na,\"", "")]
    [InlineData("key,en\na", null)]
    public void Csv_fields_follow_the_sheet_syntax(string csv, string? english)
    {
        using var scope = new LocalizationScope();
        var rows = GoogleCSVReader.PopulateObjectsFromString<LocalizedData>(csv)!;
        var row = rows[0];
        Assert.Equal("a", row.key);
        // A null expectation means that the row has no values at all, which differs from the
        // unclosed quote, where one empty value exists.
        if (english == null)
            Assert.Empty(row.possibleValues);
        else
            Assert.Equal(english, row.possibleValues[0]);
    }

    [Fact]
    public void Csv_records_extra_fields_empty_lines_and_a_missing_key_header()
    {
        using var scope = new LocalizationScope();
        var rows = GoogleCSVReader.PopulateObjectsFromString<LocalizedData>("key,en\na,x,extra\n\nb,y\n")!;
        // The blank line and the final line feed each give a row holding the first column, empty.
        Assert.Equal(["a", "", "b", ""], rows.Select(r => r.key));
        // A field beyond the header's columns is kept, so a row can hold more values than there
        // are languages.
        Assert.Equal(["x", "extra"], rows[0].possibleValues);
        Assert.Empty(rows[1].possibleValues);
        // A header without a key column gives null and not an empty list, so a caller can tell a
        // wrong sheet from an empty one.
        Assert.Null(GoogleCSVReader.PopulateObjectsFromString<LocalizedData>("id,en\na,x"));
    }

    [Fact]
    public void A_key_without_text_is_warned_once_naming_it_and_a_text_that_is_no_key_shows_as_itself()
    {
        using var scope = new LocalizationScope(Table);
        var pump = scope.Pump;
        pump.Drive(pump.Run(AppLocalization.Initialize));
        using var log = Tavlora.Engine.Diagnostics.Log.Capture();

        // The same missing key is looked up here and through LocalizedString on the next line, yet
        // the log below holds one warning for it.
        Assert.Equal("game_missing", AppLocalization.GetLocalizedValue("game_missing"));
        Assert.Equal("game_missing", new LocalizedString("game_missing").value);
        Assert.Equal("MENU_RULES", AppLocalization.GetLocalizedValue("MENU_RULES"));
        // Names, room codes, numbers and texts already in capitals pass through the same labels.
        foreach (var text in (string[])["Room #1YWH", "1YWH", "VOICE CHAT", "Player 1685", "Light", "1-2", "0", "+"])
            Assert.Equal(text, AppLocalization.GetLocalizedValue(text));
        // Asking whether a key has a text is no use of it.
        Assert.True(AppLocalization.HasValidKey("asked_only"));

        // The list is compared exactly, so the plain texts and the HasValidKey call must have
        // added no warning. In these samples the two keys that are warned about contain an
        // underscore and the silent texts do not.
        Assert.Equal(["No text for the key \"game_missing\" in English", "No text for the key \"MENU_RULES\" in English"],
            log.Entries.Where(e => e.Level == Tavlora.Engine.Diagnostics.LogLevel.Warning).Select(e => e.Message));
    }

    [Fact]
    public void The_shipped_table_has_a_text_for_every_key_in_every_shipped_language()
    {
        using var scope = new LocalizationScope();
        // Blank lines are parsed as rows with an empty key, so they are filtered out before
        // counting.
        var rows = GoogleCSVReader.PopulateObjectsFromString<LocalizedData>(AppLocalization.BuiltInTableSource()!)!.Where(r => !string.IsNullOrEmpty(r.key)).ToList();
        // The floor of 900 rows stops a table that was hardly parsed from passing the next check
        // for lack of rows.
        Assert.True(rows.Count > 900, rows.Count + " rows");
        // A row fails when it has fewer values than there are languages or a blank one among them.
        // Values beyond the language columns are ignored.
        var missing = rows.Where(r => r.possibleValues.Count < AppLocalization.languages.Count || r.possibleValues.Take(AppLocalization.languages.Count).Any(string.IsNullOrWhiteSpace))
            .Select(r => r.key).ToList();
        Assert.True(missing.Count == 0, "keys without a text in some language: " + string.Join(", ", missing));
    }

    [Fact]
    public void Lookups_answer_keys_empty_cells_placeholders_and_later_rows()
    {
        using var scope = new LocalizationScope(Table);
        // Nothing is loaded yet, so the lookup returns the key, in lower case, and not the text
        // Hello.
        Assert.Equal("hello", AppLocalization.GetLocalizedValue("hello"));
        var pump = scope.Pump;
        pump.Drive(pump.Run(AppLocalization.Initialize));

        Assert.Equal("Hello", AppLocalization.GetLocalizedValue("hello"));
        Assert.Equal("Hola", AppLocalization.GetLocalizedValue("hello", AppLanguage.Spanish));
        Assert.Equal("missing", AppLocalization.GetLocalizedValue("missing"));
        // An unknown key counts as valid, so HasValidKey does not tell whether a row exists. It is
        // false for an empty key and, further down, for a key whose cell is empty in the current
        // language.
        Assert.True(AppLocalization.HasValidKey("missing"));
        Assert.False(AppLocalization.HasValidKey(""));
        // When a key appears twice, the later row wins.
        Assert.Equal("second", AppLocalization.GetLocalizedValue("dup"));

        // One argument fills the first placeholder, and the second stays in the text as it is.
        Assert.Equal("Ana beats {{1}}", AppLocalization.GetParsedValue("two", null, "Ana"));
        // Placeholders are filled one after another in the text so far. The first argument turns
        // it into "{{1}} beats {{1}}", and the second then replaces both.
        Assert.Equal("Bo beats Bo", AppLocalization.GetParsedValue("two", null, "{{1}}", "Bo"));
        // A null argument is filled in as empty text, which leaves the leading space.
        Assert.Equal(" beats Bo", AppLocalization.GetParsedValue("two", null, null, "Bo"));
        Assert.Equal((2, 0), (AppLocalization.GetNumberOfDataFields("two"), AppLocalization.GetNumberOfDataFields("hello")));
        // The current language is English, yet the Portuguese text leads back to its key, so the
        // search covers other languages too.
        Assert.Equal("hello", AppLocalization.GetKeyFromValue("Olá"));

        AppLocalization.SetLanguage(AppLanguage.Portuguese);
        // An empty cell is returned as empty text; the lookup does not fall back to the English
        // "Yes".
        Assert.Equal("", AppLocalization.GetLocalizedValue("only_en"));
        Assert.False(AppLocalization.HasValidKey("only_en"));
        Assert.Equal(1, AppLocalization.currentIndex);
    }

    /// <summary>
    /// The region does not have to match: es-AR selects the es column. A language that the table
    /// lacks, or an empty device language, gives English.
    /// </summary>
    [Theory]
    [InlineData("pt-BR", AppLanguage.Portuguese)]
    [InlineData("es-AR", AppLanguage.Spanish)]
    [InlineData("fr-FR", AppLanguage.English)]
    [InlineData("", AppLanguage.English)]
    public void A_build_takes_the_device_language_until_the_user_chooses_one(string device, AppLanguage expected)
    {
        using var scope = new LocalizationScope(Table, device);
        var events = 0;
        void Count() => events++;
        AppLocalization.OnLocalizationUpdated += Count;
        try
        {
            var pump = scope.Pump;
            pump.Drive(pump.Run(AppLocalization.Initialize));
            Assert.Equal(expected, AppLocalization.CurrentLanguage);

            // Initialize may have raised the event already, so the count restarts here.
            events = 0;
            AppLocalization.SetLanguage(AppLanguage.French);
            // The table has no French column, so the request changes nothing and raises no event.
            Assert.Equal((expected, 0), (AppLocalization.CurrentLanguage, events));
            AppLocalization.SetLanguage(AppLanguage.Spanish);
            AppLocalization.BuildCache();
            // SetLanguage and BuildCache raise one event each, and rebuilding the cache keeps the
            // chosen language.
            Assert.Equal((AppLanguage.Spanish, 2), (AppLocalization.CurrentLanguage, events));
        }
        finally
        {
            AppLocalization.OnLocalizationUpdated -= Count;
        }
    }

    [Fact]
    public void The_published_sheet_replaces_the_texts_only_when_it_parses_and_keeps_the_chosen_language()
    {
        using var scope = new LocalizationScope(Table);
        // The header says id where the parser needs key, so this sheet is fetched but cannot be
        // used.
        using var sheet = new LoopbackHttp { Body = "id,en\nhello,Broken" };
        var pump = scope.Pump;
        AppLocalization.SetLanguage(AppLanguage.Spanish);
        AppLocalization.csvURL = sheet.Url;
        pump.Drive(pump.Run(AppLocalization.Initialize));
        // The single request shows that the sheet was fetched, and "Hola" shows that the built-in
        // text survived it.
        Assert.Equal(("Hola", 1), (AppLocalization.GetLocalizedValue("hello"), sheet.Requests));

        sheet.Body = null;
        pump.Drive(pump.Run(() => AppLocalization.RefreshLocalization(false)));
        Assert.Equal("Hola", AppLocalization.GetLocalizedValue("hello"));

        sheet.Body = "key,en,pt-br,es,fr-fr\nhello,Hi,Oi,Buenas,Salut";
        pump.Drive(pump.Run(() => AppLocalization.RefreshLocalization(false)));
        // The new sheet adds a fourth language, and Spanish stays selected with its text now taken
        // from the sheet.
        Assert.Equal((AppLanguage.Spanish, "Buenas"), (AppLocalization.CurrentLanguage, AppLocalization.GetLocalizedValue("hello")));
        Assert.Equal(["Hi", "Oi", "Buenas", "Salut"], AppLocalization.GetRow("hello")!.possibleValues);
        // The stored copy may appear some frames after the refresh ends, so this polls until the
        // file holds the sheet's one row and four languages.
        pump.WaitFor(() => StoredCopy(scope) is { data.Length: 1, languages.Length: 4 });
        Assert.Equal(["en", "pt-br", "es", "fr-fr"], StoredCopy(scope)!.languages);

        var events = 0;
        void Count() => events++;
        AppLocalization.OnLocalizationUpdated += Count;
        try
        {
            // The sheet is the same as before, and a refresh still raises the update event,
            // exactly once.
            pump.Drive(pump.Run(() => AppLocalization.RefreshLocalization(false)));
            Assert.Equal(1, events);
        }
        finally
        {
            AppLocalization.OnLocalizationUpdated -= Count;
        }
    }

    [Fact]
    public void The_stored_copy_comes_before_the_built_in_table()
    {
        using var scope = new LocalizationScope(Table);
        // The copy has to be on disk before Initialize runs, since that is when it is picked up.
        File.WriteAllText(scope.StorePath, JsonConvert.SerializeObject(new LocalizationStore
        {
            languages = ["en"],
            data = [new LocalizedData { key = "hello", possibleValues = ["Stored"] }],
        }));
        var pump = scope.Pump;
        pump.Drive(pump.Run(AppLocalization.Initialize));
        // The built-in table has a text for only_en, but the lookup returns the key. The stored
        // copy therefore replaces the table as a whole and is not merged with it.
        Assert.Equal(("Stored", "only_en"), (AppLocalization.GetLocalizedValue("hello"), AppLocalization.GetLocalizedValue("only_en")));
    }

    [Fact]
    public void The_built_in_table_has_an_english_text_for_every_key_the_code_uses()
    {
        using var scope = new LocalizationScope();
        var pump = scope.Pump;
        pump.Drive(pump.Run(AppLocalization.Initialize));
        // This list is kept by hand, so a key newly used in code is checked here only after it has
        // been added.
        string[] used =
        [
            "en", "pt-br", "es", "first_rank_index", "second_rank_index", "third_rank_index", "ordinal_index",
            "reconnect_confirmation", "reconnect_confirmation_playing", "error_joining", "btn_accept", "cta_deny",
            "button_try_again", "error_server_issues_title", "error_server_issues", "error_no_internet_title",
            "error_no_internet", "error_dialog_title", "error_unknow", "id_team", "spectators",
            "rank_index", "results_player", "results_points", "exit_game", "exit_game_confirm", "exit_game_guest_confirm",
            "leave_room", "leave_room_confirm", "button_confirm", "button_cancel",
        ];
        foreach (var key in used)
        {
            // Every language is checked, not English alone. A lookup that returns the key itself
            // counts as missing, because that is the answer for a key without a row.
            foreach (var language in AppLocalization.languages)
                Assert.False(string.IsNullOrEmpty(AppLocalization.GetLocalizedValue(key, language)) || AppLocalization.GetLocalizedValue(key, language) == key, $"{key} in {language}");
        }
        // The scope's default device language is en-US, so the shipped English text is used, with
        // the room code in its placeholder.
        Assert.Equal("You were in room QK7D. Do you want to go back?", new LocalizedString("reconnect_confirmation", "QK7D").value);
    }

    /// <summary>
    /// Called repeatedly while the copy may still be being written. A missing file or an
    /// IOException gives null, so the caller simply tries again.
    /// </summary>
    private static LocalizationStore? StoredCopy(LocalizationScope scope)
    {
        try
        {
            return File.Exists(scope.StorePath) ? JsonConvert.DeserializeObject<LocalizationStore>(File.ReadAllText(scope.StorePath)) : null;
        }
        catch (IOException)
        {
            return null;
        }
    }
}
