using System.Numerics;
using Ludo.Engine.Input;
using Ludo.Engine.Nodes;

namespace Ludo.Engine.Widgets;

/// <summary>An on/off switch; in a <see cref="ToggleGroup"/> at most one toggle of the group is on.</summary>
public class Toggle : Image, IPointerHandler
{
    private bool _isOn;
    private ToggleGroup? _group;

    public Toggle(string name = "", bool isOn = false) : base(name)
    {
        _isOn = isOn;
        RaycastTarget = true;
    }

    public bool Interactable { get; set; } = true;
    public event Action<bool>? ValueChanged;

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            _group?.Register(this);
            // A toggle that joins switched on is the group's choice from now on.
            if (_isOn) _group?.TurnOthersOff(this);
        }
    }

    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            if (!value && _group != null && !_group.AllowSwitchOff && _group.AnyOtherOn(this) == false) return;
            _isOn = value;
            if (value) _group?.TurnOthersOff(this);
            ValueChanged?.Invoke(value);
        }
    }

    void IPointerHandler.OnPointerEnter() { }
    void IPointerHandler.OnPointerExit() { }
    void IPointerHandler.OnPointerDown(Vector2 world) { }
    void IPointerHandler.OnPointerUp(Vector2 world, bool inside)
    {
        if (inside && Interactable) IsOn = !IsOn;
    }
}

/// <summary>Makes its toggles exclusive: turning one on turns the others off.</summary>
public class ToggleGroup : Node
{
    private readonly List<Toggle> _toggles = new();

    public ToggleGroup(string name = "") : base(name) { }

    /// <summary>Whether the toggle that is on may be switched off, leaving none on.</summary>
    public bool AllowSwitchOff { get; set; }
    public IReadOnlyList<Toggle> Toggles => _toggles;
    public Toggle? ActiveToggle => _toggles.FirstOrDefault(t => t.IsOn);

    internal void Register(Toggle t) { if (!_toggles.Contains(t)) _toggles.Add(t); }
    internal void Unregister(Toggle t) => _toggles.Remove(t);
    internal bool AnyOtherOn(Toggle t) => _toggles.Any(o => o != t && o.IsOn);

    internal void TurnOthersOff(Toggle on)
    {
        foreach (var t in _toggles.ToArray())
            if (t != on && t.IsOn) t.ForceOff();
    }
}

internal static class ToggleExtensions
{
    internal static void ForceOff(this Toggle t)
    {
        var g = t.Group;
        // Leave the group for the moment so the switch-off rule does not hold this toggle on.
        var allow = g?.AllowSwitchOff ?? true;
        if (g != null) g.AllowSwitchOff = true;
        t.IsOn = false;
        if (g != null) g.AllowSwitchOff = allow;
    }
}
