using System.Numerics;
using Ludo.Client.Widgets;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Client.Core;

/// <summary>
/// "Quit the game?" with yes and no, for the back key at a top-level screen or under a blocking overlay. It lies above
/// everything, the overlays included, so it can be answered whatever is up; Enter says yes, Escape says no. Yes quits
/// the host's normal way, so the game keeps its switches and closes the link on the way out.
/// </summary>
public sealed class QuitPopup : Node, IInputLayer
{
    public const string Question = "Quit the game?";

    public static QuitPopup? Inst { get; private set; }

    public readonly Node Obj;
    private bool _closing;

    private QuitPopup() : base("QuitPopup")
    {
        Ui.FullScreen(this);
        Add(new Image("Scrim") { Size = Ui.ScreenSize, Color = Palette.Scrim, RaycastTarget = true });
        Obj = Add(Ui.Panel("Panel", Vector2.Zero, new Vector2(520, 260), Palette.Indigo, 28, sprite: Sprites.Panel));
        Obj.Scale = Vector2.Zero;
        Obj.Add(Ui.Text("Question", Question, new Vector2(0, -50), new Vector2(460, 60), 34, Palette.Cream, bold: true));
        Obj.Add(Ui.Button("no", "NO", new Vector2(-120, 60), new Vector2(200, 64), onUIClick, Sprites.ButtonBlue, Palette.Cream));
        Obj.Add(Ui.Button("yes", "YES", new Vector2(120, 60), new Vector2(200, 64), onUIClick, Sprites.ButtonGold));
        Inst = this;
    }

    public bool IsClosing => _closing;

    /// <summary>Asks once: while the question is up, asking again changes nothing.</summary>
    public static QuitPopup? Ask()
    {
        if (GS.Inst?.Runtime?.Root is not { } root) return null;
        if (Inst is { IsDestroyed: false, _closing: false } open && open.Runtime == GS.Inst.Runtime) return open;
        return root.Add(new QuitPopup());
    }

    bool IInputLayer.IsModal => !_closing;

    void IInputLayer.OnLayerKey(Key key)
    {
        if (key == Key.Enter) onUIClick("yes");
        else if (key == Key.Escape) onUIClick("no");
    }

    protected override void OnStart() => PopupAnimation.ScaleOpen(Obj);

    protected override void OnDestroyed()
    {
        if (Inst == this) Inst = null;
    }

    public void onUIClick(string name)
    {
        if (_closing) return;
        GS.Inst?.PlaySFX(0);
        _closing = true;
        if (name == "yes") GS.Inst?.Platform.Lifetime.RequestQuit();
        PopupAnimation.ScaleClose(Obj, this);
    }
}
