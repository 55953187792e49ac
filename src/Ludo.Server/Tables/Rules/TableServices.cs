namespace Ludo.Server.Tables.Rules;

/// <summary>Gives the secret seed of each round's dice. The host uses a cryptographic random source; tests
/// use a fixed sequence so that games replay exactly.</summary>
public interface IDiceSeedSource
{
    /// <summary>A fresh seed of <see cref="FairDice.SeedLength"/> bytes.</summary>
    byte[] NextSeed();
}

/// <summary>Hands out the identities bots sit down with; null when none is available right now.</summary>
public interface IBotRoster
{
    PlayerIdentity? NextBot();
}

/// <summary>Everything from outside that the table's decisions draw on. <see cref="BotRandom"/> only shapes
/// bot pauses and tie-breaks, never a dice value.</summary>
public sealed record TableServices(IDiceSeedSource DiceSeeds, IBotRoster Bots, Random BotRandom);
