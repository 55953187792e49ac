using System.Numerics;
using Ludo.Client.Core;
using Ludo.Engine.Nodes;
using Ludo.Engine.Tweens;

namespace Ludo.Client.Lobby;

/// <summary>
/// A strip that slides a row of equally spaced option panels so the chosen one sits at the strip's origin, and tells
/// listeners which option was chosen.
/// </summary>
public sealed class ScrollSanp : Node
{
    public const double SlideTime = 0.5;

    public static event Action<int>? onSelectSubMenu;
    public static void OnSelectSubMenu(int index) => onSelectSubMenu?.Invoke(index);

    public readonly Node ScrollPanel;
    public Node[] _Panels = Array.Empty<Node>();
    public int bttnDistance;
    private Tween? _slide;

    public ScrollSanp(string name = "ScrollSanp") : base(name)
    {
        ScrollPanel = Add(new Node("ScrollPanel"));
    }

    /// <summary>Adds the option panels to the sliding row, equally spaced.</summary>
    public void SetPanels(IReadOnlyList<Node> panels, float spacing)
    {
        for (int i = 0; i < panels.Count; i++)
        {
            ScrollPanel.Add(panels[i]);
            panels[i].Position = new Vector2(i * spacing, 0);
        }
        _Panels = panels.ToArray();
    }

    public void InitMainSnap()
    {
        if (_Panels.Length < 2) return;
        bttnDistance = (int)Math.Abs(_Panels[1].Position.X - _Panels[0].Position.X);
        DirectOptionSelect(0);
    }

    public void OnScrollValueUpdate(int btnIndex)
    {
        GS.Inst?.PlaySFX(0);
        DirectOptionSelect(btnIndex);
    }

    public void DirectOptionSelect(int index)
    {
        OnSelectSubMenu(index);
        _slide?.Stop();
        _slide = Runtime?.Tweens.Value(this, ScrollPanel.Position.X, -index * bttnDistance, SlideTime, UpdateScrollRect, Ease.EaseOutExpo);
    }

    public void UpdateScrollRect(float val) => ScrollPanel.Position = new Vector2(val, ScrollPanel.Position.Y);

    /// <summary>Removes every listener (a fresh scene starts clean).</summary>
    internal static void ResetEvents() => onSelectSubMenu = null;
}
