namespace Ludo.Protocol;

/// <summary>How a token move ends. The numbers are the ones the round's record keeps.</summary>
public enum MoveKind
{
    Normal = 0,
    Capture = 1,
    Home = 2,
}
