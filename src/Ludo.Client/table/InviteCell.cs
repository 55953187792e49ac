using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Table;

/// <summary>
/// One of the four screen corners where a seat panel stands. Its name is its number ("0" bottom-left, "1" top-left,
/// "2" top-right, "3" bottom-right): a number below 2 is a left-side corner. An empty corner shows an invite mark.
/// </summary>
public sealed class InviteCell : Node
{
    public readonly Node inviteBtnObj;

    public InviteCell(int corner, Vector2 position) : base(corner.ToString(System.Globalization.CultureInfo.InvariantCulture))
    {
        Position = position;
        Size = LSubPlayer.CardSize;
        inviteBtnObj = Add(new Node("Invite") { Size = LSubPlayer.CardSize });
        var plate = inviteBtnObj.Add(Ui.Panel("Plate", Vector2.Zero, LSubPlayer.CardSize, new Rgba(255, 255, 255, 40), 26, shadow: false));
        plate.Add(new Image("Ring", Sprites.Ring) { Position = new Vector2(0, -18), Size = new Vector2(70, 70), Color = new Rgba(255, 247, 230, 150) });
        plate.Add(new Image("Plus", Sprites.Plus) { Position = new Vector2(0, -18), Size = new Vector2(34, 34), Color = new Rgba(255, 247, 230, 190) });
        plate.Add(Ui.Text("Caption", "Waiting…", new Vector2(0, 44), new Vector2(180, 28), 20, new Rgba(255, 247, 230, 190)));
    }

    /// <summary>The corner this cell stands for (the node's name as a number; 0 when it is not one).</summary>
    public int CornerNumber => int.TryParse(Name, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int n) ? n : 0;
}
