using System.Numerics;
using Ludo.Engine.Input;

namespace Ludo.Engine.Widgets;

/// <summary>
/// A pressable image. A press released over it reports the button's name to its click handler, which is how every
/// screen switches on its buttons.
/// </summary>
public class Button : Image, IPointerHandler
{
    public Button(string name, string? sprite = null) : base(name, sprite)
    {
        RaycastTarget = true;
    }

    public bool Interactable { get; set; } = true;
    public bool IsHovered { get; private set; }
    public bool IsPressed { get; private set; }
    /// <summary>Receives the button's name on each click.</summary>
    public Action<string>? OnClick { get; set; }

    /// <summary>Presses the button as a click would (also used by keyboard shortcuts and tests).</summary>
    public void Click()
    {
        if (Interactable && ActiveInHierarchy) OnClick?.Invoke(Name);
    }

    // A press that began on this button and is still held; it shows as pressed only while the pointer is over it.
    private bool _held;

    void IPointerHandler.OnPointerEnter()
    {
        IsHovered = true;
        IsPressed = _held;
    }

    void IPointerHandler.OnPointerExit() { IsHovered = false; IsPressed = false; }

    /// <summary>A button that goes away forgets its hover and press, so it does not come back looking pressed.</summary>
    protected internal override void OnDisable()
    {
        _held = false;
        IsPressed = false;
        IsHovered = false;
        base.OnDisable();
    }

    void IPointerHandler.OnPointerDown(Vector2 world) => IsPressed = _held = Interactable;

    void IPointerHandler.OnPointerUp(Vector2 world, bool inside)
    {
        bool wasHeld = _held;
        _held = false;
        IsPressed = false;
        if (wasHeld && inside) Click();
    }
}
