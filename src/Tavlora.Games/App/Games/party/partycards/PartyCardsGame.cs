using System.Globalization;
using Tavlora.Core.App.Generic.Core.Components;
using Tavlora.Core.Cloud;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Nodes.Actions;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Utils;
using Tavlora.Engine.Graphics;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards;
using Tavlora.Games.App.Games.Cards.DoubleCall;
using Tavlora.Games.App.Games.Party.Faces;

namespace Tavlora.Games.App.Games.Party.PartyCards;

/// <summary>
/// The party cards game for two to eight: twenty prompt cards with a header, a message and two colours, in an order
/// drawn from the room's generator. The player on turn draws the next card, shown on every phone and the TV, does
/// what it says and taps done; some cards ask for a shared picture. An empty deck ends the match.
/// </summary>
public static class PartyCardsGame
{
    public const string Id = "partycards";

    // Variables of the match.
    public const string kRunning = "running";
    public const string kDeck = "deck";
    public const string kIndex = "index";
    public const string kCurrent = "current";
    public const string kMessage = "message";
    public const string kHeader = "header";
    public const string kColour = "colour";
    public const string kCardColour = "cardColour";
    public const string kSharing = "sharing";
    public const string kDone = "doneCount";
    public const string kPlayerId = "playerId";
    public const string kPlayerName = "playerName";

    // Blocks.
    public const string kCard = "Message";
    public const string kTvCard = "TvMessage";
    public const string kDoneButton = "Done";

    /// <summary>The seconds of a whole message change.</summary>
    public const float Transition = 2f;

    /// <summary>The cards: header kind, the band's colour, the card's colour, whether it asks for a shared picture.</summary>
    public static readonly (string Kind, string Colour, string Card, bool Picture)[] Cards =
    [
        ("dare", "#E0455A", "#FFF4E0", false), ("truth", "#3A7BD5", "#EAF2FF", false), ("everyone", "#2E9E5B", "#E8F8EE", false),
        ("picture", "#8E44AD", "#F4EAFB", true), ("dare", "#E67E22", "#FFF1E2", false), ("truth", "#16A085", "#E4F7F3", false),
        ("everyone", "#C0392B", "#FCE9E7", false), ("dare", "#D35400", "#FDEDE1", false), ("picture", "#2980B9", "#E6F1FA", true),
        ("truth", "#27AE60", "#E7F7EE", false), ("everyone", "#8E44AD", "#F3E8F9", false), ("dare", "#E84393", "#FDE8F3", false),
        ("truth", "#0984E3", "#E3F1FD", false), ("everyone", "#00B894", "#E0F8F2", false), ("picture", "#6C5CE7", "#EEEBFD", true),
        ("dare", "#FD7E14", "#FFF0E3", false), ("truth", "#D63031", "#FCE6E6", false), ("everyone", "#00A8A8", "#E0F6F6", false),
        ("dare", "#B33771", "#F8E6EF", false), ("truth", "#3B3B98", "#E8E8F6", false),
    ];

    /// <summary>The catalogue record: two to eight players, a bot filling a seat.</summary>
    public static GameInfo CatalogueRecord() =>
        new() { id = Id, productionStatus = "Live", minPlayers = 2, maxPlayers = 8, hasBots = true, defaultNumberBots = 1, alwaysFree = true };

    private static string V(int n) => (RulesGameBuilder.ValueOutputs + n).ToString(CultureInfo.InvariantCulture);

    /// <summary>The cards' colours travel as "#RRGGBB" texts; the views take them as palette colours.</summary>
    public static void RegisterColours() =>
        TypeCastExtensions.RegisterConversion(typeof(AppColor), typeof(string),
            text => ColorExtensions.TryGetFromHex((string)text, out Color colour) ? AppColor.Custom(colour) : null);

    /// <summary>The game's definition.</summary>
    public static GameGraphs Definition()
    {
        FacesTypes.Register();
        RegisterColours();
        var game = new RulesGameBuilder(Id);
        game.Neutral(kRunning, CustomFieldTypeEnum.Bool, true);
        game.Neutral(kSharing, CustomFieldTypeEnum.Bool, false);
        foreach (var name in new[] { kDeck, kCurrent, kHeader })
            game.Neutral(name, CustomFieldTypeEnum.String, "");
        game.Neutral(kMessage, CustomFieldTypeEnum.String, "0");
        game.Neutral(kColour, CustomFieldTypeEnum.String, "#FFFFFF");
        game.Neutral(kCardColour, CustomFieldTypeEnum.String, "#FFFFFF");
        game.Neutral(kIndex, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kDone, CustomFieldTypeEnum.Int, 0);
        game.PerPlayer(kPlayerId, CustomFieldTypeEnum.String, "");
        game.PerPlayer(kPlayerName, CustomFieldTypeEnum.String, "");

        WidgetBlock Card(string title) => game.Widget(title, new ZADIV_TV_Message(), b =>
        {
            RulesGameBuilder.FromVariable(b, nameof(ZADIV_TV_Message.HeaderMessage), kHeader);
            RulesGameBuilder.FromVariable(b, nameof(ZADIV_TV_Message.Color), kColour);
            RulesGameBuilder.FromVariable(b, nameof(ZADIV_TV_Message.CardDefaultColor), kCardColour);
            RulesGameBuilder.Constant(b, nameof(ZADIV_TV_Message.TransitionDuration), Transition, typeof(float));
            RulesGameBuilder.Constant(b, nameof(ZADIV_TV_Message.FadeWidth), 0.2f, typeof(float));
            RulesGameBuilder.Constant(b, nameof(ZADIV_TV_Message.ColorTransition), 0.5f, typeof(float));
            RulesGameBuilder.FromVariable(b, nameof(ZADIV_TV_Message.Message), kMessage);
        });
        var done = game.Widget(kDoneButton, new ZADIV_Button(), b =>
        {
            RulesGameBuilder.Constant(b, nameof(ZADIV_Button.ButtonColor), AppColor.Custom(PartyCardsTemplates.Done), typeof(AppColor));
            RulesGameBuilder.Constant(b, nameof(ZADIV_Button.IconColor), AppColor.Custom(Color.White), typeof(AppColor));
        });
        var table = game.PlayerTable("Table",
            game.Place(Card(kCard), 0f, 0.1f, 0.92f, 0.5f),
            game.Place(done, 0f, -0.32f, 0.5f, 0.08f));
        // The TV shows the card with a badge per player under it, naming each with the cards it has done.
        var tvBadge = DoubleCallTemplates.CountingBadge(game, "TvBadge", kPlayerId, kPlayerName, kDone);
        var tv = game.TvTable("TvTable",
            game.Place(Card(kTvCard), 0f, 0f, 0.7f, 0.7f),
            game.Place(game.PlayerRow("TvBadges", tvBadge), 0f, -0.425f, 0.9f, 0.13f));
        game.Displays(table, tv, PartyCardsTemplates.Felt);

        // The done tap: the player on turn alone, judged from the match (the button is on every table).
        var tap = game.Action(done, ClickableWidget.kOnClick);
        var apply = game.Script("ApplyDone", "local CARDS = " + Cards.Length.ToString(CultureInfo.InvariantCulture) + "\n" + """
            local p = Context.Player
            if p == nil or p.id ~= Neutral.current then return end
            p.doneCount = p.doneCount + 1
            Neutral.index = Neutral.index + 1
            if Neutral.index >= CARDS then Neutral.running = false end
            """);
        var turn = game.Actions("Turn", (tap, apply));
        game.Flow.Condition(turn, game.Judge("Turn?", "local p = Context.Player\nreturn p ~= nil and p.id == Neutral.current"), "condition");

        var kinds = string.Join(",", Cards.Select(c => "\"" + c.Kind + "\""));
        var colours = string.Join(",", Cards.Select(c => "\"" + c.Colour + "\""));
        var cardColours = string.Join(",", Cards.Select(c => "\"" + c.Card + "\""));
        var pictures = string.Join(",", Cards.Select(c => c.Picture ? "true" : "false"));
        var draw = game.Script("Draw", "local KINDS = {" + kinds + "}\nlocal COLOURS = {" + colours + "}\nlocal CARDS = {" + cardColours + "}\nlocal PICTURES = {" + pictures + "}\n" + """
            local players = {}
            for q in GetPlayers("order") do players[#players + 1] = q end
            local current = players[Neutral.index % #players + 1]
            local card = string.byte(Neutral.deck, Neutral.index + 1) - 96
            Neutral.current = current.id
            Neutral.header = "partycards_header_" .. KINDS[card]
            Neutral.colour = COLOURS[card]
            Neutral.cardColour = CARDS[card]
            Neutral.message = "partycards_card_" .. tostring(card - 1)
            Neutral.sharing = PICTURES[card]
            """ + "\nOutput(" + V(0) + ", current.id)\nOutput(" + V(1) + ", current.id)");
        // Only the button of the player's own table is asked, once per device.
        var share = game.Invoke("Share", done, nameof(ZADIV_Button.ShareAction), draw, "player", "PlayerId");
        var deal = game.Script("Deal", "local CARDS = " + Cards.Length.ToString(CultureInfo.InvariantCulture) + "\n" + """
            local deck = {}
            for i = 1, CARDS do deck[i] = string.char(96 + i) end
            for i = CARDS, 2, -1 do
              local j = math.random(1, i)
              deck[i], deck[j] = deck[j], deck[i]
            end
            Neutral.deck = table.concat(deck)
            Neutral.index = 0
            for p in GetPlayers("order") do
              p.playerId = p.id
              p.playerName = p.kNickName or p.id
            end
            """);
        var rounds = game.Loop("Rounds", kRunning, draw,
            game.Loop("Sharing", kSharing, share, game.Script("Shared", "Neutral.sharing = false")),
            turn);
        var fade = game.Animation("Fade", PartyCardsTemplates.Fade());
        fade.Refresh();
        // The opening fade takes its colour from the flow: white, as the felt's first card comes in.
        var opening = game.Script("OpeningColour", "Output(" + V(0) + ", \"#FFFFFF\")");
        game.Flow.Chain(game.Flow.Start, game.Seat(), deal, opening, game.ShowAnimation("Opening", fade, opening, nameof(ZADIV_ColorFadeTransition.color)), rounds, game.End());
        game.Stats((kDone, true));
        var bot = game.Bot();
        bot.Decide("""
            local me = Context.Player
            if me == nil or me.id ~= Neutral.current or not Neutral.running then return end
            InvokeOutput(0)
            """);
        bot.Send(0, tap);
        return game.Build();
    }
}
