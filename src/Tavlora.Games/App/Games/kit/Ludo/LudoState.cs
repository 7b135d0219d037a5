using Tavlora.Core.Utils;

namespace Tavlora.Games.App.Games.Kit.Ludo;

public partial class LudoGame
{
    /// <summary>The board, the players and the die of a token race.</summary>
    public sealed class LudoState : StateBase
    {
        public const int kTrackLength = 44;
        public const int kLaneLength = 6;
        public const int kTokensPerPlayer = 4;

        public readonly TokenColor[] colorsOrder = [TokenColor.Red, TokenColor.Green, TokenColor.Blue, TokenColor.Yellow];

        public readonly Coordinate[] mainPath =
        [
            new(-1, 2), new(-1, 3), new(-1, 4), new(-1, 5), new(-1, 6), new(0, 6), new(1, 6), new(1, 5), new(1, 4), new(1, 3), new(1, 2),
            new(2, 1), new(3, 1), new(4, 1), new(5, 1), new(6, 1), new(6, 0), new(6, -1), new(5, -1), new(4, -1), new(3, -1), new(2, -1),
            new(1, -2), new(1, -3), new(1, -4), new(1, -5), new(1, -6), new(0, -6), new(-1, -6), new(-1, -5), new(-1, -4), new(-1, -3), new(-1, -2),
            new(-2, -1), new(-3, -1), new(-4, -1), new(-5, -1), new(-6, -1), new(-6, 0), new(-6, 1), new(-5, 1), new(-4, 1), new(-3, 1), new(-2, 1),
        ];

        public readonly Coordinate[] topHome = [new(0, 6), new(0, 5), new(0, 4), new(0, 3), new(0, 2), new(0, 1)];
        public readonly Coordinate[] rightHome = [new(6, 0), new(5, 0), new(4, 0), new(3, 0), new(2, 0), new(1, 0)];
        public readonly Coordinate[] bottomHome = [new(0, -6), new(0, -5), new(0, -4), new(0, -3), new(0, -2), new(0, -1)];
        public readonly Coordinate[] leftHome = [new(-6, 0), new(-5, 0), new(-4, 0), new(-3, 0), new(-2, 0), new(-1, 0)];

        /// <summary>Where a token of each colour enters, by the colour's value minus 1.</summary>
        public readonly Coordinate[] startingTiles = [new(-1, -5), new(-5, 1), new(1, 5), new(5, -1)];

        public Safe.Var<string> turnId = null!;
        public Safe.Map<Coordinate, Tile> tiles = null!;
        public Safe.List<PlayerProfile> profiles = null!;

        /// <summary>The current roll, 1 to 6; 0 while the player to move has not rolled.</summary>
        public Safe.Var<int> diceValue = null!;

        public override void Initialize()
        {
            var players = controller.playerDatas;
            if (players.Count > colorsOrder.Length)
                throw new InvalidOperationException("The token race is for at most " + colorsOrder.Length + " players, not " + players.Count);
            diceValue = new Safe.Var<int>(0);
            profiles = new Safe.List<PlayerProfile>();
            for (var seat = 0; seat < players.Count; seat++)
            {
                var profile = new PlayerProfile(players[seat].id ?? string.Empty, players[seat].nickname ?? string.Empty);
                CreatePlayerTokens(profile.tokens, profile.id.Get(), colorsOrder[seat]);
                profiles.Add(profile);
            }
            turnId = new Safe.Var<string>(players.Count == 0 ? string.Empty : players[RandomUtil.GetSyncedInt(0, players.Count)].id ?? string.Empty);
            PopulateBoard();
        }

        public void CreatePlayerTokens(Safe.List<Token> tokens, string playerId, TokenColor color)
        {
            for (var i = 0; i < kTokensPerPlayer; i++)
            {
                var token = new Token();
                token.color.Set(color);
                token.ownerId.Set(playerId);
                token.tokenIndex.Set(i);
                tokens.Add(token);
            }
        }

        public void PopulateBoard()
        {
            tiles = new Safe.Map<Coordinate, Tile>();
            foreach (var cell in mainPath)
                tiles[cell] = new Tile(TokenColor.None);
            foreach (var color in new[] { TokenColor.Blue, TokenColor.Yellow, TokenColor.Red, TokenColor.Green })
            {
                foreach (var cell in GetHomePath(color))
                    tiles[cell] = new Tile(color);
            }
            PopulateCenterTiles();
        }

        public void PopulateCenterTiles()
        {
            foreach (var cell in new Coordinate[] { new(-1, 0), new(0, 1), new(1, 0), new(0, -1) })
                tiles[cell] = new Tile(TokenColor.None);
        }

        /// <summary>The lane of a colour, from its entrance inwards.</summary>
        public Coordinate[] GetHomePath(TokenColor color) => color switch
        {
            TokenColor.Red => bottomHome,
            TokenColor.Green => leftHome,
            TokenColor.Blue => topHome,
            TokenColor.Yellow => rightHome,
            _ => throw new ArgumentException("Invalid token color", nameof(color)),
        };

        /// <summary>The track index of a colour's lane entrance.</summary>
        private int EntranceIndex(TokenColor color) => Array.IndexOf(mainPath, GetHomePath(color)[0]);

        public override bool IsWaiting(string playerId) =>
            !profiles.Any(p => p.points.Get() >= kTokensPerPlayer) && string.Equals(turnId.Get(), playerId, StringComparison.Ordinal);

        public void RollDiceValue() => diceValue.Set(RandomUtil.GetSyncedInt(1, 7));

        public void PassTurn()
        {
            var players = controller.playerDatas;
            var at = players.FindIndex(p => string.Equals(p.id, turnId.Get(), StringComparison.Ordinal));
            turnId.Set(players[(at + 1) % players.Count].id ?? string.Empty);
            diceValue.Set(0);
        }

        /// <summary>The token's place in its own lane, or −1.</summary>
        public int LaneIndex(Token token) => Array.IndexOf(GetHomePath(token.color.Get()), token.coordinate.Get());

        public bool IsHomeCoordinate(Token token) => LaneIndex(token) >= 0;

        /// <summary>A lane token moves only by the exact count to the lane end.</summary>
        public bool CantPlayFromHomePath(Token token)
        {
            var lane = LaneIndex(token);
            return lane >= 0 && diceValue.Get() != kLaneLength - 1 - lane;
        }

        /// <summary>The distance along the track from a cell to the token's entrance when it is 1 to <paramref name="steps"/>, else 0.</summary>
        public int IsWithinSteps(Token token, int steps)
        {
            var at = Array.IndexOf(mainPath, token.coordinate.Get());
            if (at < 0)
                return 0;
            var distance = (EntranceIndex(token.color.Get()) - at + kTrackLength) % kTrackLength;
            return distance >= 1 && distance <= steps ? distance : 0;
        }

        /// <summary>The cells a token walks for a roll, before two-token cells stop it.</summary>
        public List<Coordinate> CalculateTokenPath(Token token, int roll)
        {
            var cells = new List<Coordinate>();
            var lane = GetHomePath(token.color.Get());
            var distance = IsWithinSteps(token, kLaneLength - 1);
            if (distance > 0)
                return CalculateMixedPath(token, roll, distance);
            var laneIndex = LaneIndex(token);
            if (laneIndex >= 0)
            {
                for (var k = laneIndex + 1; k <= Math.Min(laneIndex + roll, kLaneLength - 1); k++)
                    cells.Add(lane[k]);
                return cells;
            }
            var at = Array.IndexOf(mainPath, token.coordinate.Get());
            for (var k = 1; k <= roll; k++)
                cells.Add(mainPath[(at + k) % kTrackLength]);
            return cells;
        }

        /// <summary>Track cells up to the entrance, then lane cells, never beyond the lane end.</summary>
        public List<Coordinate> CalculateMixedPath(Token token, int roll, int distance)
        {
            var cells = new List<Coordinate>();
            var at = Array.IndexOf(mainPath, token.coordinate.Get());
            for (var k = 1; k <= Math.Min(roll, distance); k++)
                cells.Add(mainPath[(at + k) % kTrackLength]);
            var lane = GetHomePath(token.color.Get());
            for (var k = 1; k <= Math.Min(roll - distance, kLaneLength - 1); k++)
                cells.Add(lane[k]);
            return cells;
        }

        /// <summary>
        /// The route for the current roll, cut in front of the first cell two or more tokens hold; tokens home (at
        /// their lane's end) block nothing, or two of them would keep the other two from ever coming home.
        /// </summary>
        public List<Coordinate> GetReferenceIdealPath(Token token)
        {
            var walked = new List<Coordinate>();
            foreach (var cell in CalculateTokenPath(token, diceValue.Get()))
            {
                if (tiles[cell].tokens.Count(t => !t.isHome.Get()) > 1)
                    break;
                walked.Add(cell);
            }
            return walked;
        }

        protected override void Execute(string playerId, object action)
        {
            if (action is not Play play || !IsWaiting(playerId))
                return;
            var profile = profiles.Find(p => string.Equals(p.id.Get(), playerId, StringComparison.Ordinal));
            if (profile == null)
                return;
            if (play.index == kDiceAction)
            {
                // One roll a turn: a second one would let the mover roll again until the die shows what it likes.
                if (diceValue.Get() > 0)
                    return;
                RollDiceValue();
                // A roll no token can move with passes the turn by itself: no token is ringed then, and the mover would
                // be left to guess that a tap on some token passes.
                if (profile.tokens.Any(CanMove))
                    return;
                PassTurn();
                return;
            }
            if (diceValue.Get() < 1)
            {
                PassTurn();
                return;
            }
            if (!string.Equals(play.playerId, playerId, StringComparison.Ordinal))
                return;
            var token = profile.tokens.Find(t => t.tokenIndex.Get() == play.index);
            if (token == null)
                return;
            if (CantPlayFromHomePath(token))
            {
                PassTurn();
                return;
            }
            var wasOnPlay = token.isOnPlay.Get();
            if (IsHomeCoordinate(token))
                BringHome(token, profile);
            if (wasOnPlay)
            {
                Move(token, profile);
                PassTurn();
                return;
            }
            if (diceValue.Get() != kRequiredDiceValueToStart)
                return;
            var start = startingTiles[(int)token.color.Get() - 1];
            token.coordinate.Set(start);
            token.isOnPlay.Set(true);
            token.path.Clear();
            token.path.Add(start);
            tiles[start].tokens.Add(token);
            PassTurn();
        }

        private static void BringHome(Token token, PlayerProfile profile)
        {
            token.isHome.Set(true);
            token.isOnPlay.Set(false);
            profile.points.Set(profile.points.Get() + 1);
        }

        /// <summary>Walks the token for the roll; a route whose first cell is blocked leaves it where it is.</summary>
        private void Move(Token token, PlayerProfile profile)
        {
            var route = GetReferenceIdealPath(token);
            token.path.Clear();
            foreach (var cell in route)
                token.path.Add(cell);
            if (route.Count == 0)
                return;
            var from = token.coordinate.Get();
            var to = route[^1];
            token.coordinate.Set(to);
            token.isOnPlay.Set(true);
            tiles[from].tokens.Remove(token);
            var tile = tiles[to];
            tile.tokens.Add(token);
            var hit = tile.tokens.Where(t => !string.Equals(t.ownerId.Get(), token.ownerId.Get(), StringComparison.Ordinal)).ToList();
            foreach (var other in hit)
            {
                other.coordinate.Set(Token.SentBack);
                other.isOnPlay.Set(false);
            }
            foreach (var other in hit)
                tile.tokens.Remove(other);
            // A lane end reached straight from the track is home too: no exact count could move it from there.
            if (!token.isHome.Get() && LaneIndex(token) == kLaneLength - 1)
            {
                token.isHome.Set(true);
                profile.points.Set(profile.points.Get() + 1);
            }
        }

        /// <summary>True once a player has brought every token home; each player's points are their tokens home.</summary>
        public override bool IsFinished(Dictionary<string, int> points)
        {
            foreach (var profile in profiles)
                points[profile.id.Get()] = profile.points.Get();
            return profiles.Any(p => p.points.Get() >= kTokensPerPlayer);
        }

        /// <summary>Whether the token moves for the roll: on the track with a way to walk, or out of its base on a six.</summary>
        public bool CanMove(Token token)
        {
            var roll = diceValue.Get();
            if (roll < 1 || token.isHome.Get())
                return false;
            return token.isOnPlay.Get() ? !CantPlayFromHomePath(token) && GetReferenceIdealPath(token).Count > 0 : roll == kRequiredDiceValueToStart;
        }

        /// <summary>A plain choice for a bot of <paramref name="playerId"/>: roll when it has not, else the first token
        /// that moves for the roll, else any token (which passes the turn).</summary>
        public Play BotChoice(string playerId)
        {
            var profile = profiles.Find(p => string.Equals(p.id.Get(), playerId, StringComparison.Ordinal));
            var roll = diceValue.Get();
            if (profile == null || roll < 1)
                return new Play(kDiceAction, playerId);
            foreach (var token in profile.tokens)
            {
                if (CanMove(token))
                    return new Play(token.tokenIndex.Get(), playerId);
            }
            var fallback = profile.tokens.FirstOrDefault(t => t.isOnPlay.Get()) ?? profile.tokens[0];
            return new Play(fallback.tokenIndex.Get(), playerId);
        }
    }
}
