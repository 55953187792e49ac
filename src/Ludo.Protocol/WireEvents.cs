namespace Ludo.Protocol;

/// <summary>
/// The event names of the link, exactly as they travel (misspellings included: the deployed peers use them).
/// Socket.IO events carry envelopes; an envelope's "en" is one of the request and table event names below.
/// </summary>
public static class WireEvents
{
    // Socket.IO events.
    /// <summary>A request envelope from the game (or its encrypted wrapper).</summary>
    public const string Request = "req";
    /// <summary>A response or table event envelope from the server.</summary>
    public const string Response = "res";
    public const string Heartbeat = "hb";

    // Accounts.
    public const string Login = "userLogin";
    public const string Logout = "appLogout";
    /// <summary>The account signed in somewhere else.</summary>
    public const string MultiLogin = "multiLogin";
    public const string ValidateRegister = "validateRegister";
    public const string Register = "userRegister";
    public const string ValidateForgot = "validateForgot";
    public const string Forgot = "userForgot";
    public const string ChangePassword = "changePassword";

    // Wallet.
    public const string BalanceUpdate = "paytmBlcUpdate";
    public const string ChipsHistory = "chipsHistory";
    public const string Kyc = "paytmKyc";
    public const string Withdraw = "paytmWithDrawReq";

    // Lobby.
    public const string AdminMessage = "updateAdminMassage";
    public const string TableList = "tableList";
    public const string JoinTable = "selectTableAndJoin";
    public const string RejoinTable = "RJT";
    public const string CreatePrivateTable = "createPrivateTable";
    public const string JoinPrivateTable = "joinPrivateTable";

    // At the table.
    public const string TableSnapshot = "GT";
    public const string PlayerJoined = "JT";
    /// <summary>The countdown to a round started; every token is back in its yard.</summary>
    public const string Countdown = "RTS";
    /// <summary>The entries were collected into the pot.</summary>
    public const string Boots = "CBV";
    public const string Turn = "UTS";
    /// <summary>The game asks for its roll.</summary>
    public const string Roll = "RC";
    /// <summary>Another player's dice is rolling.</summary>
    public const string Rolling = "AD";
    public const string Rolled = "RD";
    public const string Move = "MUK";
    public const string TimedOut = "TUT";
    public const string Winner = "userWinner";
    public const string NextRound = "newRoundPlay";
    public const string LeaveTable = "leaveTable";
    /// <summary>A watcher, not seated, left the table.</summary>
    public const string LeaveWatching = "leaveClubRoom";
    public const string Chips = "UC";
    public const string TableChat = "tableChat";
}
