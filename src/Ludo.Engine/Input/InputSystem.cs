using System.Numerics;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Engine.Input;

/// <summary>Keys the game reacts to; the host maps its keyboard onto these.</summary>
public enum Key { Backspace, Delete, Left, Right, Home, End, Tab, ShiftTab, Enter, Escape }

/// <summary>A node that reacts to the pointer.</summary>
public interface IPointerHandler
{
    void OnPointerEnter();
    void OnPointerExit();
    void OnPointerDown(Vector2 world);
    /// <summary>Release of a press that began on this node; <paramref name="inside"/> tells whether it ended over it.</summary>
    void OnPointerUp(Vector2 world, bool inside);
    /// <summary>Pointer moved while the press that began on this node is held.</summary>
    void OnDrag(Vector2 world, Vector2 delta) { }
}

/// <summary>A node that takes mouse-wheel scrolling.</summary>
public interface IScrollHandler
{
    void OnScroll(float amount);
}

/// <summary>
/// Turns the host's pointer and keyboard into widget events: hit-testing in drawing order (topmost first), hover and
/// press states, keyboard focus with Tab to the next text input and Enter to submit, Escape as the back key.
/// Positions are in reference units.
/// </summary>
public sealed class InputSystem
{
    private readonly Runtime _rt;
    private Node? _hover;
    private Node? _pressed;
    private Vector2 _lastPointer;

    internal InputSystem(Runtime rt) { _rt = rt; }

    public TextInput? Focused { get; private set; }
    public Vector2 PointerPosition => _lastPointer;

    /// <summary>Raised when the back key (Escape) is pressed and no text input consumed it.</summary>
    public event Action? BackPressed;

    public void PointerMove(Vector2 position)
    {
        var delta = position - _lastPointer;
        _lastPointer = position;
        if (_pressed is IPointerHandler drag && IsLive(_pressed)) drag.OnDrag(position, delta);
        SetHover(HitTest(position));
    }

    public void PointerDown(Vector2 position)
    {
        _lastPointer = position;
        var hit = HitTest(position);
        SetHover(hit);
        _pressed = hit;
        if (hit is TextInput { Interactable: true } input) Focus(input);
        else Focus(null);
        (hit as IPointerHandler)?.OnPointerDown(position);
    }

    public void PointerUp(Vector2 position)
    {
        _lastPointer = position;
        var pressed = _pressed;
        _pressed = null;
        if (pressed is IPointerHandler h && IsLive(pressed))
            h.OnPointerUp(position, pressed.ContainsWorldPoint(position));
    }

    public void Scroll(float amount)
    {
        for (Node? n = HitTest(_lastPointer); n != null; n = n.Parent)
            if (n is IScrollHandler s) { s.OnScroll(amount); return; }
    }

    public void Focus(TextInput? input)
    {
        if (Focused == input) return;
        var old = Focused;
        Focused = input;
        old?.SetFocused(false);
        input?.SetFocused(true);
    }

    public void TypeText(string text)
    {
        if (Focused != null && IsLive(Focused)) Focused.Insert(text);
    }

    public void KeyPress(Key key)
    {
        if (Focused != null && !IsLive(Focused)) Focus(null);
        switch (key)
        {
            case Key.Tab: FocusNext(+1); return;
            case Key.ShiftTab: FocusNext(-1); return;
            case Key.Escape:
                if (Focused != null) { Focus(null); return; }
                BackPressed?.Invoke();
                return;
        }
        Focused?.HandleKey(key);
    }

    private void FocusNext(int direction)
    {
        var inputs = new List<TextInput>();
        Collect(_rt.Root, inputs);
        if (inputs.Count == 0) return;
        int i = Focused == null ? -1 : inputs.IndexOf(Focused);
        int next = i < 0 ? (direction > 0 ? 0 : inputs.Count - 1) : ((i + direction) % inputs.Count + inputs.Count) % inputs.Count;
        Focus(inputs[next]);
    }

    private static void Collect(Node n, List<TextInput> into)
    {
        foreach (var c in n.Children)
        {
            if (!c.ActiveSelf || c.IsDestroyed || c.Scale.X == 0 || c.Scale.Y == 0) continue;
            if (c is TextInput t && t.Interactable) into.Add(t);
            Collect(c, into);
        }
    }

    private void SetHover(Node? hit)
    {
        if (_hover == hit) return;
        if (_hover is IPointerHandler old && IsLive(_hover)) old.OnPointerExit();
        _hover = hit;
        (hit as IPointerHandler)?.OnPointerEnter();
    }

    private static bool IsLive(Node n) => n.ActiveInHierarchy;

    /// <summary>The topmost node under the point that takes the pointer, or null.</summary>
    public Node? HitTest(Vector2 position) => HitTest(_rt.Root, position);

    private static Node? HitTest(Node node, Vector2 position)
    {
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (!c.ActiveSelf || c.IsDestroyed) continue;
            if (c.Scale.X == 0 || c.Scale.Y == 0) continue;
            if (c.ClipChildren && !c.ContainsWorldPoint(position)) continue;
            var deeper = HitTest(c, position);
            if (deeper != null) return deeper;
            if (c.RaycastTarget && c.ContainsWorldPoint(position)) return c;
        }
        return null;
    }
}
