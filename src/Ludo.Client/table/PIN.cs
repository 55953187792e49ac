using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;
using Ludo.Protocol;

namespace Ludo.Client.Table;

/// <summary>One token's data.</summary>
public sealed class PIN
{
    /// <summary>Position along the path; -1 in the yard.</summary>
    public int pinIndex = -1;
    public int pinNumber;
    public int seatIndex;
    public UserType pinType;
    public Rgba pinColor;
    /// <summary>Index 0 is the token's yard spot; position p is index p + 1.</summary>
    public List<Node> movePath = new();

    /// <summary>The token cannot be captured where it stands.</summary>
    public bool isPinSafe => BoardRules.IsSafe(pinIndex);
}
