/*
 * Clicks toggles that share a group and checks which change events come out, and in which order,
 * along with the active toggle and the checkmarks.
 */
using System.Numerics;
using Zandori.Engine.UI;

namespace Zandori.Engine.Tests.UI;

public class ToggleTests
{
    [Fact]
    public void GroupKeepsOneOnAndRaisesEventsOnlyOnChange()
    {
        using var host = TestHost.Create();
        var groupNode = host.Scene.CreateNode("modes");
        var group = groupNode.AddComponent<ToggleGroup>();
        var toggles = new List<Toggle>();
        var events = new List<string>();
        for (var i = 0; i < 3; i++)
        {
            var t = UiBuilder.Toggle(groupNode, "t" + i, isOn: i == 0);
            t.Node.Rect.Place(Vector2.Zero, Vector2.Zero, new Vector2(100 + (i * 200), 100), new Vector2(64, 64));
            t.Group = group;
            var label = "t" + i;
            // Subscribed after the initial state and the group are set, so the list holds what the
            // clicks cause and nothing from the setup.
            t.ValueChanged += on => events.Add(label + (on ? "+" : "-"));
            toggles.Add(t);
        }

        host.Click(toggles[2].Node);
        // The toggle losing its place reports before the one gaining it, and this list comparison
        // depends on that order.
        Assert.Equal(["t0-", "t2+"], events);
        Assert.Same(toggles[2], group.ActiveToggle);
        Assert.True(toggles[2].Checkmark!.ActiveSelf);
        Assert.False(toggles[0].Checkmark!.ActiveSelf);

        events.Clear();
        host.Click(toggles[2].Node); // the last one on cannot be switched off
        Assert.Empty(events);
        Assert.True(toggles[2].IsOn);

        group.AllowSwitchOff = true;
        host.Click(toggles[2].Node);
        Assert.Equal(["t2-"], events);
        Assert.Null(group.ActiveToggle);
    }
}
