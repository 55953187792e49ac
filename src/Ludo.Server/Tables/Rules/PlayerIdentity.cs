namespace Ludo.Server.Tables.Rules;

/// <summary>Who sits down: the account id ("_id"), display name, picture address ("pp"), the chip balance to
/// show (hundredths) and whether the seat is played by the table itself.</summary>
public sealed record PlayerIdentity(string UserId, string Name, string PictureUrl, long Chips, bool IsBot = false);
