using Ludo.Engine.Nodes;

namespace Ludo.Client.Table;

/// <summary>One token on the board.</summary>
public class PinCell : Node
{
    public PIN _pin = new();
    /// <summary>Shown while the token may be moved.</summary>
    public readonly Node pinIndicatorObj;

    public PinCell() : base("Pin")
    {
        pinIndicatorObj = Add(new Node("Indicator"));
        pinIndicatorObj.SetActive(false);
    }
}
