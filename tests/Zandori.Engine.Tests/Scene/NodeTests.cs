/*
 * Checks the scene tree's bookkeeping: sibling order and indices, path and tag lookup, inherited
 * active state, and destruction. Each test builds a small tree under the root of its own headless
 * host and reads the results straight from the nodes. Only the destruction test steps the host,
 * between Destroy and its assertions. Two nested behaviours serve it: one destroys nodes from
 * inside its callback, the other merely occupies a node.
 */
using Zandori.Engine.Scene;

namespace Zandori.Engine.Tests.Scene;

public class NodeTests
{
    [Fact]
    public void SiblingIndexAndReparentingKeepIndicesConsistent()
    {
        using var host = TestHost.Create();
        var root = host.Scene.Root;
        var a = new Node("a", root);
        var b = new Node("b", root);
        var c = new Node("c", root);

        c.SetAsFirstSibling();
        Assert.Equal(["c", "a", "b"], root.Children.Select(n => n.Name));
        Assert.Equal([0, 1, 2], root.Children.Select(n => n.SiblingIndex));

        // Moving a out from between c and b closes the gap, so b drops from index 2 to 1.
        a.SetParent(b);
        Assert.Equal(["c", "b"], root.Children.Select(n => n.Name));
        Assert.Equal(1, b.SiblingIndex);
        Assert.Same(b, a.Parent);
        // a now sits under b, so putting b under a would make a cycle and must throw.
        Assert.Throws<InvalidOperationException>(() => b.SetParent(a));
    }

    [Fact]
    public void FindWalksPathsAndSkipsMissingSteps()
    {
        using var host = TestHost.Create();
        var window = host.Scene.CreateNode("Window");
        var body = new Node("Body", window);
        var title = new Node("Title", body) { Tag = "title" };
        // Lookups have to pass through an inactive node, so Body is switched off before the
        // searches.
        body.SetActive(false);

        Assert.Same(title, window.Find("Body/Title"));
        Assert.Same(title, host.Scene.Root.Find("Window/Body/Title"));
        Assert.Null(window.Find("Body/Missing"));
        Assert.Same(title, host.Scene.Root.FindDescendant("Title"));
        var tagged = new List<Node>();
        host.Scene.Root.FindWithTag("title", tagged);
        Assert.Equal([title], tagged);
    }

    [Fact]
    public void ActiveInHierarchyFollowsAncestors()
    {
        using var host = TestHost.Create();
        var a = host.Scene.CreateNode("a");
        var b = new Node("b", a);
        a.SetActive(false);
        Assert.True(b.ActiveSelf);
        Assert.False(b.ActiveInHierarchy);
        b.SetParent(host.Scene.Root);
        Assert.True(b.ActiveInHierarchy);
    }

    private sealed class DestroysOnDestroy : Behaviour
    {
        public Node? Also { get; set; }

        protected override void OnDestroy()
        {
            // Re-enters destruction for a node that is already being destroyed, then goes up to an
            // ancestor, so the teardown of row spreads to window while it is still running.
            Node.Destroy();
            Also?.Destroy();
        }
    }

    [Fact]
    public void OnDestroyMayDestroyItsOwnNodeAndItsAncestorsSafely()
    {
        using var host = TestHost.Create();
        var window = host.Scene.CreateNode("window");
        var sibling = host.Scene.CreateNode("sibling");
        var row = new Node("row", window);
        new Node("other", window).AddComponent<LifecycleProbe>();
        row.AddComponent(new DestroysOnDestroy { Also = window });

        row.Destroy();
        host.Step();

        Assert.True(row.IsDestroyed);
        Assert.True(window.IsDestroyed);
        Assert.Equal([sibling], host.Scene.Root.Children);
        Assert.Equal(0, sibling.SiblingIndex);
        Assert.Throws<InvalidOperationException>(() => new Node("late", window));
    }

    private sealed class LifecycleProbe : Behaviour
    {
    }
}
