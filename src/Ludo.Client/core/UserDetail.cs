namespace Ludo.Client.Core;

/// <summary>The signed-in user's profile, created empty and filled field by field from the "userLogin" response.</summary>
public class UserDetail
{
    /// <summary>The server's identifier of the user.</summary>
    public string _id = "";
    /// <summary>The user's public id.</summary>
    public string userId = "";
    /// <summary>Login name.</summary>
    public string userName = "";
    public string firstName = "";
    public string lastName = "";
    /// <summary>Phone number slot (no response fills it).</summary>
    public double mobile;
    /// <summary>E-mail slot (no response fills it).</summary>
    public string email = "";
    /// <summary>Address of the profile picture.</summary>
    public string pp = "";
    /// <summary>The user's country code.</summary>
    public string country = "in";
    /// <summary>Real-money chip balance.</summary>
    public double chips;
    /// <summary>Bonus chip balance (sent as "bonusChips").</summary>
    public double bonuschips;
    /// <summary>Of <see cref="chips"/>, what may be paid out (deposits and winnings); null when the server does not say,
    /// and then a payout is checked against all chips.</summary>
    public double? withdrawable;
    /// <summary>1 when the payment features are open to the user.</summary>
    public int isGameReg;
}
