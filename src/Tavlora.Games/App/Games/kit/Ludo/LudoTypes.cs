namespace Tavlora.Games.App.Games.Kit.Ludo;

/// <summary>A cell of the cross-shaped board: x and y from −6 to 6, (0, 0) the centre.</summary>
[Serializable]
public struct Coordinate(int x, int y)
{
    public int x = x;
    public int y = y;

    public readonly Coordinate Shift(int dx, int dy) => new(x + dx, y + dy);

    public override readonly string ToString() => "(" + x + "," + y + ")";
}

public enum TokenColor
{
    None = 0,
    Red = 1,
    Green = 2,
    Blue = 3,
    Yellow = 4,
}

/// <summary>A move: a roll of the die (index −7) or the choice of one of the player's tokens.</summary>
[Serializable]
public class Play
{
    public int index;
    public string? playerId;

    public Play()
    {
    }

    public Play(int index, string? playerId)
    {
        this.index = index;
        this.playerId = playerId;
    }

    public override string ToString() => "Play(" + index + "," + playerId + ")";
}

/// <summary>One board cell: its lane colour and the tokens on it in arrival order.</summary>
public sealed class Tile : Safe.Entity
{
    public readonly Safe.Var<TokenColor> colorFilter;
    public readonly Safe.List<Token> tokens = new();

    public Tile(TokenColor color) => colorFilter = new Safe.Var<TokenColor>(color);
}

/// <summary>One token of a player.</summary>
public sealed class Token : Safe.Entity
{
    public static readonly Coordinate AtBase = new(-1, -1);
    public static readonly Coordinate SentBack = new(-2, -2);

    public readonly Safe.Var<Coordinate> coordinate = new(AtBase);
    public readonly Safe.List<Coordinate> path = new();
    public readonly Safe.Var<bool> isOnPlay = new(false);
    public readonly Safe.Var<bool> isHome = new(false);
    public readonly Safe.Var<TokenColor> color = new(TokenColor.None);
    public readonly Safe.Var<string> ownerId = new(string.Empty);
    public readonly Safe.Var<int> tokenIndex = new(-1);
}

/// <summary>A player, their tokens and the tokens they brought home.</summary>
public sealed class PlayerProfile : Safe.Entity
{
    public readonly Safe.Var<string> id;
    public readonly Safe.Var<string> name;
    public readonly Safe.Var<int> points = new(0);
    public readonly Safe.List<Token> tokens = new();

    public PlayerProfile(string id, string name)
    {
        this.id = new Safe.Var<string>(id);
        this.name = new Safe.Var<string>(name);
    }
}
