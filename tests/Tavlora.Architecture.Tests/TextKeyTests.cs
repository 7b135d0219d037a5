using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;

namespace Tavlora.Architecture.Tests;

/// <summary>
/// Every text key that the code, the markup and the shipped definitions can ask for has a text in each shipped
/// language, and the table holds one row a key.
/// </summary>
/// <remarks>
/// It reads the built libraries, the markup under assets/ and the table; it runs nothing. Keys the code builds
/// around a part known only at run time ("game_*_oneLiner") must match some row.
/// </remarks>
public sealed class TextKeyTests
{
    private static readonly string[] Languages = ["en", "pt-br", "es"];

    // Markup attributes that hold a key (the element turns them into a localised text).
    private static readonly string[] KeyAttributes = ["localization-key", "header-key", "title-key", "no-items-key", "label", "message", "header"];

    private static readonly Lazy<Asked> Found = new(Ask);

    private static readonly Regex SingleBrace = new(@"(?<!\{)\{\d+\}(?!\})", RegexOptions.CultureInvariant);

    [Fact]
    public void Every_key_the_code_the_markup_and_the_definitions_ask_for_has_a_text_in_each_shipped_language()
    {
        var table = Table();
        var complete = table.Rows.Where(r => r.Texts.Length >= Languages.Length && r.Texts.Take(Languages.Length).All(t => t.Trim().Length > 0))
            .Select(r => r.Key).ToHashSet(StringComparer.Ordinal);
        var problems = new List<string>();
        foreach (var (key, places) in Found.Value.Keys)
        {
            var where = string.Join(", ", places.Take(3)) + (places.Count > 3 ? ", …" : "");
            // The lookup fills "{{0}}"; a "{0}" shows as it is typed.
            if (SingleBrace.IsMatch(key))
                problems.Add($"\"{key}\" has a placeholder in single braces, asked at {where}");
            // The debug console's texts are for the developers, in English.
            if (NotAKey(key) || places.All(p => p.Contains("/services/debug/", StringComparison.Ordinal)))
                continue;
            if (key.Contains(KeyFlow.Wildcard, StringComparison.Ordinal))
            {
                var pattern = new Regex("^" + Regex.Escape(key).Replace(@"\*", ".+", StringComparison.Ordinal) + "$", RegexOptions.CultureInvariant);
                if (!complete.Any(pattern.IsMatch))
                    problems.Add($"\"{key}\" (built at run time) matches no row with every text, asked at {where}");
            }
            else if (!complete.Contains(key))
                problems.Add($"\"{key}\" has {(table.Rows.Any(r => r.Key == key) ? "a row missing a language" : "no row")}, asked at {where}");
        }
        Assert.True(problems.Count == 0, problems.Count + " keys without a text in " + string.Join(", ", Languages) + ":\n" + string.Join("\n", problems));
    }

    [Fact]
    public void The_table_holds_one_row_a_key_and_names_the_shipped_languages()
    {
        var table = Table();
        Assert.Equal(["key", .. Languages], table.Header.Take(Languages.Length + 1));
        var singleBraced = table.Rows.Where(r => r.Texts.Any(SingleBrace.IsMatch)).Select(r => r.Key).ToList();
        Assert.True(singleBraced.Count == 0, "texts with a placeholder in single braces, shown as typed: " + string.Join(", ", singleBraced));
        var repeated = table.Rows.GroupBy(r => r.Key, StringComparer.Ordinal).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        Assert.True(repeated.Count == 0, "keys with more than one row: " + string.Join(", ", repeated));
    }

    [Theory]
    [InlineData("exit_game_confirm", "GameMenu.cs")] // a literal given to a localised string
    [InlineData("replace_with_bot", "MenuDisconnectElement.xml")] // a button's key in the markup
    [InlineData("join_room_title", "JoinRoomPopup.xml")] // a popup's header in the markup
    [InlineData("id_ready", "LobbyPlayElement.cs")] // one of two keys given to a button's key parameter
    [InlineData("msg_lets_play", "AppRoom.Match.cs")] // one picked at random from a list of keys
    [InlineData("cards_left", "SmallWidgets.cs")] // the answer of a method that chooses a key
    [InlineData("game_*_oneLiner", "GameInfo.cs")] // a key built from a game's id
    public void The_check_sees_keys_however_they_are_asked_for(string key, string place)
    {
        Assert.True(Found.Value.Keys.TryGetValue(key, out var places), key + " was not found");
        Assert.Contains(places, p => p.Contains(place, StringComparison.Ordinal));
    }

    /// <summary>
    /// Texts that reach a lookup but are no keys: the lookup shows them as they are, and nothing is lost.
    /// </summary>
    private static bool NotAKey(string text)
    {
        var letters = text.Replace(KeyFlow.Wildcard.ToString(), " ", StringComparison.Ordinal);
        // Numbers, signs, card ranks ("A", "10"), counts ("x3", "+1") and versions ("v1.2.0"): no two letters in a row.
        if (!Regex.IsMatch(letters, @"\p{L}{2}"))
            return true;
        // Formats shown as themselves with their arguments ("{{0}}/{{1}}", the plain text of a typed name).
        if (text.Contains("{{0}}", StringComparison.Ordinal) && !Regex.IsMatch(text, @"^[a-z0-9_]+$"))
            return true;
        // Rich-text markup around a run-time part ("<rotate=-180>*</rotate>").
        if (text.Contains('<', StringComparison.Ordinal))
            return true;
        return false;
    }

    /// <summary>
    /// Members whose texts are names, codes or ids, shown through the same labels as keys: a player's nickname, a
    /// room's code, a team's name, a player's id, a game's id (keys are built from it, it is none itself).
    /// </summary>
    private static bool HoldsNames(string member)
    {
        var name = member[(member.IndexOf("::", StringComparison.Ordinal) + 2)..].ToLowerInvariant();
        string[] parts = ["nick", "playername", "player1name", "player2name", "roomcode", "roomname", "playerid", "tagcode", "cleantag",
            "teamchar", "teamname", "customname", "attackername", "defendername", "shownname", "overridename", "namedefender", "nameinqusitor"];
        if (parts.Any(p => name.Contains(p, StringComparison.Ordinal)))
            return true;
        string[] members =
        [
            // The id of a game and of its definition.
            "Tavlora.Core.GameBox.Runtime.GameGraphs::id",
            "Tavlora.Games.App.Games.Cards.RulesGameBuilder::.ctor(gameId)",
            "Tavlora.Core.GameBox.Runtime.GameGraphsBuilder::.ctor(gameId)",
            // The title a definition gives each of its blocks, to find them by.
            "Tavlora.Core.GameBox.Model.BaseBlock::title",
            // A room's code typed or handed over.
            "Tavlora.Core.App.Generic.Core.App.BootState::StartReconnect(code)",
            "Tavlora.Core.Net.AppNewConnection::SetRoomCode(code)",
            "Tavlora.Core.Net.AppNewConnection::ShowReconnectNotice(code)",
            "Tavlora.Menu.App.Generic.MainMenu.JoinRoomUIPopup::JoinByCode(code)",
            // A name the player types for their avatar.
            "Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile.EditAvatarUIPopup::Rename(name)",
            "Tavlora.Core.Net.TeamData::SetName(name)",
            // A label's plain text, shown as it is.
            "Tavlora.Core.App.Generic.Core.Components.TextComponent::text",
            "Tavlora.Core.App.Generic.Core.Components.TextComponent::SetTextNotLocalized(newText)",
            // The publisher of a game, as it signs it.
            "Tavlora.Core.GameBox.Runtime.GamePublisher::publisherURL",
            "Tavlora.Core.GameBox.Runtime.GamePublisher::summary",
        ];
        return members.Any(m => member.StartsWith(m, StringComparison.Ordinal)) || name.StartsWith("<>c__displayclass", StringComparison.Ordinal) && name.EndsWith("::code", StringComparison.Ordinal)
            || (member.Contains(">d__", StringComparison.Ordinal) && (name.EndsWith("code", StringComparison.Ordinal) || name == "name"));
    }

    private sealed record Asked(SortedDictionary<string, SortedSet<string>> Keys);

    private static Asked Ask()
    {
        var root = Root();
        var libraries = Layers.LayeredProjects.Where(p => p != "Tavlora.Shared").Select(p => Path.Combine(AppContext.BaseDirectory, p + ".dll"));
        var keys = KeyFlow.Of(libraries, root, HoldsNames).Keys;
        foreach (var file in Directory.EnumerateFiles(Path.Combine(root, "assets"), "*.xml", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var where = Path.GetRelativePath(root, file);
            foreach (var element in XDocument.Load(file, LoadOptions.SetLineInfo).Descendants())
            {
                foreach (var attribute in element.Attributes().Where(a => KeyAttributes.Contains(a.Name.LocalName) && a.Value.Length > 0))
                    Add(keys, attribute.Value, where + ":" + ((System.Xml.IXmlLineInfo)element).LineNumber);
                // A button's own text is a key the screen localises; an icon label's is a glyph.
                if (element.Name.LocalName is "Button" && element.Attribute("text") is { Value.Length: > 0 } text)
                    Add(keys, text.Value, where + ":" + ((System.Xml.IXmlLineInfo)element).LineNumber);
            }
        }
        return new Asked(keys);
    }

    private static void Add(SortedDictionary<string, SortedSet<string>> keys, string key, string where)
    {
        if (!keys.TryGetValue(key, out var places))
            keys[key] = places = new SortedSet<string>(StringComparer.Ordinal);
        places.Add(where);
    }

    private sealed record Row(string Key, string[] Texts);

    private sealed record ParsedTable(string[] Header, List<Row> Rows);

    // The table's syntax: fields split by commas, quoted stretches keep commas and line breaks, "" is a quote.
    private static ParsedTable Table()
    {
        var text = File.ReadAllText(Path.Combine(Root(), "src", "Tavlora.Core", "App", "Generic", "Core", "app", "Resources", "localization.csv"));
        var records = new List<List<string>>();
        var record = new List<string>();
        var field = new System.Text.StringBuilder();
        var quoted = false;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (quoted)
            {
                if (c == '"' && i + 1 < text.Length && text[i + 1] == '"')
                {
                    field.Append('"');
                    i++;
                }
                else if (c == '"')
                    quoted = false;
                else
                    field.Append(c);
            }
            else if (c == '"')
                quoted = true;
            else if (c == ',')
            {
                record.Add(field.ToString().Trim());
                field.Clear();
            }
            else if (c is '\n' or '\r')
            {
                if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n')
                    i++;
                record.Add(field.ToString().Trim());
                field.Clear();
                records.Add(record);
                record = [];
            }
            else
                field.Append(c);
        }
        if (field.Length > 0 || record.Count > 0)
        {
            record.Add(field.ToString().Trim());
            records.Add(record);
        }
        var rows = records.Skip(1).Where(r => r.Count > 0 && r[0].Length > 0).Select(r => new Row(r[0], [.. r.Skip(1)])).ToList();
        return new ParsedTable([.. records[0]], rows);
    }

    private static string Root() => Path.GetFullPath(Path.Combine(Metadata("ProjectDirectory"), "..", ".."));

    private static string Metadata(string key) =>
        typeof(TextKeyTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
