using Ludo.Protocol;
namespace Ludo.Server.Tables.Rules;

/// <summary>A move the board allows, worked out before it is made.</summary>
public sealed record MovePlan(int Seat, int Token, int Dice, int From, int To, MoveKind Kind, int? CapturedSeat, int? CapturedToken);

/// <summary>
/// The tokens of every seated player, moved by the board rules the clients replay a move with
/// (<see cref="BoardRules.Destination"/> and <see cref="BoardRules.Landing"/>).
/// </summary>
public sealed class TableBoard
{
    private readonly Dictionary<int, int[]> _tokens = new();

    /// <summary>The seats that have tokens on the board, in seat order.</summary>
    public IEnumerable<int> Seats => _tokens.Keys.Order();

    /// <summary>Puts a seat's four tokens on the board (all in the yard unless given).</summary>
    public void Place(int seat, IReadOnlyList<int>? positions = null)
    {
        var tokens = new int[BoardRules.TokensPerSeat];
        for (var i = 0; i < tokens.Length; i++)
        {
            var position = positions is null ? BoardRules.Yard : positions[i];
            if (position is < BoardRules.Yard or > BoardRules.Home)
                throw new ArgumentOutOfRangeException(nameof(positions), position, "a token stands at -1..56");
            tokens[i] = position;
        }
        _tokens[seat] = tokens;
    }

    /// <summary>Takes a seat's tokens off the board (the player left).</summary>
    public void Remove(int seat) => _tokens.Remove(seat);

    public bool Has(int seat) => _tokens.ContainsKey(seat);

    /// <summary>A copy of the seat's token positions, token 0 first.</summary>
    public int[] Positions(int seat) => (int[])_tokens[seat].Clone();

    public int Position(int seat, int token) => _tokens[seat][token];

    /// <summary>How many of the seat's tokens are home.</summary>
    public int TokensHome(int seat) => _tokens[seat].Count(p => p == BoardRules.Home);

    /// <summary>Sends every token back to the yard.</summary>
    public void ResetAll()
    {
        foreach (var tokens in _tokens.Values) Array.Fill(tokens, BoardRules.Yard);
    }

    /// <summary>The tokens of the seat that may move with this value, lowest number first.</summary>
    public IReadOnlyList<int> MovableTokens(int seat, int dice)
    {
        var tokens = _tokens[seat];
        var movable = new List<int>(tokens.Length);
        for (var i = 0; i < tokens.Length; i++)
            if (BoardRules.Destination(tokens[i], dice) is not null) movable.Add(i);
        return movable;
    }

    /// <summary>The move of the seat's token by the value, or null when that token may not move.</summary>
    public MovePlan? Plan(int seat, int token, int dice)
    {
        if (!_tokens.TryGetValue(seat, out var tokens) || token is < 0 or >= BoardRules.TokensPerSeat) return null;
        var from = tokens[token];
        if (BoardRules.Destination(from, dice) is not { } to) return null;

        var victims = TokensOfOthersOn(seat, to);
        var victimPosition = victims.Count > 0 ? _tokens[victims[0].Seat][victims[0].Token] : BoardRules.Yard;
        var kind = BoardRules.Landing(from, to, victims.Count, victimPosition);
        return kind == MoveKind.Capture
            ? new MovePlan(seat, token, dice, from, to, kind, victims[0].Seat, victims[0].Token)
            : new MovePlan(seat, token, dice, from, to, kind, null, null);
    }

    /// <summary>Makes a planned move: the token advances and a captured token goes back to its yard.</summary>
    public void Apply(MovePlan move)
    {
        var tokens = _tokens[move.Seat];
        if (tokens[move.Token] != move.From) throw new InvalidOperationException("the board changed since the move was planned");
        tokens[move.Token] = move.To;
        if (move is { CapturedSeat: { } seat, CapturedToken: { } token }) _tokens[seat][token] = BoardRules.Yard;
    }

    /// <summary>Tokens of other seats standing on the square that the seat's position lies on.</summary>
    public IReadOnlyList<(int Seat, int Token)> TokensOfOthersOn(int seat, int position)
    {
        var found = new List<(int, int)>();
        if (BoardRules.TrackSquare(seat, position) is not { } square) return found;
        foreach (var (other, tokens) in _tokens)
        {
            if (other == seat) continue;
            for (var i = 0; i < tokens.Length; i++)
                if (BoardRules.TrackSquare(other, tokens[i]) == square) found.Add((other, i));
        }
        return found;
    }

    /// <summary>How many tokens of other seats could land on the seat's position with one roll from behind.</summary>
    public int ThreatsTo(int seat, int position)
    {
        if (BoardRules.TrackSquare(seat, position) is not { } square || BoardRules.IsSafe(position)) return 0;
        var threats = 0;
        foreach (var (other, tokens) in _tokens)
        {
            if (other == seat) continue;
            foreach (var p in tokens)
            {
                if (BoardRules.TrackSquare(other, p) is not { } from) continue;
                var distance = ((square - from) % BoardRules.TrackSquares + BoardRules.TrackSquares) % BoardRules.TrackSquares;
                if (distance is >= 1 and <= 6 && p + distance <= BoardRules.LastTrackPosition) threats++;
            }
        }
        return threats;
    }
}
