namespace Ludo.Client.Table;

/// <summary>A seat colour. The number is the colour index used everywhere: the server's "kukariColor", the board turn
/// per colour, the board quadrant and the token picture.</summary>
public enum UserType
{
    None = -1,
    Blue = 0,
    Yellow = 1,
    Red = 2,
    Green = 3,
}

/// <summary>What a token move ends in.</summary>
public enum MoveType
{
    Normal = 0,
    Kill = 1,
    Home = 2,
}
