/*
 * Checks when toggles report a change and how a group keeps them exclusive. Fresh starts a runtime
 * on an empty scene and hands back an empty list; Make adds toggles whose listeners append entries
 * such as "A=False" to that list. Tests then set IsOn directly, with no input or frames, and
 * compare both the list and the final states.
 */
using Catscade.Engine.Core;
using Catscade.Engine.UI;

namespace Catscade.Engine.Tests.UI;

public sealed class ToggleTests
{
    private static (GameRuntime Runtime, List<string> Changes) Fresh()
    {
        var runtime = new GameRuntime(new RuntimeOptions { Log = new Diagnostics.MemoryLog() });
        runtime.Scenes.Register("S", _ => { });
        runtime.Boot("S");
        return (runtime, []);
    }

    private static Toggle Make(GameRuntime runtime, List<string> changes, string name, bool on = false, ToggleGroup? group = null)
    {
        var t = runtime.CreateObject(name).AddComponent<Toggle>();
        // The starting state is set silently and before the group and the listener are attached,
        // so building a toggle leaves no entry and does not disturb the others in its group.
        t.SetIsOnWithoutNotify(on);
        t.Group = group;
        t.OnValueChanged.AddListener(v => changes.Add($"{name}={v}"));
        return t;
    }

    /// <summary>
    /// A value equal to the current one is ignored: starting from off, the sets true, true, false,
    /// false report only the first true and the first false.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { true }, new[] { "T=True" })]
    [InlineData(false, new[] { false }, new string[0])]
    [InlineData(true, new[] { true, true }, new string[0])]
    [InlineData(false, new[] { true, true, false, false }, new[] { "T=True", "T=False" })]
    [InlineData(true, new[] { false, true }, new[] { "T=False", "T=True" })]
    public void Setting_a_toggle_from_code_reports_only_real_changes(bool initial, bool[] sets, string[] expected)
    {
        var (runtime, changes) = Fresh();
        var t = Make(runtime, changes, "T", initial);
        foreach (var v in sets)
        {
            t.IsOn = v;
        }

        Assert.Equal(expected, changes);
        // Reads the last value set, so a row needs at least one.
        Assert.Equal(sets[^1], t.IsOn);
    }

    [Fact]
    public void Setting_without_notify_reports_nothing()
    {
        var (runtime, changes) = Fresh();
        var t = Make(runtime, changes, "T");
        t.SetIsOnWithoutNotify(true);
        t.SetIsOnWithoutNotify(false);
        Assert.Empty(changes);
    }

    [Fact]
    public void Turning_one_toggle_of_a_group_on_turns_the_others_off_each_reporting()
    {
        var (runtime, changes) = Fresh();
        var group = runtime.CreateObject("Group").AddComponent<ToggleGroup>();
        var a = Make(runtime, changes, "A", on: true, group);
        var b = Make(runtime, changes, "B", on: false, group);
        var c = Make(runtime, changes, "C", on: false, group);

        b.IsOn = true;

        Assert.True(b.IsOn);
        Assert.False(a.IsOn);
        Assert.False(c.IsOn);
        // C was already off and stays silent. Sorting the entries leaves open whether A or B
        // reports first.
        Assert.Equal(["A=False", "B=True"], changes.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Two toggles may both be on after being built this way, since joining a group corrects
    /// nothing. Turning C on then switches off both A and B, not just one previously active toggle.
    /// </summary>
    [Fact]
    public void A_group_enforces_nothing_when_built_but_the_next_change_settles_it()
    {
        var (runtime, changes) = Fresh();
        var group = runtime.CreateObject("Group").AddComponent<ToggleGroup>();
        var a = Make(runtime, changes, "A", on: true, group);
        var b = Make(runtime, changes, "B", on: true, group);
        var c = Make(runtime, changes, "C", on: false, group);
        Assert.True(a.IsOn && b.IsOn);
        Assert.Empty(changes);

        c.IsOn = true;

        Assert.Equal(["A=False", "B=False", "C=True"], changes.Order(StringComparer.Ordinal));
        Assert.Equal([false, false, true], new[] { a.IsOn, b.IsOn, c.IsOn });
    }

    /// <summary>
    /// A group limits how many toggles are on but does not demand one: B is not switched on to
    /// replace A, and the change is not undone.
    /// </summary>
    [Fact]
    public void Turning_the_only_on_toggle_off_leaves_the_group_with_none_on()
    {
        var (runtime, changes) = Fresh();
        var group = runtime.CreateObject("Group").AddComponent<ToggleGroup>();
        var a = Make(runtime, changes, "A", on: true, group);
        var b = Make(runtime, changes, "B", on: false, group);
        a.IsOn = false;
        Assert.Equal(["A=False"], changes);
        Assert.False(b.IsOn);
    }
}
