using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Table;

/// <summary>One token's data.</summary>
public sealed class PIN
{
    /// <summary>Squares on which a token cannot be captured (besides the home column and home, above 50).</summary>
    private static readonly int[] SafeSquares = { 0, 8, 13, 21, 26, 34, 39, 47 };

    /// <summary>Position along the path; -1 in the yard.</summary>
    public int pinIndex = -1;
    public int pinNumber;
    public int seatIndex;
    public UserType pinType;
    public Rgba pinColor;
    /// <summary>Index 0 is the token's yard spot; position p is index p + 1.</summary>
    public List<Node> movePath = new();

    public bool isPinSafe => pinIndex > 50 || Array.IndexOf(SafeSquares, pinIndex) >= 0;
}
