using System.Numerics;
using Ludo.Engine.Nodes;
using Ludo.Engine.Widgets;

namespace Ludo.Engine.Input;

/// <summary>Keys the game reacts to; the host maps its keyboard onto these.</summary>
public enum Key { Backspace, Delete, Left, Right, Home, End, Tab, ShiftTab, Enter, Escape, Quit, Up, Down, Space, Digit1, Digit2, Digit3, Digit4 }

/// <summary>
/// A node that, while it is modal, owns the input: typed text, editing keys and Tab reach only the text inputs inside
/// it, Enter and Escape act on it alone, and the pointer reaches nothing drawn beneath it. The topmost modal layer in
/// drawing order wins; a layer that is up but not modal (a notice strip) lets everything through.
/// </summary>
public interface IInputLayer
{
    /// <summary>Whether the layer holds the input now.</summary>
    bool IsModal { get; }
    /// <summary>Enter or Escape that no focused input inside the layer took.</summary>
    void OnLayerKey(Key key);

    /// <summary>Whether Escape reaches the layer even while one of its inputs has the focus (a chat box closes at
    /// once), instead of first only taking the focus away (a form keeps what was typed).</summary>
    bool EscapeWhileTyping => false;
}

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
/// The topmost modal <see cref="IInputLayer"/> confines all of it to itself. A focused input beneath a modal layer
/// keeps its focus but takes no keys until the layer goes, so the player can carry on typing after an alert.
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

    /// <summary>Raised when the back key (Escape) is pressed with no modal layer up and no text input consumed it.</summary>
    public event Action? BackPressed;

    /// <summary>Raised for the quit key, whatever layer is up.</summary>
    public event Action? QuitPressed;

    /// <summary>Raised for a key that no focused text input and no modal layer took: the shortcuts of the screen in
    /// front (the table rolls the dice and picks tokens with them). Keys typed into a field never arrive here.</summary>
    public event Action<Key>? ScreenKey;

    /// <summary>The topmost modal layer among the live, visible nodes, or null.</summary>
    public Node? TopLayer => FindLayer(_rt.Root);

    /// <summary>The focused input, if keys reach it now (it is not beneath a modal layer).</summary>
    public TextInput? KeyTarget
    {
        get
        {
            if (Focused == null || !IsLive(Focused)) return null;
            var layer = TopLayer;
            return layer == null || IsWithin(Focused, layer) ? Focused : null;
        }
    }

    public void PointerMove(Vector2 position)
    {
        var delta = position - _lastPointer;
        _lastPointer = position;
        if (_pressed is IPointerHandler drag && IsLive(_pressed) && !BeneathLayer(_pressed)) drag.OnDrag(position, delta);
        SetHover(HitTest(position));
    }

    public void PointerDown(Vector2 position)
    {
        _lastPointer = position;
        var hit = HitTest(position);
        SetHover(hit);
        _pressed = hit;
        if (hit is TextInput { Interactable: true } input) Focus(input);
        else if (KeyTarget != null) Focus(null); // a click on a modal layer leaves the input beneath it focused
        (hit as IPointerHandler)?.OnPointerDown(position);
    }

    public void PointerUp(Vector2 position)
    {
        _lastPointer = position;
        var pressed = _pressed;
        _pressed = null;
        // A layer that came up during the press takes the release: the press beneath it ends without a click.
        if (pressed is IPointerHandler h && IsLive(pressed))
            h.OnPointerUp(position, pressed.ContainsWorldPoint(position) && !BeneathLayer(pressed));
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

    public void TypeText(string text) => KeyTarget?.Insert(text);

    public void KeyPress(Key key)
    {
        if (Focused != null && !IsLive(Focused)) Focus(null);
        if (key == Key.Quit) { QuitPressed?.Invoke(); return; }
        var layer = TopLayer;
        var target = KeyTarget;
        switch (key)
        {
            case Key.Tab: FocusNext(layer, +1); return;
            case Key.ShiftTab: FocusNext(layer, -1); return;
            case Key.Escape:
                if (target != null && layer is not IInputLayer { EscapeWhileTyping: true }) { Focus(null); return; }
                if (layer != null) ((IInputLayer)layer).OnLayerKey(key);
                else BackPressed?.Invoke();
                return;
            case Key.Enter when target == null:
                if (layer != null) ((IInputLayer)layer).OnLayerKey(key);
                else ScreenKey?.Invoke(key);
                return;
        }
        if (target != null) target.HandleKey(key);
        else if (layer == null) ScreenKey?.Invoke(key);
    }

    private void FocusNext(Node? layer, int direction)
    {
        var inputs = new List<TextInput>();
        Collect(layer ?? _rt.Root, inputs);
        if (inputs.Count == 0) return;
        int i = Focused == null ? -1 : inputs.IndexOf(Focused);
        int next = i < 0 ? (direction > 0 ? 0 : inputs.Count - 1) : ((i + direction) % inputs.Count + inputs.Count) % inputs.Count;
        Focus(inputs[next]);
    }

    private static void Collect(Node n, List<TextInput> into)
    {
        foreach (var c in n.Children)
        {
            if (!Visible(c)) continue;
            if (c is TextInput t && t.Interactable) into.Add(t);
            Collect(c, into);
        }
    }

    private static bool Visible(Node c) => c.ActiveSelf && !c.IsDestroyed && c.Scale.X != 0 && c.Scale.Y != 0;

    private static bool IsWithin(Node n, Node ancestor)
    {
        for (Node? p = n; p != null; p = p.Parent)
            if (p == ancestor) return true;
        return false;
    }

    /// <summary>Whether the node is drawn beneath the topmost modal layer (and is not part of it).</summary>
    private bool BeneathLayer(Node n)
    {
        var layer = TopLayer;
        return layer != null && !IsWithin(n, layer) && DrawsBefore(n, layer);
    }

    /// <summary>Whether <paramref name="a"/> is drawn before <paramref name="b"/> (an ancestor draws before its subtree).</summary>
    private static bool DrawsBefore(Node a, Node b)
    {
        var pathA = PathFromRoot(a);
        var pathB = PathFromRoot(b);
        int i = 0;
        while (i < pathA.Count && i < pathB.Count && pathA[i] == pathB[i]) i++;
        if (i == pathA.Count) return true;  // a is b or an ancestor of b
        if (i == pathB.Count) return false; // b is an ancestor of a
        return pathA[i].SiblingIndex < pathB[i].SiblingIndex;
    }

    private static List<Node> PathFromRoot(Node n)
    {
        var path = new List<Node>();
        for (Node? p = n; p != null; p = p.Parent) path.Add(p);
        path.Reverse();
        return path;
    }

    /// <summary>Topmost first: the later sibling before the earlier one, a node's children before the node itself.</summary>
    private static Node? FindLayer(Node node)
    {
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (!Visible(c)) continue;
            var deeper = FindLayer(c);
            if (deeper != null) return deeper;
            if (c is IInputLayer { IsModal: true }) return c;
        }
        return null;
    }

    private void SetHover(Node? hit)
    {
        if (_hover == hit) return;
        if (_hover is IPointerHandler old && IsLive(_hover)) old.OnPointerExit();
        _hover = hit;
        (hit as IPointerHandler)?.OnPointerEnter();
    }

    private static bool IsLive(Node n) => n.ActiveInHierarchy;

    /// <summary>
    /// The topmost node under the point that takes the pointer, or null; nothing beneath the topmost modal layer is
    /// reached, whether or not the layer covers the point.
    /// </summary>
    public Node? HitTest(Vector2 position)
    {
        bool blocked = false;
        return HitTest(_rt.Root, position, TopLayer, ref blocked);
    }

    private static Node? HitTest(Node node, Vector2 position, Node? layer, ref bool blocked)
    {
        var children = node.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            var c = children[i];
            if (!Visible(c)) continue;
            if (c.ClipChildren && !c.ContainsWorldPoint(position))
            {
                // The layer may sit inside a clipped node the point is outside of: what lies beneath is still blocked.
                if (layer != null && IsWithin(layer, c)) { blocked = true; return null; }
                continue;
            }
            var deeper = HitTest(c, position, layer, ref blocked);
            if (deeper != null || blocked) return deeper;
            if (c.RaycastTarget && c.ContainsWorldPoint(position)) return c;
            if (c == layer) { blocked = true; return null; }
        }
        return null;
    }
}
