using System.Globalization;
using Tavlora.Core.GameBox.Blocks;
using Tavlora.Core.GameBox.Model;
using Tavlora.Core.GameBox.Runtime;
using Tavlora.Core.Table.Pieces;
using Tavlora.Core.Table.Presenters;
using Tavlora.Core.Utils;
using Tavlora.Gameplay.App.Generic.Gameplay.Controls;
using Tavlora.Games.App.Games.Cards.Bluff;
using static Tavlora.Games.Tests.App.Games.Kit.MatchReading;

namespace Tavlora.Games.Tests.App.Games.Cards.Bluff;

/// <summary>Reading and steering a bluff match: its variables, pools and cards, and the actions a person sends.</summary>
internal static class BluffRules
{
    public const string Pick = BluffGame.kCard + "#" + BasePoolActionWidget.kPoolAction;
    public const string Unpick = BluffGame.kChosenCard + "#" + BasePoolActionWidget.kPoolAction;
    public const string Call = BluffGame.kCallButton + "#" + ClickableWidget.kOnClick;
    public const string Challenge = BluffGame.kChallengeButton + "#" + ClickableWidget.kOnClick;

    public static (int Suit, int Number) Of(PieceController card) => (DataUtils.ToInt(card.GetCustomValue("suit")), DataUtils.ToInt(card.GetCustomValue("number")));

    /// <summary>The card of that suit and number, wherever it lies.</summary>
    public static PieceController Card(GameController c, int suit, int number) => Find(c, p => Of(p) == (suit, number));

    public static PieceRpcData Piece(string player, PieceController card) => new(player, new PieceRpcInfo(card));

    public static PresenterRpcData Button(string player, string block) => new(player, block);

    /// <summary>
    /// What a person does on turn: picks the called number's cards it holds (up to four), else one card, then calls;
    /// the next action to send, or none when it is not the person's turn.
    /// </summary>
    public static (string Action, GameRpcData Data, PieceController? Card)? Next(GameController c, string me)
    {
        if (Text(c, BluffGame.kPhase) != BluffGame.kPlay || Text(c, BluffGame.kCurrent) != me)
            return null;
        var called = Int(c, BluffGame.kCalled);
        var hand = Pool(c, BluffGame.kHand, me);
        var chosen = Pool(c, BluffGame.kChosen, me);
        if (chosen.Count < BluffGame.MaxCall && hand.FirstOrDefault(x => Of(x).Number == called) is { } match)
            return (Pick, Piece(me, match), match);
        if (chosen.Count == 0)
            return (Pick, Piece(me, hand[0]), hand[0]);
        return (Call, Button(me, BluffGame.kCallButton), null);
    }

    /// <summary>What decides the match, as text: the variables, each player's values and the pools.</summary>
    public static string State(GameController c)
    {
        var lines = new List<string>();
        foreach (var name in new[] { BluffGame.kRunning, BluffGame.kPhase, BluffGame.kCurrent, BluffGame.kCalled, BluffGame.kLastCard, BluffGame.kSelected,
                     BluffGame.kClaimer, BluffGame.kClaimed, BluffGame.kChallenger, BluffGame.kWinner, BluffGame.kTurns })
            lines.Add(name + "=" + Text(c, name));
        foreach (var p in c.playerDatas)
        {
            lines.Add(p.id + " " + Player(c, p.id!, BluffGame.kCards));
            lines.Add(" hand " + string.Join(" ", Pool(c, BluffGame.kHand, p.id!).Select(x => x.uniqueId)));
            lines.Add(" chosen " + string.Join(" ", Pool(c, BluffGame.kChosen, p.id!).Select(x => x.uniqueId)));
        }
        lines.Add("laid " + string.Join(" ", Pool(c, BluffGame.kLaid).Select(x => x.uniqueId)));
        lines.Add("pile " + string.Join(" ", Pool(c, BluffGame.kPile).Select(x => x.uniqueId)));
        return string.Join("\n", lines);
    }
}
