using Zandori.Engine.UI;

namespace Zandori.Engine.Scene;

public sealed partial class Node
{
    /// <summary>Adds a new component of type <typeparamref name="T"/> (awoken and enabled at once if the node is active).</summary>
    public T AddComponent<T>()
        where T : Behaviour, new() => AddComponent(new T());

    /// <summary>Adds a component made by the caller. A component belongs to one node only.</summary>
    public T AddComponent<T>(T component)
        where T : Behaviour
    {
        ArgumentNullException.ThrowIfNull(component);
        if (IsDestroyed || destroying)
        {
            throw new InvalidOperationException($"Cannot add a component to destroyed node '{Name}'.");
        }

        if (component.IsAttached || component.IsDestroyed)
        {
            throw new InvalidOperationException("The component already belongs to a node.");
        }

        component.Attach(this);
        components.Add(component);
        Cache(component, add: true);
        Scene.MarkLayoutDirty();
        Rect.Dirty = true;
        if (ActiveInHierarchy)
        {
            component.RunAwake();
            if (component.Enabled && !component.IsDestroyed)
            {
                component.Enable();
            }
        }

        return component;
    }

    /// <summary>The first component of type <typeparamref name="T"/>, or null.</summary>
    public T? GetComponent<T>()
        where T : class
    {
        foreach (var c in components)
        {
            if (c is T t)
            {
                return t;
            }
        }

        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this node to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        foreach (var c in components)
        {
            if (c is T t)
            {
                results.Add(t);
            }
        }
    }

    /// <summary>
    /// Adds every component of type <typeparamref name="T"/> on this node and its descendants to
    /// <paramref name="results"/>, depth first in sibling order; inactive nodes too when <paramref name="includeInactive"/>.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false)
        where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }

        GetComponents(results);
        foreach (var child in children)
        {
            child.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this node or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>()
        where T : class
    {
        for (var n = this; n is not null; n = n.parent)
        {
            var c = n.GetComponent<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this node or any descendant (depth first).</summary>
    public T? GetComponentInChildren<T>()
        where T : class
    {
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }

        foreach (var child in children)
        {
            var c = child.GetComponentInChildren<T>();
            if (c is not null)
            {
                return c;
            }
        }

        return null;
    }

    /// <summary>The component of type <typeparamref name="T"/>, added if missing.</summary>
    public T GetOrAddComponent<T>()
        where T : Behaviour, new() => GetComponent<T>() ?? AddComponent<T>();

    internal void RemoveComponent(Behaviour component)
    {
        if (!components.Remove(component))
        {
            return;
        }

        component.RunDestroy();
        Cache(component, add: false);
        Scene.MarkLayoutDirty();
        Rect.Dirty = true;
    }

    private void Cache(Behaviour component, bool add)
    {
        switch (component)
        {
            case Graphic g:
                GraphicComponent = add ? GraphicComponent ?? g : FirstOf<Graphic>();
                break;
            case CanvasGroup g:
                CanvasGroupComponent = add ? CanvasGroupComponent ?? g : FirstOf<CanvasGroup>();
                break;
            case RectMask m:
                MaskComponent = add ? MaskComponent ?? m : FirstOf<RectMask>();
                break;
            case LayoutGroup l:
                LayoutGroupComponent = add ? LayoutGroupComponent ?? l : FirstOf<LayoutGroup>();
                break;
            case ContentSizeFitter f:
                FitterComponent = add ? FitterComponent ?? f : FirstOf<ContentSizeFitter>();
                break;
            case LayoutElement e:
                LayoutElementComponent = add ? LayoutElementComponent ?? e : FirstOf<LayoutElement>();
                break;
        }

        // Layout groups are looked up on their own and win over a node's other content (a bubble's background image).
        if (component is ILayoutSource source and not LayoutGroup)
        {
            LayoutSourceComponent = add ? LayoutSourceComponent ?? source : FirstContentSource();
        }
    }

    private ILayoutSource? FirstContentSource()
    {
        foreach (var c in components)
        {
            if (c is ILayoutSource source and not LayoutGroup)
            {
                return source;
            }
        }

        return null;
    }

    private T? FirstOf<T>()
        where T : class => GetComponent<T>();
}
