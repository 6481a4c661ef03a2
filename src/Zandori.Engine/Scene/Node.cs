using Zandori.Engine.UI;

namespace Zandori.Engine.Scene;

/// <summary>
/// An element of the scene: a name, a tag, an ordered list of children, an active flag, components and a
/// <see cref="RectTransform"/>. Children are drawn after (on top of) their parent, in sibling order. Every node belongs
/// to one <see cref="SceneRoot"/> from construction. Whoever builds a node destroys it. Main thread only.
/// </summary>
public sealed partial class Node
{
    private readonly List<Node> children = [];
    private readonly List<Behaviour> components = [];
    private Node? parent;
    private bool active = true;
    private bool destroying;
    private int siblingIndex;

    // Components the frame pipeline looks up on every node, cached when added or removed.
    internal Graphic? GraphicComponent;
    internal CanvasGroup? CanvasGroupComponent;
    internal RectMask? MaskComponent;
    internal LayoutGroup? LayoutGroupComponent;
    internal ContentSizeFitter? FitterComponent;
    internal LayoutElement? LayoutElementComponent;
    internal ILayoutSource? LayoutSourceComponent;

    /// <summary>Creates a node as the last child of <paramref name="parent"/>.</summary>
    public Node(string name, Node parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (parent.IsDestroyed || parent.destroying)
        {
            throw new InvalidOperationException($"Cannot create '{name}' under destroyed node '{parent.Name}'.");
        }

        Name = name ?? string.Empty;
        Scene = parent.Scene;
        Rect = new RectTransform(this);
        ActiveInHierarchy = parent.ActiveInHierarchy;
        this.parent = parent;
        siblingIndex = parent.children.Count;
        parent.children.Add(this);
        Scene.MarkLayoutDirty();
    }

    // The scene's root.
    internal Node(SceneRoot scene)
    {
        Name = "root";
        Scene = scene;
        Rect = new RectTransform(this);
        ActiveInHierarchy = true;
    }

    /// <summary>The node's name (used by <see cref="Find"/>).</summary>
    public string Name { get; set; }

    /// <summary>A free label the game tests against (reported by ray casts).</summary>
    public string Tag { get; set; } = string.Empty;

    /// <summary>The scene the node belongs to.</summary>
    public SceneRoot Scene { get; }

    /// <summary>Position and size within the parent.</summary>
    public RectTransform Rect { get; }

    /// <summary>The parent; null only for the scene's root.</summary>
    public Node? Parent => parent;

    /// <summary>The children in sibling (draw) order.</summary>
    public ListView<Node> Children => new(children);

    /// <summary>Number of children.</summary>
    public int ChildCount => children.Count;

    /// <summary>The components in the order they were added.</summary>
    public ListView<Behaviour> Components => new(components);

    /// <summary>This node's own active flag.</summary>
    public bool ActiveSelf => active;

    /// <summary>True when this node and every ancestor are active (and it is not destroyed).</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>True once destroyed; a destroyed node is out of the scene and must not be used.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>Position among the parent's children (0 = drawn first, at the bottom).</summary>
    public int SiblingIndex => siblingIndex;

    /// <summary>The child at <paramref name="index"/>.</summary>
    public Node GetChild(int index) => children[index];

    /// <summary>Activates or deactivates the node (and so its subtree), calling OnEnable/OnDisable where that changes.</summary>
    public void SetActive(bool value)
    {
        if (active == value || IsDestroyed)
        {
            return;
        }

        active = value;
        UpdateActiveInHierarchy();
        Scene.MarkLayoutDirty();
        Rect.Dirty = true;
    }

    /// <summary>
    /// Moves the node under <paramref name="newParent"/> as its last child. The node keeps its rect transform values
    /// (its place is then computed inside the new parent). Throws when that would make a cycle or cross scenes.
    /// </summary>
    public void SetParent(Node newParent)
    {
        ArgumentNullException.ThrowIfNull(newParent);
        if (IsDestroyed || destroying || newParent.IsDestroyed || newParent.destroying)
        {
            throw new InvalidOperationException("Cannot reparent a destroyed node, or under one.");
        }

        if (parent is null)
        {
            throw new InvalidOperationException("The scene's root has no parent.");
        }

        if (newParent.Scene != Scene)
        {
            throw new InvalidOperationException("Nodes cannot move between scenes.");
        }

        for (var n = newParent; n is not null; n = n.parent)
        {
            if (n == this)
            {
                throw new InvalidOperationException($"Cannot move '{Name}' under its own descendant '{newParent.Name}'.");
            }
        }

        if (newParent == parent)
        {
            SetSiblingIndex(parent.children.Count - 1);
            return;
        }

        parent.RemoveChildAt(siblingIndex);
        parent = newParent;
        siblingIndex = newParent.children.Count;
        newParent.children.Add(this);
        Rect.Dirty = true;
        Scene.MarkLayoutDirty();
        UpdateActiveInHierarchy();
    }

    /// <summary>Moves the node to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (parent is null)
        {
            return;
        }

        index = Math.Clamp(index, 0, parent.children.Count - 1);
        if (index == siblingIndex)
        {
            return;
        }

        parent.children.RemoveAt(siblingIndex);
        parent.children.Insert(index, this);
        parent.Reindex(Math.Min(index, siblingIndex));
        Scene.MarkLayoutDirty();
    }

    /// <summary>Draws the node above all its siblings.</summary>
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Draws the node below all its siblings.</summary>
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>
    /// Finds a descendant by path: child names joined by "/" ("Window/Body/Title"). Inactive nodes are found too.
    /// Returns null when a step is missing.
    /// </summary>
    public Node? Find(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var current = this;
        var span = path.AsSpan();
        while (span.Length > 0 && current is not null)
        {
            var slash = span.IndexOf('/');
            var step = slash < 0 ? span : span[..slash];
            span = slash < 0 ? [] : span[(slash + 1)..];
            if (step.Length == 0)
            {
                continue;
            }

            Node? next = null;
            foreach (var child in current.children)
            {
                if (step.SequenceEqual(child.Name))
                {
                    next = child;
                    break;
                }
            }

            current = next;
        }

        return current;
    }

    /// <summary>The first descendant (depth first, in sibling order) with this name, or null.</summary>
    public Node? FindDescendant(string name)
    {
        foreach (var child in children)
        {
            if (child.Name == name)
            {
                return child;
            }

            var found = child.FindDescendant(name);
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds every descendant with this tag to <paramref name="results"/> (depth first).</summary>
    public void FindWithTag(string tag, List<Node> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var child in children)
        {
            if (child.Tag == tag)
            {
                results.Add(child);
            }

            child.FindWithTag(tag, results);
        }
    }

    /// <summary>True when <paramref name="ancestor"/> is this node or one of its ancestors.</summary>
    public bool IsDescendantOf(Node ancestor)
    {
        for (var n = this; n is not null; n = n.parent)
        {
            if (n == ancestor)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Destroys the node now: its children first (last to first), then its components (OnDisable, OnDestroy, routines
    /// stopped), then removes it from its parent. Destroying twice does nothing. The root cannot be destroyed.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed || destroying)
        {
            return;
        }

        if (this == Scene.Root)
        {
            throw new InvalidOperationException("The scene's root cannot be destroyed.");
        }

        DestroyTree();

        // An OnDestroy may have destroyed an ancestor meanwhile, which already detached this node.
        if (parent is { } p)
        {
            p.RemoveChild(this);
            parent = null;
        }

        Scene.MarkLayoutDirty();
    }

    /// <summary>Destroys every child, keeping this node.</summary>
    public void DestroyChildren()
    {
        for (var i = children.Count - 1; i >= 0; i--)
        {
            children[i].Destroy();
        }
    }

    /// <inheritdoc />
    public override string ToString() => parent is null ? Name : $"{parent}/{Name}";

    private void DestroyTree()
    {
        if (destroying)
        {
            return;
        }

        destroying = true;
        for (var i = children.Count - 1; i >= 0; i--)
        {
            var child = children[i];
            child.DestroyTree();
            child.parent = null;
        }

        children.Clear();
        for (var i = components.Count - 1; i >= 0; i--)
        {
            components[i].RunDestroy();
        }

        IsDestroyed = true;
        ActiveInHierarchy = false;
        Scene.OnNodeDestroyed(this);
    }

    private void RemoveChild(Node child)
    {
        var index = child.siblingIndex < children.Count && children[child.siblingIndex] == child
            ? child.siblingIndex
            : children.IndexOf(child);
        if (index >= 0)
        {
            RemoveChildAt(index);
        }
    }

    private void RemoveChildAt(int index)
    {
        children.RemoveAt(index);
        Reindex(index);
    }

    private void Reindex(int from)
    {
        for (var i = from; i < children.Count; i++)
        {
            children[i].siblingIndex = i;
        }
    }

    private void UpdateActiveInHierarchy()
    {
        var now = active && parent is not null && parent.ActiveInHierarchy && !IsDestroyed;
        if (now == ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = now;
        Rect.Dirty = true;
        if (now)
        {
            // Awake every component first so that OnEnable may rely on its siblings being awake.
            for (var i = 0; i < components.Count; i++)
            {
                components[i].RunAwake();
            }

            for (var i = 0; i < components.Count; i++)
            {
                if (components[i].Enabled && !components[i].IsDestroyed)
                {
                    components[i].Enable();
                }
            }
        }
        else
        {
            for (var i = 0; i < components.Count; i++)
            {
                components[i].Disable();
            }

            Scene.OnNodeDeactivated(this);
        }

        for (var i = 0; i < children.Count; i++)
        {
            children[i].UpdateActiveInHierarchy();
        }
    }
}
