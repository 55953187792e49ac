namespace Ludo.Desktop.Tests;

/// <summary>Tests that run the game in this process: its screens are reachable through static instances, so they run
/// one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class GameInProcessCollection
{
    public const string Name = "Game in process";
}
