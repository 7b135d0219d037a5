using MoonSharp.Interpreter;
using Tavlora.Games.App.Games.Cards.Climbing;

namespace Tavlora.Games.Tests.App.Games.Cards.Climbing;

/// <summary>
/// The game's combination Lua run on its own: cards written as "7g" (rank and suit letter g, b, k, r), "A", "K",
/// "Q", "J" for 14 to 11, and the specials "MJ", "DOG", "PH", "DR".
/// </summary>
internal sealed class ClimbingCombos
{
    private readonly Script _script = new(CoreModules.Preset_HardSandbox);
    private readonly DynValue _api;

    public ClimbingCombos()
    {
        _api = _script.DoString(ClimbingLua.Library + "\nreturn { Classify = Classify, Beats = Beats, Beating = Beating, CanHonour = CanHonour }");
    }

    public static (int Rank, int Suit, int Special) Card(string text) => text switch
    {
        "MJ" => (1, 0, ClimbingGame.Mahjong),
        "DOG" => (0, 0, ClimbingGame.Dog),
        "PH" => (0, 0, ClimbingGame.Phoenix),
        "DR" => (15, 0, ClimbingGame.Dragon),
        _ => (Rank(text[..^1]), "gbkr".IndexOf(text[^1], StringComparison.Ordinal) + 1, ClimbingGame.None),
    };

    private static int Rank(string text) => text switch
    {
        "A" => 14,
        "K" => 13,
        "Q" => 12,
        "J" => 11,
        _ => int.Parse(text, System.Globalization.CultureInfo.InvariantCulture),
    };

    public DynValue Cards(IEnumerable<string> cards)
    {
        var table = new Table(_script);
        var i = 0;
        foreach (var text in cards)
        {
            var (rank, suit, special) = Card(text);
            var card = new Table(_script);
            card["r"] = rank;
            card["s"] = suit;
            card["k"] = special;
            card["id"] = text + "#" + i;
            table[++i] = card;
        }
        return DynValue.NewTable(table);
    }

    /// <summary>A play's kind, length and value (doubled rank) over a table of value <paramref name="tableValue"/>; none when it is no play.</summary>
    public (string Kind, int Length, int Value)? Classify(string cards, int tableValue = 0, string? want = null)
    {
        var result = _script.Call(_api.Table.Get("Classify"), Cards(Split(cards)), tableValue, want == null ? DynValue.Nil : DynValue.NewString(want));
        if (result.Type != DataType.Tuple || result.Tuple[0].IsNil())
            return null;
        return (result.Tuple[0].String, (int)result.Tuple[1].Number, (int)result.Tuple[2].Number);
    }

    /// <summary>Whether <paramref name="cards"/> beat <paramref name="table"/> (the table empty for a lead).</summary>
    public bool Beats(string cards, string table)
    {
        var (tk, tl, tv) = table.Length == 0 ? ("", 0, 0) : Classify(table) ?? throw new ArgumentException(table + " is no play");
        if (Classify(cards, tv, tk) is not { } play)
            return false;
        return _script.Call(_api.Table.Get("Beats"), play.Kind, play.Length, play.Value, tk, tl, tv).Boolean;
    }

    /// <summary>The ids of the first (lowest) play of <paramref name="hand"/> that beats the table, none for none.</summary>
    public List<string>? LowestBeating(IReadOnlyList<(int Rank, int Suit, int Special, string Id)> hand, string tk, int tl, int tv, int wish)
    {
        var table = HandTable(hand);
        var all = _script.Call(_api.Table.Get("Beating"), DynValue.NewTable(table), tk, tl, tv).Table;
        var mustWish = _script.Call(_api.Table.Get("CanHonour"), DynValue.NewTable(table), wish, tk, tl, tv).Boolean;
        foreach (var play in all.Values)
        {
            var ids = play.Table.Values.Select(c => c.Table.Get("id").String).ToList();
            if (!mustWish || play.Table.Values.Any(c => (int)c.Table.Get("k").Number == 0 && (int)c.Table.Get("r").Number == wish))
                return ids;
        }
        return null;
    }

    /// <summary>Whether a hand read from a match must honour the wish over the table.</summary>
    public bool MustHonour(IReadOnlyList<(int Rank, int Suit, int Special, string Id)> hand, int wish, string tk, int tl, int tv) =>
        _script.Call(_api.Table.Get("CanHonour"), DynValue.NewTable(HandTable(hand)), wish, tk, tl, tv).Boolean;

    private Table HandTable(IReadOnlyList<(int Rank, int Suit, int Special, string Id)> hand)
    {
        var table = new Table(_script);
        for (var i = 0; i < hand.Count; i++)
        {
            var card = new Table(_script);
            card["r"] = hand[i].Rank;
            card["s"] = hand[i].Suit;
            card["k"] = hand[i].Special;
            card["id"] = hand[i].Id;
            table[i + 1] = card;
        }
        return table;
    }

    /// <summary>Whether the hand must honour the wish over the table.</summary>
    public bool MustHonour(string hand, int wish, string table)
    {
        var (tk, tl, tv) = table.Length == 0 ? ("", 0, 0) : Classify(table) ?? throw new ArgumentException(table + " is no play");
        return _script.Call(_api.Table.Get("CanHonour"), Cards(Split(hand)), wish, tk, tl, tv).Boolean;
    }

    private static string[] Split(string cards) => cards.Split(' ', StringSplitOptions.RemoveEmptyEntries);
}
