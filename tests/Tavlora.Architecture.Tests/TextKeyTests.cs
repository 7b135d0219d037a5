using System.Reflection;
using System.Text.RegularExpressions;
using Tavlora.Core.App.Generic.Core.App;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Games.App.Games;
using Tavlora.Games.App.Games.Cards.ColourRule;
using Tavlora.Games.App.Games.Cards.Sushi;
using Tavlora.Games.App.Games.Cards.TrickBluff;
using Tavlora.Games.App.Games.Party.Accusation;
using Tavlora.Games.App.Games.Party.Burger;
using Tavlora.Games.App.Games.Party.Election;
using Tavlora.Games.App.Games.Party.Faces;
using Tavlora.Games.App.Games.Party.PartyCards;

namespace Tavlora.Architecture.Tests;

/// <summary>
/// Every text key that the code, the markup, the Lua of the shipped games and the shipped records can ask for has a
/// text in each shipped language, and the table holds one row a key.
/// </summary>
/// <remarks>
/// It reads the built libraries, the markup under assets/, the shipped definitions and records and the table. A key
/// built around a part known only at run time ("game_*_oneLiner") is checked for every value of that part, enumerated
/// from the shipped data it is built from (<see cref="BuiltKeys"/>). Members whose texts are no keys are a closed list
/// (<see cref="NotKeys"/>), each with its reason.
/// </remarks>
public sealed partial class TextKeyTests
{
    private static readonly string[] Languages = ["en", "pt-br", "es"];

    private static readonly Lazy<Asked> Found = new(Ask);

    private static readonly Regex SingleBrace = new(@"(?<!\{)\{\d+\}(?!\})", RegexOptions.CultureInvariant);

    private static readonly Regex Placeholder = new(@"\{\{\d+\}\}", RegexOptions.CultureInvariant);

    [Fact]
    public void Every_key_the_code_the_markup_and_the_definitions_ask_for_has_a_text_in_each_shipped_language()
    {
        var table = Table();
        var complete = table.Rows.Where(r => r.Texts.Length >= Languages.Length && r.Texts.Take(Languages.Length).All(t => t.Trim().Length > 0))
            .Select(r => r.Key).ToHashSet(StringComparer.Ordinal);
        var problems = new List<string>();
        void Check(string key, string where)
        {
            if (!complete.Contains(key))
                problems.Add($"\"{key}\" has {(table.Rows.Any(r => r.Key == key) ? "a row missing a language" : "no row")}, asked at {where}");
        }
        var built = BuiltKeys.ToDictionary(b => b.Pattern, StringComparer.Ordinal);
        var sentences = SentenceKeys.Select(s => s.Key).ToHashSet(StringComparer.Ordinal);
        foreach (var (key, places) in Found.Value.Keys)
        {
            // A key reached through a list or a dictionary is named where it is written as well as where it is looked up.
            var written = Found.Value.Written.TryGetValue(key, out var sites) ? sites.Except(places).ToList() : [];
            var where = string.Join(", ", places.Take(3)) + (places.Count > 3 ? ", …" : "")
                + (written.Count > 0 ? " (written at " + string.Join(", ", written.Take(3)) + (written.Count > 3 ? ", …" : "") + ")" : "");
            // A sentence is no key: its words go into the table, under a key, in every language.
            if (key.Any(char.IsWhiteSpace) && !sentences.Contains(key))
            {
                problems.Add($"\"{key}\" is a sentence used as a key, asked at {where}");
                continue;
            }
            // The lookup fills "{{0}}"; a "{0}" shows as it is typed.
            if (SingleBrace.IsMatch(key))
                problems.Add($"\"{key}\" has a placeholder in single braces, asked at {where}");
            // An empty text asks for nothing: the lookup answers it empty.
            if (key.Length == 0)
                continue;
            if (!key.Contains(KeyFlow.Wildcard, StringComparison.Ordinal))
            {
                Check(key, where);
                continue;
            }
            if (!built.TryGetValue(key, out var values))
            {
                problems.Add($"\"{key}\" is built at run time from a part whose values the check does not know, asked at {where}");
                continue;
            }
            var pattern = new Regex("^" + Regex.Escape(key).Replace(@"\*", ".+", StringComparison.Ordinal) + "$", RegexOptions.CultureInvariant);
            var each = values.Values().Where(v => pattern.IsMatch(v)).Distinct(StringComparer.Ordinal).ToList();
            if (each.Count == 0)
                problems.Add($"\"{key}\" ({values.From}) has no value in the shipped data, asked at {where}");
            foreach (var one in each)
                Check(one, $"{where} (\"{key}\" for {values.From})");
        }
        foreach (var stale in BuiltKeys.Where(b => !Found.Value.Keys.ContainsKey(b.Pattern)))
            problems.Add($"\"{stale.Pattern}\" is no longer asked for: its line goes from the built keys");
        foreach (var stale in NotKeys.Where(n => !Found.Value.Excused.Contains(n.Member)))
            problems.Add($"{stale.Member} no longer passes any text to a lookup: its line goes from the members whose texts are no keys");
        foreach (var stale in SentenceKeys.Where(s => !Found.Value.Keys.ContainsKey(s.Key)))
            problems.Add($"\"{stale.Key}\" is no longer asked for: its line goes from the sentences that are keys");
        // A text shown as typed that is a key, or shaped as one, shows the key instead of its words.
        foreach (var (text, places) in Found.Value.Typed.Where(t => TextKeySources.KeyShape.IsMatch(t.Key) || table.Rows.Any(r => r.Key == t.Key)))
            problems.Add($"\"{text}\" is a key shown as typed (LocalizedString.Plain), never looked up, at {string.Join(", ", places.Take(3))}");
        Assert.True(problems.Count == 0, problems.Count + " problems with the keys asked for in " + string.Join(", ", Languages) + ":\n" + string.Join("\n", problems));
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
        // Each language fills the same placeholders: one a language lacks shows as typed, "{{1}}" on the screen.
        string Placeholders(string text) => string.Join(" ", Placeholder.Matches(text).Select(m => m.Value).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal));
        var differing = table.Rows.Where(r => r.Texts.Length >= Languages.Length && r.Texts.Take(Languages.Length).Select(Placeholders).Distinct(StringComparer.Ordinal).Count() > 1)
            .Select(r => r.Key + " (" + string.Join(", ", Languages.Select((l, i) => l + ": " + (Placeholders(r.Texts[i]) is { Length: > 0 } p ? p : "none"))) + ")").ToList();
        Assert.True(differing.Count == 0, "rows whose languages have different placeholders:\n" + string.Join("\n", differing));
    }

    [Theory]
    [InlineData("exit_game_confirm", "GameMenu.cs")] // a literal given to a localised string
    [InlineData("replace_with_bot", "MenuDisconnectElement.xml")] // a button's key in the markup
    [InlineData("join_room_title", "JoinRoomPopup.xml")] // a popup's header in the markup
    [InlineData("chat_no_messages", "ChatHistory.xml")] // a label's localized-text in the markup
    [InlineData("friend_tag_placeholder", "AddFriendPopup.xml")] // an input's place-holder-string in the markup
    [InlineData("id_ready", "LobbyPlayElement.cs")] // one of two keys given to a button's key parameter
    [InlineData("msg_lets_play", "AppRoom.Match.cs")] // one picked at random from a list of keys
    [InlineData("cards_left", "SmallWidgets.cs")] // the answer of a method that chooses a key
    [InlineData("taunt_friend", "ActionTooltip.cs")] // a dictionary's key, shown by the menu that lists it
    [InlineData("beta_tag", "GameStatusElement.cs")] // an item of a tuple that a switch answers
    [InlineData("cta_current_score", "GameStatsTable.cs")] // a text handed to a renderer in a list of texts
    [InlineData("url_removed", "AppChat.cs")] // a word written into a message, shown in the reader's language
    [InlineData("couples_q_cooks", "the definition of couples")] // a piece's value in a game's definition, shown by its Lua
    [InlineData("accusation_shout", "the Lua of accusation")] // a literal in a game's Lua
    [InlineData("accusation_shout", "the Lua of accusation in assets/Gameplay-Accusation/accusationGraphs.json")] // the same in its stored definition, read as data
    [InlineData("ref_backgammon", "seed-items.json:")] // a record's field that a chip shows, with the record's line
    [InlineData("bb_pet_*", "the Lua of burger")] // a key built in a game's Lua
    [InlineData("item_avatar_hair_afro", "economy-seed.json")] // a record's key in the shipped records
    [InlineData("game_*_oneLiner", "GameInfo.cs")] // a key built from a game's id
    public void The_check_sees_keys_however_they_are_asked_for(string key, string place)
    {
        Assert.True(Found.Value.Keys.TryGetValue(key, out var places), key + " was not found");
        Assert.Contains(places, p => p.Contains(place, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("Output(12, string.format(\"bb_round_%d\", Neutral.round))", "bb_round_*")] // a format's pattern
    [InlineData("local k = (\"bb_%s_%02d\"):format(a, b)", "bb_*_*")] // a format called on its pattern
    [InlineData("Output(11, table.concat({ \"bb_pet_\", Neutral.pet }))", "bb_pet_*")] // a key's start joined some other way
    [InlineData("Output(11, \"bb_pet_\" .. Neutral.pet .. \"_name\")", "bb_pet_*_name")] // a run joined with ".."
    public void The_check_reads_a_key_built_in_Lua_however_it_is_built(string lua, string key) =>
        Assert.Contains(key, TextKeySources.LuaKeys(lua));

    /// <summary>
    /// The keys built at run time: each pattern the code or the Lua builds, where its run-time part comes from and
    /// every value it takes in the shipped data (the keys it gives; the check keeps those that match the pattern).
    /// </summary>
    private static readonly BuiltKey[] BuiltKeys =
    [
        .. new[] { "game_*", "game_*_oneLiner", "game_*_callout", "game_*_objectiveText", "game_*_matchEndText", "game_*_turnText" }
            .Select(p => new BuiltKey(p, "every shipped game's id", () => GameIds().Select(id => p.Replace("*", id, StringComparison.Ordinal)))),
        new("game_*_rules_*", "the rules' sections of every shipped game's page", () => Rules().Select(r => r.body?.key ?? "")),
        new("rules_title_*", "the rules' sections of every shipped game's page", () => Rules().Select(r => r.title?.key ?? "")),
        .. new[] { "mission_*_play", "mission_*_play_desc", "mission_*_play3", "mission_*_play3_desc" }
            .Select(p => new BuiltKey(p, "the daily missions of every shipped game", MissionKeys)),
        new("*_desc", "the mission blocks of the shipped definitions", () => Held<MissionBlock>().Select(m => m.description)),
        new("quality_*", "every render quality", () => Enum.GetValues<QualityEnum>().Select(q => "quality_" + q.ToString().ToLowerInvariant())),
        .. new[] { "red7_colorRule_*", "red7_ruleText_*", "red7_surpass_*" }
            .Select(p => new BuiltKey(p, "the seven rules' colours", () => Red7MistakePopup.ColourNames.Select(c => p.Replace("*", c, StringComparison.Ordinal)))),
        .. new[] { "sushi_step_*", "sushi_step_*_info" }
            .Select(p => new BuiltKey(p, "the sushi scoring steps", () => SushiGame.Steps.Select(s => p.Replace("*", s, StringComparison.Ordinal)))),
        new("sushi_card_*", "the sushi dishes", () => SushiFaces.Kinds.Select(SushiFaces.NameKey)),
        new("faces_question_*", "the faces' traits", () => FacesTraits().Select(FacesGame.QuestionKey)),
        new("faces_answer_*_*", "the faces' traits, answered yes or no",
            () => FacesTraits().SelectMany(q => new[] { "yes", "no" }.Select(a => "faces_answer_" + q.ToString(System.Globalization.CultureInfo.InvariantCulture) + "_" + a))),
        new("election_news_*", "the election's breaking news", () => ElectionNewsTemplates.NewsLayouts.Select((_, i) => "election_news_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))),
        new("accusation_card_*", "the accusation cards", () => Enumerable.Range(0, AccusationGame.Cards).Select(i => "accusation_card_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))),
        new("bb_pet_*", "the burger game's pets", () => BurgerGame.Pets.Select(p => "bb_pet_" + p.Pet)),
        new("bb_skill_*", "the burger game's pets' skills", () => BurgerGame.Pets.Select(p => "bb_skill_" + p.Skill)),
        new("partycards_card_*", "the party cards", () => PartyCardsGame.Cards.Select((_, i) => "partycards_card_" + i.ToString(System.Globalization.CultureInfo.InvariantCulture))),
        new("partycards_header_*", "the party cards' kinds", () => PartyCardsGame.Cards.Select(c => "partycards_header_" + c.Kind)),
        new("shedding_refused_*", "the suits as the shedding rules name them", () => new[] { "clubs", "diamonds", "spades", "hearts" }.Select(s => "shedding_refused_" + s)),
        new("trickbluff_call_*", "the worths a call raises the hand to", () => TrickBluffGame.Worths.Skip(1).Select(w => "trickbluff_call_" + w.ToString(System.Globalization.CultureInfo.InvariantCulture))),
    ];

    /// <summary>
    /// The members whose texts reach a lookup but are no keys, each with its reason: the lookup shows them as they are,
    /// and nothing is lost. A method listed ("Type::Method") asks for texts that are no keys; a field or a parameter
    /// ("Type::field", "Type::Method(parameter)") holds them. Members are written as the source names them.
    /// </summary>
    private static readonly (string Member, string Reason)[] NotKeys =
    [
        ("Tavlora.Core.App.Generic.Core.App.LocalizedString::Plain(text)", "a text shown as typed, never looked up"),
        ("Tavlora.Core.Account.Profile::nickname", "a player's nickname, shown as the player wrote it"),
        ("Tavlora.Core.Account.Profile::UpdateNickname(newNickname)", "a player's nickname, shown as the player wrote it"),
        ("Tavlora.Core.Account.User::nickname", "a player's nickname, shown as the player wrote it"),
        ("Tavlora.Core.Net.PlayerData::nickname", "a player's nickname, shown as the player wrote it"),
        ("Tavlora.Core.App.Generic.Core.Components.PlayerSelectionComponent::nicknameText", "a player's nickname, shown as the player wrote it"),
        ("Tavlora.Core.Net.TeamData::teamName", "a team's name as the room named it"),
        ("Tavlora.Core.Net.TeamData::teamChar", "a team's letter"),
        ("Tavlora.Core.GameBox.Runtime.GamePublisher::nickName", "the publisher of a game, as it signs"),
        ("Tavlora.Core.GameBox.Runtime.GamePublisher::publisherURL", "the publisher's address"),
        ("Tavlora.Core.GameBox.Runtime.GamePublisher::summary", "the publisher's own words about itself"),
        ("Tavlora.Core.App.Generic.Core.Components.TextComponent::text", "a label's plain text, shown as it is"),
        ("Tavlora.Core.Net.AppNewConnection::_roomCode", "a room's code"),
        ("Tavlora.Core.Net.AppNewConnection::JoinRoom(roomName)", "a room's code"),
        ("Tavlora.Core.Net.AppNewConnection::QueryRoomExists(roomName)", "a room's code"),
        ("Tavlora.Core.Net.AppNewConnection::LogRpc(roomCode)", "a room's code"),
        ("Tavlora.Core.Net.AppOpenRooms::MakeRoomPrivate(roomCode)", "a room's code"),
        ("Tavlora.Core.Net.AppRoom::roomCode", "a room's code"),
        ("Tavlora.Core.Net.AppRoom::JoinRoom(roomCode)", "a room's code"),
        ("Tavlora.Core.Net.RoomCache::roomCode", "a room's code"),
        ("Tavlora.Core.Net.RoomLobby::roomCode", "a room's code"),
        ("Tavlora.Core.Social.AppChat::roomCode", "a room's code"),
        ("Tavlora.Core.Social.JoinLobbyMessageData::RoomCode", "a room's code"),
        ("Tavlora.Menu.App.Generic.MainMenu.UIScreens.Profile.AddFrienUIPopup::userTagCode", "a player's friend tag"),
        ("Tavlora.Core.GameBox.Model.GameRpcData::playerId", "a player's id"),
        ("Tavlora.Core.GameBox.Runtime.LoopbackRoom/Device::localPlayerId", "a player's id"),
        ("Tavlora.Core.Table.Presenters.OwnerImageComponent::Setup(playerId)", "a player's id"),
        ("Tavlora.Games.App.Games.Cards.ColourRule.Red7MistakePopup::PlayerId", "a player's id"),
        ("Tavlora.Games.App.Games.Cards.Gems.QuartzCollectionDisplay::playerId", "a player's id"),
        ("Tavlora.Games.App.Games.Cards.Gems.QuartzSprites::playerId", "a player's id"),
        ("Tavlora.Core.GameBox.Runtime.GameGraphs::id", "a game's id: keys are built from it, it is none itself"),
        ("Tavlora.Core.GameBox.Runtime.GameGraphsBuilder::.ctor(gameId)", "a game's id: keys are built from it, it is none itself"),
        ("Tavlora.Core.GameBox.Model.BaseBlock::title", "the title a definition gives a block, to find it by"),
        ("Tavlora.Core.GameBox.Model.CustomDataDefinition::name", "the name of a game's variable"),
        ("Tavlora.Core.GameBox.Model.DataReference_Source::fieldName", "the name of the game's variable a value is read from"),
        ("Tavlora.Core.GameBox.Blocks.PoolBlock::pieceFieldNames", "the names of a pool's pieces' fields, which a stored definition's pool lists as it is read"),
        ("Tavlora.Core.Economy.AppMetagame::GetItemString(itemId)", "an item's id; of the items only a title is its own key, and the titles are checked from the shipped records and levels"),
        ("Tavlora.Core.Account.Profile::UnlockTitle(titleId)", "an item's id that a reward hands on; a title's id is its key, and the titles are checked from the shipped records and levels"),
    ];

    /// <summary>
    /// The members of the shipped records (and of the cloud's answers read into them) whose values are shown as keys
    /// where the code's flow cannot follow them, each with the place that shows them.
    /// </summary>
    private static readonly (string Member, string ShownBy)[] RecordWords =
    [
        ("Tavlora.Core.Cloud.ReferenceGameAffinity::gameId", "the onboarding's chips of games a player likes (GameRefElement)"),
    ];

    /// <summary>The sentences that are keys by name, each with where it is shown.</summary>
    private static readonly (string Key, string Reason)[] SentenceKeys =
    [
        ("Waiting for the other players", "the start countdown's caption, a key by that name"),
        ("Got Durianed!", "the blender's durian banner's default text, a key by that name"),
    ];

    private sealed record BuiltKey(string Pattern, string From, Func<IEnumerable<string>> Values);

    private sealed record Asked(SortedDictionary<string, SortedSet<string>> Keys, HashSet<string> Excused,
        Dictionary<string, SortedSet<string>> Written, SortedDictionary<string, SortedSet<string>> Typed);

    private static Asked Ask()
    {
        var root = Root();
        var libraries = Layers.LayeredProjects.Where(p => p != "Tavlora.Shared").Select(p => Path.Combine(AppContext.BaseDirectory, p + ".dll"));
        var listed = NotKeys.Select(n => n.Member).ToHashSet(StringComparer.Ordinal);
        var excused = new HashSet<string>(StringComparer.Ordinal);
        bool IsName(string member)
        {
            if (!listed.Contains(member))
                return false;
            lock (excused)
                excused.Add(member);
            return true;
        }
        var flow = KeyFlow.Of(libraries, root, IsName);
        var keys = flow.Keys;
        var holders = flow.Holders.Concat(RecordWords.Select(r => r.Member)).ToHashSet(StringComparer.Ordinal);
        IEnumerable<TextKeySources.Asked> others = [.. TextKeySources.Markup(root, holders), .. TextKeySources.Lua(), .. TextKeySources.DefinitionTexts(IsName), .. TextKeySources.Json(root, holders), .. Titles()];
        foreach (var (key, where) in others)
        {
            if (!keys.TryGetValue(key, out var places))
                keys[key] = places = new SortedSet<string>(StringComparer.Ordinal);
            places.Add(where);
        }
        return new Asked(keys, excused, flow.Written, flow.Typed);
    }

    // The player titles the shipped levels and records give: a title's id is its key.
    private static IEnumerable<TextKeySources.Asked> Titles() =>
        TextKeySources.Games.SelectMany(g => g.Record.masteryLevels ?? []).Select(l => l.prizeId).OfType<string>()
            .Where(Tavlora.Core.Economy.AppMetagame.IsTitleItem).Distinct(StringComparer.Ordinal)
            .Select(t => new TextKeySources.Asked(t, "the shipped mastery levels"))
            .Concat(TextKeySources.JsonTexts(Root()).Where(t => Tavlora.Core.Economy.AppMetagame.IsTitleItem(t.Key)));

    private static IEnumerable<string> GameIds() => TextKeySources.Games.Select(g => g.Record.id!);

    private static IEnumerable<Tavlora.Core.GameBox.Runtime.RuleSection> Rules() => TextKeySources.Definitions.SelectMany(g => g.Definition.rules);

    private static IEnumerable<string> MissionKeys() =>
        TextKeySources.Games.SelectMany(g => g.Record.dailyMissions).SelectMany(m => new[] { m.titleId, m.descriptionId }).OfType<string>();

    private static IEnumerable<T> Held<T>() => TextKeySources.Held().Select(h => h.Held).OfType<T>();

    private static IEnumerable<int> FacesTraits() => Enumerable.Range(0, FacesCharacters.Traits.Length);

    private static string Root() => Path.GetFullPath(Path.Combine(Metadata("ProjectDirectory"), "..", ".."));

    private static string Metadata(string key) =>
        typeof(TextKeyTests).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
}
