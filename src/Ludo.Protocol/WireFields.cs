namespace Ludo.Protocol;

/// <summary>The fields of an envelope {"en", "data", "status"?, "message"?}; an encrypted wrapper is {"data": Base64}.</summary>
public static class EnvelopeFields
{
    public const string EventName = "en";
    public const string Data = "data";
    public const string Status = "status";
    public const string Message = "message";
    /// <summary>The "status" of a refused request.</summary>
    public const string ErrorStatus = "error";
}

/// <summary>The fields of a move ("MUK") both ways, and the seat and dice value the table events carry.</summary>
public static class MoveFields
{
    /// <summary>The token number 0..3.</summary>
    public const string Token = "kukari";
    /// <summary>Whether the move captures.</summary>
    public const string Captured = "wk";
    public const string CapturedToken = "okukari";
    public const string CapturedSeat = "osi";
    public const string Seat = "si";
    public const string DiceValue = "dv";
}

/// <summary>The stage names a table snapshot's "tst" gives.</summary>
public static class TableStageNames
{
    public const string Countdown = "RoundTimerStarted";
    public const string Playing = "RoundStarted";
    public const string RoundOver = "winnerDeclare";
}
