/*
 * Checks how Toggle and ToggleGroup keep at most one toggle on. Group builds a group with toggles
 * that start in given states and join in order, and States renders them as a string such as 001
 * for comparison. The tests switch toggles by code, by joining or leaving a group, and by pointer
 * taps through a TestHost.
 */
using System.Numerics;
using Ludo.Engine.Hosting;
using Ludo.Engine.Widgets;

namespace Ludo.Engine.Tests;

public class ToggleTests
{
    private static (ToggleGroup Group, Toggle[] Toggles) Group(bool allowSwitchOff, params bool[] initial)
    {
        var group = new ToggleGroup { AllowSwitchOff = allowSwitchOff };
        // Each toggle gets its state in the constructor and joins afterwards. ToArray matters: a
        // lazy Select would build new toggles on each enumeration.
        var toggles = initial.Select((on, i) => new Toggle($"t{i}", on) { Group = group }).ToArray();
        return (group, toggles);
    }

    private static string States(Toggle[] toggles) => string.Concat(toggles.Select(t => t.IsOn ? '1' : '0'));

    [Fact]
    public void Turning_one_on_turns_the_others_off()
    {
        // The first argument is allowSwitchOff; the other three are the toggles' states.
        var (group, t) = Group(false, false, false, false);
        var changes = new List<string>();
        foreach (var x in t) x.ValueChanged += on => changes.Add($"{x.Name}={on}");
        t[0].IsOn = true;
        t[2].IsOn = true;
        Assert.Equal("001", States(t));
        Assert.Same(t[2], group.ActiveToggle);
        // The old toggle reports False before the new one reports True, so listeners don't hear of
        // two being on.
        Assert.Equal(new[] { "t0=True", "t0=False", "t2=True" }, changes);
    }

    [Fact]
    public void Without_switch_off_the_toggle_that_is_on_stays_on()
    {
        var (group, t) = Group(false, false, true);
        // The assignment is ignored without an exception, because it would leave the group with
        // none on.
        t[1].IsOn = false;
        Assert.Equal("01", States(t));
        group.AllowSwitchOff = true;
        t[1].IsOn = false;
        Assert.Equal("00", States(t));
        Assert.Null(group.ActiveToggle);
    }

    [Fact]
    public void A_toggle_that_joins_the_group_switched_on_takes_over()
    {
        var (group, t) = Group(false, true, false);
        var late = new Toggle("late", true) { Group = group };
        Assert.Equal("00", States(t));
        Assert.True(late.IsOn);
        Assert.Single(group.Toggles, x => x.IsOn);
    }

    [Fact]
    public void Leaving_the_group_ends_the_exclusivity()
    {
        var (_, t) = Group(false, true, false);
        // The toggle leaves while on and keeps its state, so turning on t1 no longer affects it.
        t[0].Group = null;
        t[1].IsOn = true;
        Assert.Equal("11", States(t));
    }

    [Fact]
    public void Clicking_flips_a_free_toggle_and_selects_in_a_group()
    {
        var host = new TestHost();
        var group = host.Runtime.Root.Add(new ToggleGroup());
        var a = group.Add(new Toggle("a") { Group = group, Position = new(100, 100), Size = new(50, 50) });
        var b = group.Add(new Toggle("b") { Group = group, Position = new(200, 100), Size = new(50, 50) });
        // Press and release at the same point count as a click; x picks the toggle, since they
        // share y = 100.
        void Tap(float x) { host.Runtime.Input.PointerDown(new(x, 100)); host.Runtime.Input.PointerUp(new(x, 100)); }
        Tap(100);
        Tap(200);
        Tap(200); // on already, and the group does not allow none
        Assert.Equal("01", States(new[] { a, b }));
        var free = host.Runtime.Root.Add(new Toggle("free") { Position = new(400, 100), Size = new(50, 50) });
        Tap(400);
        Tap(400);
        Assert.False(free.IsOn);
    }
}
