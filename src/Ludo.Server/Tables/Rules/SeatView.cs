namespace Ludo.Server.Tables.Rules;

/// <summary>
/// One seated player as the clients are shown them (a "pi" player object and the "JT" payload): seat ("si"),
/// colour ("kukariColor"), turns timed out this round ("TCount") and token positions ("dvp": -1 in the yard,
/// 0..56 along the seat's path). <see cref="Chips"/> is in hundredths.
/// </summary>
public sealed record SeatView(
    int Seat,
    string UserId,
    string Name,
    string PictureUrl,
    long Chips,
    bool IsBot,
    int Colour,
    int TimeoutCount,
    IReadOnlyList<int> TokenPositions,
    bool InRound,
    bool IsConnected);
